
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;

namespace Vantor.Platform.Hosting;

/// <summary>How a host starts: arguments, storage and the start-up hooks of the program.</summary>
public sealed record HostOptions
{
    public IReadOnlyList<string>? Arguments { get; init; }

    /// <summary>Preference store to use; by default the JSON file of <see cref="PreferenceStore.DefaultPath"/>.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Folder the resources are loaded from; by default "assets" beside the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Hooks run before the first scene exists.</summary>
    public IReadOnlyList<Action> BeforeFirstScene { get; init; } = [];

    /// <summary>Hooks run once the first scene has loaded, in order.</summary>
    public IReadOnlyList<Action> AfterFirstScene { get; init; } = [];

    /// <summary>Where the start-up hooks find the headset runtime; OpenXR's by default.</summary>
    public HeadsetRuntimes HeadsetRuntimes { get; init; } = HeadsetRuntimes.OpenXr;

    /// <summary>Name of the first scene.</summary>
    public string FirstScene { get; init; } = "Main";
}
