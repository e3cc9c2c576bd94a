using System.Globalization;

namespace Vantor.Bench;

/// <summary>Resident memory (VmRSS) in megabytes, read from /proc.</summary>
public static class ResidentMemory
{
    public static long OfThisProcess() => Read(Path.Combine("/proc", "self"));

    /// <summary>Each running child of this process whose command line contains <paramref name="fragment"/>.</summary>
    public static IReadOnlyList<long> OfChildren(string fragment)
    {
        var found = new List<long>();
        foreach (var folder in Directory.GetDirectories("/proc").Where(f => int.TryParse(Path.GetFileName(f), out _)))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                var parent = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1];
                if (parent == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
                    && File.ReadAllText(Path.Combine(folder, "cmdline")).Contains(fragment, StringComparison.Ordinal))
                {
                    found.Add(Read(folder));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A process that ended while it was read, or one of another user.
            }
        }

        return found;
    }

    private static long Read(string folder)
    {
        var rss = File.ReadLines(Path.Combine(folder, "status")).First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }
}
