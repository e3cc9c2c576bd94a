using System.Net;
using System.Text.Json;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Bundles;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Protocol;

namespace Vantor.Table3D;

/// <summary>
/// The add-on manager of the 3D front-ends: takes the server's catalog of packs (<see cref="ChessAddonCatalog"/>),
/// fetches their bundles through the download cache (<see cref="ChessAddonBundleCache"/>), and installs them one
/// after another, so their boards, piece sets, tables and rooms join the built-in ones.
/// </summary>
public sealed class ChessAddons : Component
{
    public const string ObjectName = "Chess Add-ons";
    public const double CatalogTimeoutSeconds = 6;
    internal const string LogPrefix = "Chess add-ons: ";

    // The frame's share of putting a pack's models on the graphics device.
    private static readonly TimeSpan UploadSlice = TimeSpan.FromMilliseconds(4);

    /// <summary>The steps of installing a pack, as the overlay names them.</summary>
    public enum InstallStage
    {
        Downloading,
        Reading,
        Preparing,
    }

    private readonly List<AddonEntry> _catalog = [];
    private readonly List<ChessAddonPack> _packs = [];
    private readonly HashSet<string> _installing = [];
    private readonly List<ChessAddonBundle> _bundles = [];
    private readonly List<(SceneSet Scenes, Func<string, byte[]?> Source)> _sceneSources = [];
    private readonly CancellationTokenSource _stop = new();
    private HttpClient? _http;
    private ChessAddonBundleCache? _cache;
    private bool _ready;
    private string _baseUrl = "";

    public static ChessAddons? Instance { get; private set; }

    /// <summary>The add-on folder of the default server.</summary>
    public static string DefaultBaseUrl => "https://" + ServerAddress.Host + AddonLayout.UrlPath;

    /// <summary>True without a manager, or once the packs already on this device are installed.</summary>
    public static bool Ready => Instance is null || Instance._ready;

    /// <summary>Raised after each pack installs.</summary>
    public event Action? Changed;

    public static IReadOnlyList<AddonEntry> Catalog => Instance?._catalog ?? [];

    public static IReadOnlyList<ChessAddonPack> Packs => Instance?._packs ?? [];

    public static IReadOnlyList<ChessArtSet.BoardOption> Boards => [.. Packs.SelectMany(p => p.Boards)];

    public static IReadOnlyList<ChessArtSet.PieceSet> PieceSets => [.. Packs.SelectMany(p => p.PieceSets)];

    public static IReadOnlyList<ChessAddonPack.RoomEntry> Rooms => [.. Packs.SelectMany(p => p.Rooms)];

    public static IReadOnlyList<ChessArtSet.ModelReference> Tables => [.. Packs.SelectMany(p => p.Tables).OfType<ChessArtSet.ModelReference>()];

    /// <summary>Every credit line of every installed pack, trimmed, blank lines left out.</summary>
    public static IReadOnlyList<string> Credits => [.. Packs.SelectMany(p => p.CreditLines)];

    /// <summary>The platform folder of the server's add-on folder this build reads.</summary>
    public static string PlatformFolder => ChessFrontend.Current.ReportPlatform switch
    {
        "Windows" => AddonLayout.WindowsPlatform,
        "Android" => AddonLayout.QuestPlatform,
        _ => AddonLayout.MacPlatform,
    };

    /// <summary>The address of the platform folder, ending in "/".</summary>
    public string BaseUrl => _baseUrl;

    /// <summary>The name of the pack being installed; null when idle.</summary>
    public string? Downloading { get; private set; }

    /// <summary>Progress of the running step of the installation, 0 … 1.</summary>
    public float Progress { get; private set; }

    /// <summary>What the installation of <see cref="Downloading"/> is doing now.</summary>
    public InstallStage Stage { get; private set; }

    /// <summary>The overlay's line while a pack installs ("Downloading Attic pack · 42%"); null when idle.</summary>
    public string? StatusText => Downloading is { } name ? StatusLine(Stage, name, Progress) : null;

    /// <summary>"Downloading Attic pack · 42%", "Reading Attic pack", "Preparing Attic pack · 40%".</summary>
    public static string StatusLine(InstallStage stage, string name, float progress) => stage == InstallStage.Reading
        ? $"Reading {name}"
        : $"{stage} {name}  ·  {(int)MathF.Round(Math.Clamp(progress, 0, 1) * 100)}%";

    /// <summary>Start-up hook of the 3D front-ends, before the first scene: the manager on an object kept across loads.</summary>
    public static void Boot()
    {
        if (Instance is not null || ChessPlatform.IsPhone)
        {
            return;
        }

        var manager = new SceneObject(ObjectName);
        manager.KeepAcrossLoads();
        manager.AddComponent<ChessAddons>();
    }

    /// <summary>The start-up sequence has ended: every catalog entry was installed or given up for this run.</summary>
    internal bool IsFinished { get; private set; }

    public bool IsInstalled(string id) => _packs.Any(p => p.Id == id);

    protected override void OnCreated()
    {
        Instance = this;
        var url = ChessCommandLine.Current.Value(ChessCommandLine.AddonsUrlOption) ?? DefaultBaseUrl;
        _baseUrl = url.TrimEnd('/') + "/" + PlatformFolder + "/";
        _cache = new ChessAddonBundleCache(ChessAddonBundleCache.DefaultFolder());
        _http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = 4 * 1024 * 1024 };
    }

    protected override void OnFirstFrame() => _ = RunAsync();

    protected override void OnDestroyed()
    {
        _stop.Cancel();
        foreach (var (scenes, source) in _sceneSources)
        {
            scenes.RemoveSource(source);
        }

        // Models already taken from a bundle are our own objects and stay usable; the bundles' bytes go.
        _bundles.Clear();
        _http?.Dispose();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private async Task RunAsync()
    {
        try
        {
            _catalog.AddRange(await LoadCatalogAsync());
            var cached = _catalog.Where(IsCached).ToList();
            foreach (var entry in cached)
            {
                await InstallAsync(entry);
            }

            _ready = true;
            foreach (var entry in _catalog.Except(cached).ToList())
            {
                await InstallAsync(entry);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException && _stop.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            _ready = true;
            IsFinished = true;
        }
    }

    private async Task<List<AddonEntry>> LoadCatalogAsync() =>
        await new ChessAddonCatalog(ChessAddonCatalog.SavedPathFor(PlatformFolder)).EntriesAsync(await FetchCatalogAsync());

    private async Task<string?> FetchCatalogAsync()
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(CatalogTimeoutSeconds));
            using var response = await _http!.GetAsync(_baseUrl + AddonLayout.CatalogFile, timeout.Token);
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                return null;
            }

            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync(timeout.Token);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException && !_stop.IsCancellationRequested)
        {
            var error = ex is OperationCanceledException ? $"no answer in {CatalogTimeoutSeconds} s" : ex.Message;
            Log.Info(LogPrefix + "catalog not reachable (" + error + "); using the saved one.");
            return null;
        }
    }

    private bool IsCached(AddonEntry entry) =>
        _cache!.Has(entry.Bundle, entry.Hash) && (entry.RoomsBundle.Length == 0 || _cache.Has(entry.RoomsBundle, entry.RoomsHash));

    private async Task InstallAsync(AddonEntry entry)
    {
        if (IsInstalled(entry.Id) || !_installing.Add(entry.Id))
        {
            return;
        }

        Downloading = entry.Name;
        (Stage, Progress) = (InstallStage.Downloading, 0);
        var fetched = new List<ChessAddonBundle>();
        try
        {
            var (pack, refused) = ((ChessAddonPack?)null, true);
            try
            {
                (pack, refused) = await PackOf(entry, fetched);
            }
            catch (Exception ex) when (ex is not OperationCanceledException || !_stop.IsCancellationRequested)
            {
                // Whatever went wrong costs this pack only; the next one is installed all the same.
                Log.Warning(LogPrefix + entry.Id + " is not installed: " + ex.Message);
            }

            if (pack is not null && !IsDestroyed)
            {
                Install(entry, pack, fetched.Count > 1 ? fetched[1] : null);
                return;
            }

            foreach (var bundle in fetched)
            {
                _bundles.Remove(bundle);
            }

            // A refused pack leaves nothing behind: no bytes in memory, no bundle in the cache to read again at the
            // next start.
            if (refused)
            {
                _cache!.Forget(entry.Bundle, entry.Hash);
                if (entry.RoomsBundle.Length > 0)
                {
                    _cache.Forget(entry.RoomsBundle, entry.RoomsHash);
                }
            }
        }
        finally
        {
            _installing.Remove(entry.Id);
            Downloading = null;
            Progress = 0;
        }
    }

    /// <summary>
    /// Fetches an entry's bundles into <paramref name="fetched"/>, reads its pack record and every model and room
    /// scene it names on a worker, and puts them on the graphics device a slice per frame. Null, with the reason
    /// logged, for a pack that must not be installed.
    /// </summary>
    private async Task<(ChessAddonPack? Pack, bool Refused)> PackOf(AddonEntry entry, List<ChessAddonBundle> fetched)
    {
        if (entry.Size <= 0 || entry.Size > 2 * ContentBundle.MaxBundleBytes)
        {
            Log.Warning(LogPrefix + entry.Id + $" is not installed: its catalog entry gives the size {entry.Size}, which no pack has.");
            return (null, true);
        }

        // A download that fails leaves the cache as it was (the cache never keeps what failed its checks), so a pack
        // whose rooms could not be fetched this time keeps its cached content for the next start.
        if (await FetchAsync(entry.Bundle, entry.Hash, entry.Crc, 0, entry.Size) is not { } bundle || IsDestroyed)
        {
            return (null, false);
        }

        fetched.Add(bundle);
        if (PackIn(entry, bundle) is not { } record)
        {
            return (null, true);
        }

        if (Refusal(entry, record, bundle) is { } reason)
        {
            Log.Warning(LogPrefix + entry.Id + " is not installed: " + reason);
            return (null, true);
        }

        // A record without an id is the catalog's pack; the id is what keeps a pack from installing twice.
        var pack = record.Id.Length == 0 ? record with { Id = entry.Id } : record;
        ChessAddonBundle? rooms = null;
        if (entry.RoomsBundle.Length > 0)
        {
            rooms = await FetchAsync(entry.RoomsBundle, entry.RoomsHash, entry.RoomsCrc, 0.1f, entry.Size - bundle.Length);
            if (rooms is null || IsDestroyed)
            {
                return (null, false);
            }

            fetched.Add(rooms);
        }

        // The catalog says how much it hands out; bundles of another size are not the ones it describes.
        var arrived = bundle.Length + (rooms?.Length ?? 0);
        if (arrived != entry.Size)
        {
            Log.Warning(LogPrefix + entry.Id + $" is not installed: {arrived} bytes arrived where its catalog entry says {entry.Size}.");
            return (null, true);
        }

        if (pack.SceneNames.FirstOrDefault(scene => rooms?.HasScene(scene) != true) is { } missingScene)
        {
            Log.Warning(LogPrefix + entry.Id + $" is not installed: its room scene {missingScene} is not in its rooms bundle.");
            return (null, true);
        }

        (Stage, Progress) = (InstallStage.Reading, 0);
        if (await ReadAsync(entry, pack, bundle, rooms) is not { } models)
        {
            return (null, true);
        }

        if (IsDestroyed)
        {
            return (null, false);
        }

        (Stage, Progress) = (InstallStage.Preparing, 0);
        var upload = new ModelUpload(models);
        while (!upload.Step(Runtime.Current.Rendering.Renderer, UploadSlice))
        {
            Progress = upload.Progress;
            await Task.Yield();
            if (IsDestroyed)
            {
                return (null, false);
            }
        }

        return (pack, false);
    }

    /// <summary>The pack's models, read on a worker to one budget for the pack; null with the refusal logged.</summary>
    private async Task<IReadOnlyCollection<Model>?> ReadAsync(AddonEntry entry, ChessAddonPack pack, ChessAddonBundle bundle, ChessAddonBundle? rooms)
    {
        try
        {
            return await Task.Run(() =>
            {
                var budget = new ModelBudget(ModelLimits.PerPack);
                bundle.ReadModels(pack.ModelNames.ToList(), budget);
                rooms?.CheckScenes(pack.SceneNames, budget);
                return bundle.Models.ToList();
            }, _stop.Token);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning(LogPrefix + entry.Id + " is not installed: " + ex.Message + ".");
            return null;
        }
    }

    private void Install(AddonEntry entry, ChessAddonPack pack, ChessAddonBundle? rooms)
    {
        if (rooms is not null)
        {
            var scenes = Runtime.Current.Scenes;
            Func<string, byte[]?> source = rooms.SceneOrWarn;
            _sceneSources.Add((scenes, source));
            scenes.AddSource(source);
        }

        _packs.Add(pack);
        Log.Info(LogPrefix + $"installed {entry.Name} ({pack.Rooms.Count} rooms, {pack.Boards.Count} boards, "
            + $"{pack.PieceSets.Count} piece sets, {pack.Tables.Count(t => t is not null)} tables).");
        Changed?.Invoke();
        ChessBoardView.Instance?.Art?.AddonsChanged();
    }

    /// <summary>The bundle's pack record, or null (with the reason logged) when it has none or it cannot be read.</summary>
    private static ChessAddonPack? PackIn(AddonEntry entry, ChessAddonBundle bundle)
    {
        if (bundle.File(AddonLayout.PackFile) is not { } json)
        {
            Log.Warning(LogPrefix + entry.Id + " has no pack in its bundle.");
            return null;
        }

        try
        {
            return ChessAddonPack.Read(json, bundle);
        }
        catch (JsonException ex)
        {
            Log.Warning(LogPrefix + entry.Id + ": unreadable pack record: " + ex.Message);
            return null;
        }
    }

    private static string? Refusal(AddonEntry entry, ChessAddonPack pack, ChessAddonBundle bundle) =>
        pack.Id.Length > 0 && pack.Id != entry.Id ? $"its pack record is {pack.Id}, not {entry.Id}"
        : pack.ModelNames.FirstOrDefault(name => !bundle.HasModel(name)) is { } missing ? $"its model {missing} is not in its bundle"
        : null;

    /// <summary>Fetches one bundle through the cache, showing its progress frame by frame; null (with a warning) when it fails.</summary>
    private async Task<ChessAddonBundle?> FetchAsync(string bundle, string hash, uint crc, float progressFrom, long maxBytes)
    {
        var address = _baseUrl + bundle;
        var download = _cache!.Start(_http!, address, bundle, hash, crc, maxBytes, _stop.Token);
        while (!download.Task.IsCompleted)
        {
            Progress = progressFrom + (1 - progressFrom) * (float)Math.Clamp(download.Progress, 0, 1);
            await Task.Yield();
        }

        try
        {
            var loaded = await download.Task;
            _bundles.Add(loaded);
            return loaded;
        }
        catch (OutOfMemoryException)
        {
            Log.Warning(LogPrefix + "could not open " + address + ": there is not enough memory for it.");
            return null;
        }
        catch (Exception ex) when (!_stop.IsCancellationRequested)
        {
            Log.Warning(LogPrefix + "could not download " + address + ": " + ex.Message);
            return null;
        }
    }
}
