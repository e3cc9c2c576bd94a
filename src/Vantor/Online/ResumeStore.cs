using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Services;

namespace Vantor.Online;

/// <summary>
/// The stored rejoin record of the running online game. It is written at every state of the game and again every
/// <see cref="RefreshSeconds"/> while it runs, so an app that crashed or was closed finds a fresh
/// one when it starts again.
/// </summary>
public sealed class ResumeStore
{
    public const double RefreshSeconds = 10.0;

    private double _savedAt = -1;

    /// <summary>More than the refresh time has passed since the last save.</summary>
    public bool Stale => Time.Now - _savedAt > RefreshSeconds;

    /// <summary>The stored record, or null when there is none or it cannot be read (it then stays stored).</summary>
    public ResumeRecord? Read() => ResumeRecord.Parse(Prefs.GetString(StoredKeys.OnlineResume.Name, ""));

    public void Save(string code, string token)
    {
        _savedAt = Time.Now;
        StoredKeys.OnlineResume.Write(new ResumeRecord(code, token, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Format());
    }

    public void Clear()
    {
        if (Prefs.HasKey(StoredKeys.OnlineResume.Name))
        {
            Prefs.DeleteKey(StoredKeys.OnlineResume.Name);
            Prefs.Save();
        }
    }
}
