using System.Runtime.InteropServices;

namespace Vantor.Server.Hosting;

/// <summary>
/// The process's limit on open files, which every socket counts against. At start the soft limit is
/// raised to the hard one, and the server sizes its connection limit below what is left after the
/// files it needs itself, so running out refuses a connection instead of failing whatever opens next.
/// </summary>
public static class DescriptorLimit
{
    /// <summary>Descriptors kept back for the database, its journals, the log, listeners and short HTTP requests.</summary>
    public const int Reserve = 256;

    /// <summary>The limits before and after raising, or null where they cannot be read (not Linux or macOS).</summary>
    public static (long Before, long Soft, long Hard)? Raise()
    {
        var resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() ? 8 : -1;
        if (resource < 0 || getrlimit(resource, out var limit) != 0)
        {
            return null;
        }
        var before = (long)limit.Current;
        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            if (setrlimit(resource, in raised) == 0)
            {
                limit = raised;
            }
        }
        return (before, Clamp(limit.Current), Clamp(limit.Maximum));
    }

    /// <summary>How many WebSocket connections fit under a soft limit, leaving the reserve.</summary>
    public static int ConnectionsFor(long soft) => (int)Math.Clamp(soft - Reserve, 16, int.MaxValue);

    // RLIM_INFINITY reads as a huge unsigned number.
    private static long Clamp(ulong value) => value > long.MaxValue ? long.MaxValue : (long)value;

    [StructLayout(LayoutKind.Sequential)]
    private record struct ResourceLimit(ulong Current, ulong Maximum);

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out ResourceLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in ResourceLimit limit);
}
