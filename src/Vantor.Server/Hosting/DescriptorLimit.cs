using System.Runtime.InteropServices;

namespace Vantor.Server.Hosting;

/// <summary>
/// The process's limit on open files, which every socket counts against. At start the soft limit is
/// raised to the hard one, and the server sizes its socket budget below what is left after the files it
/// holds itself, so running out refuses a connection instead of failing whatever opens next (the runtime
/// ends the process with "Out of memory." when it cannot get a descriptor it needs).
/// </summary>
public static class DescriptorLimit
{
    /// <summary>Descriptors kept back before the server has counted what it holds itself.</summary>
    public const int Reserve = 256;

    /// <summary>
    /// Descriptors kept free beyond those open after start: files the server opens later (the database file a
    /// checkpoint flushes, the next move journal, temporary files) and the runtime's own, which grow with the load:
    /// at least 64, and an eighth of the limit where that is more (a crowd at a limit of 1,024 took the runtime past
    /// 64 and ended the process).
    /// </summary>
    public static int Headroom(long soft) => (int)Math.Clamp(soft / 8, 64, 4096);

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

    /// <summary>The descriptors this process holds now, or null where they cannot be counted.</summary>
    public static int? OpenNow()
    {
        var folder = OperatingSystem.IsLinux() ? "/proc/self/fd" : OperatingSystem.IsMacOS() ? "/dev/fd" : null;
        try
        {
            // The listing itself holds one more while it runs.
            return folder is null ? null : Math.Max(0, Directory.GetFileSystemEntries(folder).Length - 1);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// How many sockets fit under a soft limit when <paramref name="open"/> descriptors are in use and
    /// <paramref name="keptFree"/> more must stay free.
    /// </summary>
    public static int SocketsFor(long soft, long open, long keptFree) => (int)Math.Clamp(soft - open - keptFree, 16, int.MaxValue);

    // RLIM_INFINITY reads as a huge unsigned number.
    private static long Clamp(ulong value) => value > long.MaxValue ? long.MaxValue : (long)value;

    [StructLayout(LayoutKind.Sequential)]
    private record struct ResourceLimit(ulong Current, ulong Maximum);

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out ResourceLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in ResourceLimit limit);
}
