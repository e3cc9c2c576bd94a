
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

    /// <summary>
    /// Hooks a window host runs on the main thread just before it opens the window, which takes a good part of
    /// start-up: they start on workers what the first frame will read (its models), so it is read meanwhile.
    /// </summary>
    public IReadOnlyList<Action> WhileWindowOpens { get; init; } = [];

    /// <summary>Hooks run before the first scene exists.</summary>
    public IReadOnlyList<Action> BeforeFirstScene { get; init; } = [];

    /// <summary>Hooks run once the first scene has loaded, in order.</summary>
    public IReadOnlyList<Action> AfterFirstScene { get; init; } = [];

    /// <summary>Where the start-up hooks find the headset runtime; OpenXR's by default.</summary>
    public HeadsetRuntimes HeadsetRuntimes { get; init; } = HeadsetRuntimes.OpenXr;

    /// <summary>Name of the first scene.</summary>
    public string FirstScene { get; init; } = "Main";
}
