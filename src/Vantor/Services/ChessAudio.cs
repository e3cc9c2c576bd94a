using System.Globalization;
using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Timing;
using Vantor.Rules;

namespace Vantor.Services;

/// <summary>
/// The game's sound: effects timed to the moment a moved piece lands, clock presses, low-time ticks, refusals,
/// results and button clicks, a quiet generated room tone, and the music tracks one after another. Two stored
/// choices govern it: the overall sound level and the music level.
/// </summary>
public sealed class ChessAudio : Component
{
    public const float LowTimeSeconds = 10f;
    public const float RoomToneVolume = 0.05f;
    public const double FirstTrackDelay = 1.5;
    public const double TrackGap = 3;
    private const int EffectPlayers = 10;

    private readonly AudioSource[] _sources = new AudioSource[EffectPlayers];
    private readonly List<PendingSound> _pending = [];
    private readonly Random _random = new();
    private Task<ChessSoundSet?> _loading = Task.FromResult<ChessSoundSet?>(null);
    private ChessSoundSet? _sounds;
    private bool _soundsTaken;
    private AudioSource _roomTone = null!;
    private AudioSource _music = null!;
    private int _track;
    private double _nextTrackAt = -1;
    private ChessGameController? _controller;
    private ChessClock? _clock;
    private double _lastLanding;
    private int _lastTickSecond = -1;
    private int _lastPlace = -1;

    /// <summary>A sound waiting for its time: when, what, where (headset only), how loud and at what pitch.</summary>
    public sealed record PendingSound(double At, AudioClip Clip, Vector3? Position, float Volume, float Pitch);

    /// <summary>The overall sound level; its value is the global output volume.</summary>
    public static IReadOnlyList<(string Name, float Value)> Levels { get; } =
        [("Off", 0f), ("Low", 0.35f), ("Medium", 0.7f), ("High", 1f)];

    /// <summary>The music player's volume.</summary>
    public static IReadOnlyList<(string Name, float Value)> MusicLevels { get; } =
        [("Off", 0f), ("Quiet", 0.18f), ("Medium", 0.32f), ("Loud", 0.5f)];

    public static ChessAudio? Instance { get; private set; }

    /// <summary>Sounds are placed in space only on the headset.</summary>
    public static bool Spatial => ChessFrontend.Current.PlacesSoundsInSpace;

    public int LevelIndex => StoredKeys.Volume.ReadClamped(Levels.Count);

    public string LevelName => Levels[LevelIndex].Name;

    public int MusicIndex => StoredKeys.Music.ReadClamped(MusicLevels.Count);

    public string MusicName => MusicLevels[MusicIndex].Name;

    /// <summary>Where a square's centre is on the 3D board; set by the 3D board view, absent on the phone.</summary>
    public Func<Square, Vector3>? SquarePosition { get; set; }

    /// <summary>Where the 3D clock model stands; set by the clock model, absent on the phone.</summary>
    public Func<Vector3>? ClockPosition { get; set; }

    /// <summary>
    /// The loaded sound set, or null when it is missing. It loads on worker threads from the audio's creation on;
    /// the first use waits for what is left of that, so no sound is ever skipped.
    /// </summary>
    public ChessSoundSet? Sounds
    {
        get
        {
            if (!_soundsTaken)
            {
                _sounds = _loading.GetAwaiter().GetResult();
                _soundsTaken = true;
            }

            return _sounds;
        }
    }

    public AudioSource MusicPlayer => _music;

    public AudioSource RoomTonePlayer => _roomTone;

    /// <summary>
    /// How long a moved piece takes to glide to its square: 0.22 s plus 0.07 s per square of straight-line
    /// distance, at most 0.7 s. Every build times its landing sounds with it.
    /// </summary>
    public static double GlideSeconds(Square from, Square to)
    {
        var files = to.File - from.File;
        var ranks = to.Rank - from.Rank;
        return Math.Min(0.22 + 0.07 * Math.Sqrt(files * files + ranks * ranks), 0.7);
    }

    /// <summary>
    /// When a castling rook lands, given when its king does: just after it where both glide together, a whole rook's
    /// glide later on a board that moves the king first.
    /// </summary>
    public static double RookLands(Move castling, double kingLands)
    {
        if (!ChessFrontend.Current.CastlesKingThenRook)
        {
            return kingLands + 0.09;
        }

        var kingside = castling.To.File > castling.From.File;
        var rookFrom = new Square(kingside ? 7 : 0, castling.From.Rank);
        var rookTo = new Square((castling.From.File + castling.To.File) / 2, castling.From.Rank);
        return kingLands + GlideSeconds(rookFrom, rookTo);
    }

    /// <summary>Plays the button click; nothing without a live audio service.</summary>
    public static void Click(Vector3? position = null) => Instance?.Play(Instance.Sounds?.Click, position, 0.6f, 1f);

    /// <summary>Plays the pointing sound of a headset button.</summary>
    public static void Hover(Vector3? position = null) => Instance?.Play(Instance.Sounds?.Hover, position, 0.25f, 1f);

    /// <summary>
    /// Six seconds of soft filtered noise that loops without a seam: a random walk, leaked and smoothed, whose
    /// first quarter second is cross-faded with what follows the loop's end.
    /// </summary>
    public static AudioClip RoomTone()
    {
        const int Total = 143_325;
        const int Length = 132_300;
        const int Fade = 11_025;
        var random = new Random(7);
        var raw = new float[Total];
        double a = 0, s = 0;
        for (var i = 0; i < Total; i++)
        {
            a = Math.Clamp(a + (2 * random.NextDouble() - 1) * 0.02, -1, 1) * 0.998;
            s += (a - s) * 0.05;
            raw[i] = (float)(3 * s);
        }

        var clip = raw[..Length];
        for (var i = 0; i < Fade; i++)
        {
            var t = (float)i / Fade;
            clip[i] = (1 - t) * raw[Length + i] + t * raw[i];
        }

        return AudioClip.FromSamples("Room Tone", clip, 1, 22_050);
    }

    /// <summary>Stores the next sound level and applies it to the output at once.</summary>
    public void CycleLevel(int step)
    {
        var index = ChessSettings.Cycle(LevelIndex, step, Levels.Count);
        StoredKeys.Volume.Write(index);
        Audio.Volume = Levels[index].Value;
    }

    /// <summary>Stores the next music level; the music player takes it up on the next frame.</summary>
    public void CycleMusic(int step) => StoredKeys.Music.Write(ChessSettings.Cycle(MusicIndex, step, MusicLevels.Count));

    /// <summary>
    /// Plays a clip now on the first idle effect player (the first one when all are busy), overlapping what that
    /// player already plays. Nothing for a missing clip or while the sound level is "Off".
    /// </summary>
    public void Play(AudioClip? clip, Vector3? position, float volume, float pitch)
    {
        if (clip is null || LevelIndex == 0)
        {
            return;
        }

        var source = _sources.FirstOrDefault(s => !s.IsPlaying) ?? _sources[0];
        if (Spatial && position is { } place)
        {
            source.Transform.Position = place;
            source.SpatialBlend = 1f;
        }
        else
        {
            source.SpatialBlend = 0f;
        }

        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>A random clip of the list, never the one picked last time when there is a choice.</summary>
    public AudioClip? Pick(IReadOnlyList<AudioClip>? clips)
    {
        if (clips is null || clips.Count == 0)
        {
            return null;
        }

        var index = _random.Next(clips.Count);
        if (clips.Count > 1 && index == _lastPlace)
        {
            index = (index + 1) % clips.Count;
        }

        _lastPlace = index;
        return clips[index];
    }

    /// <summary>Plays a clip once the unscaled time reaches <paramref name="at"/>.</summary>
    public void Schedule(double at, AudioClip? clip, Vector3? position, float volume, float pitch)
    {
        if (clip is not null)
        {
            _pending.Add(new PendingSound(at, clip, position, volume, pitch));
        }
    }

    protected override void OnCreated()
    {
        Instance = this;
        _loading = ChessSoundSet.LoadAsync();
        for (var i = 0; i < EffectPlayers; i++)
        {
            var child = new SceneObject("Sound " + i.ToString(CultureInfo.InvariantCulture));
            child.Transform.SetParent(Transform);
            _sources[i] = child.AddComponent<AudioSource>();
            _sources[i].MinDistance = 1.2f;
            _sources[i].MaxDistance = 30f;
        }

        _roomTone = AddComponent<AudioSource>();
        _roomTone.Clip = RoomTone();
        _roomTone.Loop = true;
        _roomTone.Volume = RoomToneVolume;
        _roomTone.Play();

        _music = AddComponent<AudioSource>();
        _track = -1;
        _nextTrackAt = Time.Now + FirstTrackDelay;
        Audio.Volume = Levels[LevelIndex].Value;
    }

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is null)
        {
            return;
        }

        _controller.MovePlayed += OnMovePlayed;
        _controller.GameEnded += OnGameEnded;
        _controller.Rejected += OnRejected;
        _controller.GameStarted += OnGameStarted;
    }

    protected override void OnFrame()
    {
        AttachClock();
        PlayDueSounds();
        TickLowTime();
        UpdateMusic();
        _roomTone.Mute = ChessFrontend.Current.SilencesRoomTone;
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.MovePlayed -= OnMovePlayed;
            _controller.GameEnded -= OnGameEnded;
            _controller.Rejected -= OnRejected;
            _controller.GameStarted -= OnGameStarted;
        }

        if (_clock is not null)
        {
            _clock.ButtonPressed -= OnClockPressed;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void AttachClock()
    {
        if (_clock is null && ChessClock.Instance is { } clock)
        {
            _clock = clock;
            _clock.ButtonPressed += OnClockPressed;
        }
    }

    /// <summary>Newest first, so a sound scheduled during this scan's plays waits for the next frame.</summary>
    private void PlayDueSounds()
    {
        var now = Time.Now;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var due = _pending[i];
            if (due.At <= now)
            {
                _pending.RemoveAt(i);
                Play(due.Clip, due.Position, due.Volume, due.Pitch);
            }
            else
            {
                Redraw.RequestAt(due.At);
            }
        }
    }

    /// <summary>One tick per whole second of a human player's last ten seconds: at 10, 9, … 1 seconds left.</summary>
    private void TickLowTime()
    {
        if (_clock is null || _controller is null || _clock.Running == Side.None || !_controller.IsHumanSide(_clock.Running))
        {
            _lastTickSecond = -1;
            return;
        }

        var left = _clock.Running == Side.White ? _clock.WhiteSeconds : _clock.BlackSeconds;
        if (left <= 0f || left > LowTimeSeconds)
        {
            return;
        }

        var second = (int)MathF.Ceiling(left);
        if (second != _lastTickSecond)
        {
            Play(Sounds?.Tick, null, 0.5f, 1f);
            _lastTickSecond = second;
        }
    }

    /// <summary>Tracks in list order from a random first one, endlessly, with a gap between them.</summary>
    private void UpdateMusic()
    {
        // Until the first track is due, the music needs nothing of the sound set, so its loading goes on undisturbed.
        if (!_soundsTaken && Time.Now < _nextTrackAt)
        {
            return;
        }

        var tracks = Sounds?.Music;
        if (tracks is null || tracks.Count == 0)
        {
            return;
        }

        if (_track < 0)
        {
            _track = _random.Next(tracks.Count);
        }

        var volume = MusicLevels[MusicIndex].Value;
        _music.Volume = volume;
        var now = Time.Now;
        if (volume == 0f)
        {
            if (_music.IsPlaying)
            {
                _music.Stop();
            }

            _music.Clip?.Unload();
            _nextTrackAt = now + FirstTrackDelay;
            return;
        }

        if (_music.IsPlaying || Audio.Paused || _music.Clip is { IsLoaded: false })
        {
            return;
        }

        if (_nextTrackAt < 0)
        {
            _nextTrackAt = now + TrackGap;
            Redraw.RequestAt(_nextTrackAt);
        }
        else if (now >= _nextTrackAt)
        {
            _nextTrackAt = -1;
            var clip = tracks[_track % tracks.Count];
            _track++;

            // Only the track that plays stays decoded; the one before gives its samples back.
            if (_music.Clip is { } previous && previous != clip)
            {
                previous.Unload();
            }

            _music.Clip = clip;
            _music.Play();
            Log.Info(string.Format(
                CultureInfo.InvariantCulture, "Music: {0} at {1:0.00}, listener volume {2:0.00}", clip.Name, volume, Audio.Volume));
        }
    }

    private void OnGameStarted()
    {
        _pending.Clear();
        _lastTickSecond = -1;
        if (_controller is { IsOnline: true, MoveHistory.Count: 0 })
        {
            Play(Sounds?.Matched, null, 0.7f, 1f);
        }
    }

    private void OnMovePlayed(Move move, MoveOutcome outcome)
    {
        if (Sounds is not { } sounds || _controller is null)
        {
            return;
        }

        var at = Time.Now + GlideSeconds(move.From, move.To);
        var position = SquarePosition?.Invoke(move.To);
        var capture = (outcome & (MoveOutcome.Capture | MoveOutcome.EnPassant)) != 0;
        Schedule(at, Pick(capture ? sounds.Capture : sounds.Place), position, capture ? 0.9f : 0.75f, RandomPitch(0.95f, 1.05f));
        if ((outcome & MoveOutcome.Castling) != 0)
        {
            Schedule(RookLands(move, at), Pick(sounds.Place), position, 0.6f, RandomPitch(1.0f, 1.08f));
        }

        _lastLanding = at;
        var game = _controller.Game;
        if (game.IsInCheck(game.SideToMove) && !game.IsCheckmate(game.SideToMove))
        {
            Schedule(at + 0.08, sounds.Check, null, 0.55f, 1f);
        }
    }

    private void OnGameEnded()
    {
        if (Sounds is not { } sounds || _controller is null)
        {
            return;
        }

        var clip = _controller.LocalOutcome switch
        {
            1 => sounds.Win,
            -1 => sounds.Lose,
            0 => sounds.Draw,
            _ => null,
        };
        Schedule(Math.Max(Time.Now, _lastLanding + 0.35), clip, null, 0.7f, 1f);
    }

    private void OnRejected() => Play(Sounds?.Invalid, null, 0.35f, 1f);

    private void OnClockPressed(Side side) =>
        Schedule(Math.Max(Time.Now, _lastLanding + 0.12), Sounds?.Clock, ClockPosition?.Invoke(), 0.8f, 1f);

    private float RandomPitch(float low, float high) => low + (float)_random.NextDouble() * (high - low);
}
