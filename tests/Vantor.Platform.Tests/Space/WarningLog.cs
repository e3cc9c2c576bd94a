using Vantor.Platform.Services;

namespace Vantor.Platform.Tests.Space;

/// <summary>Collects the warnings logged while it is alive, so a test can see that bad input was reported.</summary>
internal sealed class WarningLog : IDisposable
{
    private readonly List<string> _warnings = [];

    public WarningLog() => Log.EntryLogged += Listen;

    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_warnings)
            {
                return [.. _warnings];
            }
        }
    }

    public bool Contains(string part) => Warnings.Any(w => w.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.EntryLogged -= Listen;

    private void Listen(LogEntry entry)
    {
        if (entry.Type == LogType.Warning)
        {
            lock (_warnings)
            {
                _warnings.Add(entry.Message);
            }
        }
    }
}
