namespace Vantor.Table3D;

/// <summary>A running fetch: its progress (0 … 1, negative while unknown) is written by the worker and read on the frame.</summary>
public sealed class ChessAddonBundleDownload
{
    private double _progress;

    internal ChessAddonBundleDownload(Func<ChessAddonBundleDownload, Task<ChessAddonBundle>> run, CancellationToken token) =>
        Task = System.Threading.Tasks.Task.Run(() => run(this), token);

    public double Progress
    {
        get => Volatile.Read(ref _progress);
        internal set => Volatile.Write(ref _progress, value);
    }

    public Task<ChessAddonBundle> Task { get; }
}
