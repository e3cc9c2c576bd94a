using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The room around the 3D board: loads a furnished room scene, finds where its table stands, puts the board there
/// at its real size, builds or places a table under it, and switches rooms and tables.
/// </summary>
public sealed class ChessPalace : Component
{
    public const float BoardMeters = 0.45f;
    public const float TableHeight = 0.76f;
    public const string TableSpotName = "Chess Table Spot";
    public const string FloorName = "Floor_Lower";
    public const float MinShadowDistance = 4;
    public const float MaxShadowDistance = 40;
    public const double AddonWaitSeconds = 8.0;
    public const string BuiltTableName = "Classic";

    /// <summary>The built-in rooms: the name a player sees and the scenes loaded for it.</summary>
    public static readonly IReadOnlyList<(string Name, string[] Scenes)> Rooms =
    [
        ("Loft", ["Loft6"]),
        ("Office", ["Office18"]),
        ("Living room", ["LivingRoom"]),
        ("Drawing room", ["DrawingRoom"]),
        ("Smoking room", ["SmokingRoom"]),
        ("Studio", ["Interior7"]),
    ];

    private readonly List<(string Name, string[] Scenes)> _available = [];
    private readonly List<Scene> _loadedScenes = [];
    private readonly List<SceneObject> _roomRoots = [];
    private readonly List<Renderer> _environment = [];
    private ChessBoardView? _board;
    private readonly PalaceTable _table = new();
    private int _room = -1;
    private bool _firstRoom = true;

    public static ChessPalace? Instance { get; private set; }

    /// <summary>A room manager exists and has placed the board in a room.</summary>
    public static bool IsActive => Instance is { IsReady: true };

    public bool IsLoading { get; private set; } = true;

    public bool IsReady { get; private set; }

    /// <summary>The middle of the table top, in the world.</summary>
    public Vector3 TableCenter { get; private set; }

    public float FloorY { get; private set; }

    /// <summary>How far board and table are turned about the vertical axis, in degrees.</summary>
    public float BoardYaw { get; private set; }

    /// <summary>The room's daylight: its first directional light.</summary>
    public Light? Sun { get; private set; }

    public bool EnvironmentVisible { get; private set; } = true;

    public IReadOnlyList<string> AvailableRooms => _available.Select(r => r.Name).ToList();

    public string RoomName => _room >= 0 ? _available[_room].Name : "";

    /// <summary>A room's scenes are loaded around the board (the camera then keeps above its floor).</summary>
    public static bool HasRoom => Instance is { _room: >= 0, _loadedScenes.Count: > 0 };

    /// <summary>Raised after a room has loaded.</summary>
    public event Action? Changed;

    /// <summary>0: the built table "Classic"; n: table model n − 1 of the catalogue.</summary>
    public int TableIndex => _table.Index;

    public string TableName => _table.Name;

    /// <summary>Switches to the next or previous table, "Classic" coming after the last model.</summary>
    public void CycleTable(int step)
    {
        _table.Index = ChessSettings.Cycle(_table.Index, step, PalaceTable.Choices);
        StoredKeys.Table.Write(TableName);
        BuildTable();
    }

    /// <summary>The table under the board: "Classic" built from parts, or a table model fitted to the board.</summary>
    public void BuildTable()
    {
        if (_room >= 0 && _board is not null)
        {
            _table.Build(_board, TableCenter, FloorY, BoardYaw, EnvironmentVisible);
        }
    }

    /// <summary>Start-up hook of the 3D front-ends: a room manager beside the board, unless there is one or no board.</summary>
    public static void Boot()
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.FindAnyObjectOfType<ChessPalace>() is null && scenes.FindAnyObjectOfType<ChessBoardView>() is not null)
        {
            new SceneObject("Chess Palace").AddComponent<ChessPalace>();
        }
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame() => _ = StartAsync();

    protected override void OnDestroyed()
    {
        ChessAddons.Instance?.Changed -= OnAddonsChanged;
        if (_board is not null)
        {
            _board.ArtRebuilt -= BuildTable;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Switches to the next or previous room, unless one is loading or there is only one.</summary>
    public void CycleRoom(int step)
    {
        if (IsLoading || _available.Count < 2)
        {
            return;
        }

        var index = ChessSettings.Cycle(_room, step, _available.Count);
        StoredKeys.Room.Write(_available[index].Name);
        _ = LoadRoomAsync(index);
    }

    /// <summary>Shows or hides the room and the table.</summary>
    public void SetEnvironmentVisible(bool visible)
    {
        EnvironmentVisible = visible;
        foreach (var renderer in _environment)
        {
            renderer.Enabled = visible;
        }

        _table.SetVisible(visible);
    }

    private async Task StartAsync()
    {
        try
        {
            _board = Runtime.Current.Scenes.FindAnyObjectOfType<ChessBoardView>();
            var waited = Stopwatch.StartNew();
            while (!ChessAddons.Ready && waited.Elapsed.TotalSeconds < AddonWaitSeconds)
            {
                await Task.Yield();
            }

            if (IsDestroyed)
            {
                return;
            }

            var scenes = Runtime.Current.Scenes;
            _available.AddRange(Rooms.Where(room => room.Scenes.All(scenes.CanLoad)));
            AddAddonRooms();
            ChessAddons.Instance?.Changed += OnAddonsChanged;
            if (_board is null || _available.Count == 0)
            {
                Log.Warning("Chess: no room scenes are in the build settings; playing without an environment.");
                IsLoading = false;
                return;
            }

            _board.ArtRebuilt += BuildTable;
            var commandLine = ChessCommandLine.Current;
            var wanted = commandLine.Value(ChessCommandLine.RoomOption) ?? StoredKeys.Room.ReadText();
            var index = Math.Max(0, _available.FindIndex(r => r.Name == wanted));
            _table.Index = PalaceTable.SavedIndex(commandLine.Value(ChessCommandLine.TableOption) ?? StoredKeys.Table.ReadText());
            await LoadRoomAsync(index);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            IsLoading = false;
        }
    }

    /// <summary>The installed packs' rooms that can load, unless a room of that name is already available.</summary>
    private void AddAddonRooms()
    {
        var scenes = Runtime.Current.Scenes;
        foreach (var room in ChessAddons.Rooms)
        {
            if (_available.All(r => r.Name != room.Name) && room.Scenes.All(scenes.CanLoad))
            {
                _available.Add((room.Name, [.. room.Scenes]));
            }
        }
    }

    /// <summary>A pack installed: its rooms join the list, and a stored table it brings replaces the built one.</summary>
    private void OnAddonsChanged()
    {
        AddAddonRooms();
        if (TableIndex == 0 && IsReady && PalaceTable.SavedIndex(StoredKeys.Table.ReadText()) is > 0 and var index)
        {
            _table.Index = index;
            BuildTable();
        }
    }

    private async Task LoadRoomAsync(int index)
    {
        IsLoading = true;
        var scenes = Runtime.Current.Scenes;
        var boardScene = _board!.SceneObject.Scene;
        UnloadRoom(scenes, boardScene);

        var room = _available[index];
        foreach (var name in room.Scenes)
        {
            if (await scenes.LoadAdditiveAsync(name) is { } scene)
            {
                _loadedScenes.Add(scene);
                _roomRoots.AddRange(scene.RootObjects);
            }
        }

        if (IsDestroyed)
        {
            return;
        }

        _room = index;
        if (_loadedScenes.Count == 0)
        {
            Log.Warning($"Chess: the room {room.Name} could not be loaded; playing without the environment.");
            IsLoading = false;
            return;
        }

        scenes.SetActive(_loadedScenes[^1]);
        ApplyRoomLight(boardScene, room.Name);
        if (!FindTableSpot())
        {
            Log.Warning($"Chess: no table spot in {room.Name}; playing without the environment.");
            IsLoading = false;
            return;
        }

        _environment.AddRange(_roomRoots.SelectMany(r => r.GetComponentsInChildren<Renderer>()).Where(r => r.Enabled));
        PlaceBoard();
        BuildTable();
        SetEnvironmentVisible(EnvironmentVisible);
        var settings = Runtime.Current.Rendering.Settings;
        var floor = _environment.Where(r => r.SceneObject.Name == FloorName).Select(r => r.Bounds).ToList();
        if (floor.Count > 0)
        {
            settings.ShadowDistance = ShadowDistanceFor(floor.Aggregate((a, b) => a.Encapsulate(b)));
        }
        else
        {
            settings.ShadowDistance = Math.Min(settings.ShadowDistance, MaxShadowDistance);
        }

        if (Camera.Main is { } camera && camera.GetComponent<ChessCameraRig>() is { } rig)
        {
            camera.ClearFlags = CameraClear.Sky;
            if (_firstRoom)
            {
                rig.ResetView(snap: true);
            }
        }

        _firstRoom = false;
        IsLoading = false;
        IsReady = true;
        Log.Info($"Chess: {room.Name} loaded; table at {TableCenter}, board yaw {BoardYaw}.");
        Changed?.Invoke();
    }

    /// <summary>Takes back what the last room brought, keeping anything made while it was loaded.</summary>
    private void UnloadRoom(SceneSet scenes, Scene boardScene)
    {
        if (_loadedScenes.Count == 0)
        {
            return;
        }

        // The table was made while the room was loaded, but it belongs to the room: the next one builds its own.
        _table.Remove();
        foreach (var scene in _loadedScenes)
        {
            foreach (var root in scene.RootObjects.Except(_roomRoots).ToList())
            {
                root.MoveToScene(boardScene);
            }
        }

        scenes.SetActive(boardScene);
        foreach (var scene in _loadedScenes)
        {
            scenes.Unload(scene);
        }

        _roomRoots.Clear();
        _loadedScenes.Clear();
        _environment.Clear();
        Sun = null;
    }

    /// <summary>
    /// The board scene's own lights go dark; the room's first directional light is the sun and throws the shadows, and
    /// the room's ambient colours, when it names them, light it in place of the board scene's, under the room's exposure.
    /// </summary>
    private void ApplyRoomLight(Scene boardScene, string roomName)
    {
        foreach (var light in boardScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Light>()))
        {
            light.Enabled = false;
        }

        Sun = _roomRoots.SelectMany(r => r.GetComponentsInChildren<Light>()).FirstOrDefault(l => l.Type == LightType.Directional);
        if (Sun is not null)
        {
            // Scene files carry no shadow setting; without it the sun would shine through walls and leave pieces unshadowed.
            Sun.Shadows = LightShadows.Soft;
        }

        var extras = _roomRoots.Select(r => r.Extras).FirstOrDefault(e => e?["ambientSky"] is not null);
        var settings = Runtime.Current.Rendering.Settings;
        if (extras is not null && LinearColour(extras["ambientSky"]) is { } sky && LinearColour(extras["ambientEquator"]) is { } equator
            && LinearColour(extras["ambientGround"]) is { } ground)
        {
            settings.AmbientMode = AmbientMode.Trilight;
            (settings.AmbientSkyColor, settings.AmbientEquatorColor, settings.AmbientGroundColor) = (sky, equator, ground);
        }

        settings.Exposure = RoomExposure.For(roomName, _roomRoots.Select(r => r.Extras).FirstOrDefault(e => e?["exposure"] is not null));
    }

    /// <summary>A colour given as three linear numbers, as the eye sees it.</summary>
    private static Color? LinearColour(JsonNode? node)
    {
        if (node is not JsonArray { Count: >= 3 } rgb || rgb.Any(v => v is not JsonValue))
        {
            return null;
        }

        static float Srgb(JsonNode? v)
        {
            var linear = Math.Clamp(v!.GetValue<float>(), 0, 1);
            return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1 / 2.4f) - 0.055f;
        }

        return new Color(Srgb(rgb[0]), Srgb(rgb[1]), Srgb(rgb[2]));
    }

    /// <summary>The named spot in any room scene, else the middle of the first scene's "Floor_Lower" floor.</summary>
    private bool FindTableSpot()
    {
        foreach (var scene in _loadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var spot = root.Name == TableSpotName ? root.Transform : root.Transform.Find(TableSpotName);
                if (spot is not null)
                {
                    FloorY = spot.Position.Y;
                    BoardYaw = spot.EulerAngles.Y;
                    TableCenter = spot.Position + new Vector3(0, TableHeight, 0);
                    return true;
                }
            }
        }

        var renderers = _loadedScenes[0].RootObjects.SelectMany(r => r.GetComponentsInChildren<Renderer>()).Where(r => r.Enabled).ToList();
        var floor = renderers.Where(r => r.SceneObject.Name == FloorName).Select(r => r.Bounds).ToList();
        if (floor.Count == 0)
        {
            return false;
        }

        var floorBox = floor.Aggregate((a, b) => a.Encapsulate(b));
        var roomBox = renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        FloorY = floorBox.Max.Y;
        BoardYaw = TableYawFor(roomBox);
        TableCenter = new Vector3(floorBox.Center.X, FloorY + TableHeight, floorBox.Center.Z);
        return true;
    }

    /// <summary>
    /// Shadows reach across the room's floor and no further: one shadow map spread over more than the room blurs the
    /// shadows of pieces a few centimetres tall away.
    /// </summary>
    public static float ShadowDistanceFor(Bounds room) =>
        Math.Clamp(new Vector2(room.Size.X, room.Size.Z).Length() + 1, MinShadowDistance, MaxShadowDistance);

    /// <summary>Without a named spot the board runs along the room's longer side.</summary>
    public static float TableYawFor(Bounds room) => room.Size.X >= room.Size.Z ? 90 : 0;

    /// <summary>The board at its real size (0.45 m), turned by the room's yaw, its centre on the middle of the table top.</summary>
    private void PlaceBoard()
    {
        var board = _board!;
        board.Transform.LocalScale = new Vector3(BoardMeters / 8);
        board.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BoardYaw * MathF.PI / 180);
        board.Transform.Position += TableCenter - board.BoardCenterWorld;
        board.SizeFactor = 1;
        Physics.SyncTransforms();
    }
}
