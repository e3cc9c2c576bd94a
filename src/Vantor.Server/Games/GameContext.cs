using Microsoft.Extensions.Logging;
using Vantor.Server.Hosting;
using Vantor.Server.Storage;

namespace Vantor.Server.Games;

/// <summary>What every game room needs from the server around it.</summary>
public sealed record GameContext(ServerStore Store, TimeProvider Time, ServerSettings Settings, ILogger Log)
{
    /// <summary>Monotonic milliseconds for clocks and limits; never jumps with the wall clock.</summary>
    public long NowMs => Time.MonotonicMs();

    /// <summary>Wall-clock Unix milliseconds, for what is stored.</summary>
    public long WallMs => Time.GetUtcNow().ToUnixTimeMilliseconds();
}
