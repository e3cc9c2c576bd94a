using Vantor.Server.Hosting;

namespace Vantor.Server.Reports;

/// <summary>
/// How much room reports may take: in all (past it the oldest go), per day (past it new ones are refused until the
/// next day, UTC) and never the disk the moves need: below a reserve of free space beside the embedded database
/// reports are refused, long before a move would be.
/// </summary>
public sealed class ReportBudget
{
    public const string DiskFull = "the disk is nearly full";
    private const long MsPerDay = 24 * 60 * 60 * 1000;

    private readonly long _maxStored;
    private readonly long _maxPerDay;
    private readonly long _diskReserve;
    private readonly string? _diskFolder;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private long _stored;
    private long _day;
    private long _today;

    /// <param name="diskFolder">The embedded database's folder, whose free space is checked; null for a database server.</param>
    public ReportBudget(ServerSettings settings, long stored, long today, TimeProvider time, string? diskFolder)
    {
        _maxStored = settings.MaxReportBytes;
        _maxPerDay = settings.MaxReportBytesPerDay;
        _diskReserve = settings.ReportDiskReserve;
        _diskFolder = diskFolder;
        _time = time;
        _stored = stored;
        _today = today;
        _day = Today;
    }

    /// <summary>When the current day (UTC) began, in Unix milliseconds: reports since then count against today's budget.</summary>
    public static long DayStartMs(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds() / MsPerDay * MsPerDay;

    /// <summary>Takes room for a report of <paramref name="size"/>; why it may not be stored, or null when it may.</summary>
    public string? TryTake(long size)
    {
        if (_diskFolder is not null && FreeDisk(_diskFolder) < _diskReserve)
        {
            return DiskFull;
        }
        lock (_lock)
        {
            if (_day != Today)
            {
                _day = Today;
                _today = 0;
            }
            if (_today + size > _maxPerDay)
            {
                return "today's report budget is spent";
            }
            _today += size;
            _stored += size;
            return null;
        }
    }

    /// <summary>How far the stored reports are past their budget; 0 when they fit.</summary>
    public long Excess
    {
        get
        {
            lock (_lock)
            {
                return Math.Max(0, _stored - _maxStored);
            }
        }
    }

    /// <summary>How much more than the excess to delete when pruning, so it need not run for every report.</summary>
    public long Slack => _maxStored / 10;

    /// <summary>Reports of <paramref name="size"/> in all were deleted.</summary>
    public void Dropped(long size)
    {
        lock (_lock)
        {
            _stored = Math.Max(0, _stored - size);
        }
    }

    private long Today => _time.GetUtcNow().ToUnixTimeMilliseconds() / MsPerDay;

    private static long FreeDisk(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }
}
