namespace Vantor.ServerLoad;

/// <summary>Hostile traffic that runs against a target beside the honest games, whose moves' latency must hold.</summary>
public interface IAbuse
{
    /// <summary>What the run is called in the results ("flooded" for the query flood).</summary>
    string Name { get; }

    /// <summary>One line saying what the abuse does, for the run's heading.</summary>
    string Description { get; }

    void Start(Uri uri);

    /// <summary>Stops it; yields a line saying how the server answered it.</summary>
    Task<string> StopAsync();
}
