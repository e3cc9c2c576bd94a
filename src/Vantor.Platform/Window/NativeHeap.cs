using System.Runtime.InteropServices;

namespace Vantor.Platform.Window;

/// <summary>
/// The C heap's free pages handed back to the system. The software rasteriser, the window library and the decoders
/// allocate and free through it, and it keeps what was freed for reuse: after a room is built or a review has run,
/// some 50-60 MB of freed memory stays resident until it is handed back.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable;

    public static void GiveBackFreePages()
    {
        if (_unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = Trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (not glibc) keeps its own ways.
            _unavailable = true;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint pad);
}
