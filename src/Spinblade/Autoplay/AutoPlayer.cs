using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Session;

namespace Spinblade.Autoplay;

/// <summary>
/// Plays the game by itself through a finger, as a player at the screen would: from the menu it presses
/// Play, during play it drags the character as its <see cref="IPlayStrategy"/> says, it takes the medicine,
/// answers the resume offer (watches the video, or skips when none comes), the end screens and any box
/// that pops up, and goes on to the next level. It sees only what is on the screen (<see cref="PlayView"/>)
/// and acts on what it saw a reaction time ago, never sooner.
/// <para>
/// A host drives it once per frame: <see cref="Decide"/> before the frame gives <see cref="Finger"/>, where
/// the finger is held in that frame (null when lifted), and <see cref="See"/> after the frame looks at the
/// screen. <see cref="StepWith"/> does both around a headless frame.
/// </para>
/// </summary>
public sealed class AutoPlayer : IAutoInput, IDisposable
{
    /// <summary>The buttons it answers, most urgent first; nothing else is ever pressed.</summary>
    static readonly string[] Answers =
    [
        "Sponsored Close Button", "Stay Button", "Constant Speed OK", "Next Button", "Replay Button",
        "Poster Close Button", "Leaderboards Close", "Achievements Close", "Controls Close", "Play Button",
    ];
    const string WatchVideo = "Watch Video Button", Skip = "Skip Button";
    /// <summary>Drag speed per frame in pixels for one unit a second of the character's goal (the drag's sensitivity).</summary>
    const float PixelsPerUnitSecond = 1f / 2.5f;

    readonly World _world;
    readonly Queue<PlayView> _seen = new();
    PlayView? _latest;
    bool _tapping;
    bool _dragging;
    Vector2 _finger;
    double _calmUntil;
    double _watchedAt = -1;
    double _levelStart = -1;
    double _caughtAt = -1;
    readonly List<double> _levelSeconds = [];
    readonly List<double> _caughtSeconds = [];

    /// <summary>The reaction times of an expert (the fastest a person reacts, and the game's own autoplay), a casual and a relaxed player.</summary>
    public const float Expert = 0.15f, Casual = 0.25f, Relaxed = 0.4f;

    public AutoPlayer(World world, IPlayStrategy? strategy = null, float reactionSeconds = Expert)
    {
        _world = world;
        Strategy = strategy ?? new KeepAtBladeLength();
        ReactionSeconds = reactionSeconds;
        GameController.LetsGo += OnLetsGo;
        GameController.Pausegame += OnPausegame;
        GameController.Gameover += OnGameover;
    }

    public IPlayStrategy Strategy { get; set; }
    /// <summary>How long it takes to act on what it saw; 150 ms is the fastest a person reacts.</summary>
    public float ReactionSeconds { get; }
    /// <summary>Where the finger is held in the coming frame, in pixels (y up); null when it is lifted.</summary>
    public Vector2? Finger { get; private set; }
    public int Won { get; private set; }
    public int Lost { get; private set; }
    public int LevelsEnded => Won + Lost;
    /// <summary>Seconds of each finished level, from Play to its end.</summary>
    public IReadOnlyList<double> LevelSeconds => _levelSeconds;
    /// <summary>Seconds of each finished level from Play to the first time a virus reached the character; NaN where none did.</summary>
    public IReadOnlyList<double> CaughtSeconds => _caughtSeconds;
    /// <summary>The same for the level under way: seconds from Play to the first catch, NaN while none.</summary>
    public double CaughtSoFar => _caughtAt < 0 || _levelStart < 0 ? double.NaN : _caughtAt - _levelStart;
    public event Action<bool>? LevelEnded;

    double Now => _world.Time.UnscaledTimeSinceStart;

    /// <summary>Looks at the screen after a frame.</summary>
    public void See()
    {
        _latest = PlayView.Look(_world, _latest);
        _seen.Enqueue(_latest);
    }

    /// <summary>Decides the finger for the next frame from what was seen a reaction time ago.</summary>
    public void Decide()
    {
        if (_tapping)
        {
            // The tap's finger comes up in the frame after it went down: a click.
            _tapping = false;
            Finger = null;
            _calmUntil = Now + ReactionSeconds;
            return;
        }
        var view = Recalled();
        if (view is null || Now < _calmUntil)
        {
            if (!_dragging) Finger = null;
            return;
        }

        if (Choose(view) is { } button)
        {
            if (_dragging)
            {
                Lift();
                return;
            }
            Finger = button.Center;
            _tapping = true;
            if (button.Name == WatchVideo) _watchedAt = view.Time;
            return;
        }
        if (view.Character is not null && view.Buttons.Count == 0) Drag(Strategy.Steer(view));
        else Lift();
    }

    /// <summary>One headless frame played by it.</summary>
    public void StepWith(HeadlessHost host)
    {
        Decide();
        if (Finger is { } f) host.Hold(f);
        else host.Release();
        host.Step();
        See();
    }

    // The newest view at least a reaction time old; older ones are forgotten.
    PlayView? Recalled()
    {
        PlayView? view = null;
        double limit = Now - ReactionSeconds + 1e-6;
        while (_seen.Count > 0 && _seen.Peek().Time <= limit) view = _seen.Dequeue();
        if (view is not null) _recalled = view;
        return _recalled;
    }

    PlayView? _recalled;

    SeenButton? Choose(PlayView view)
    {
        // A box the game pops up: its first button is the cautious answer (Later, Cancel, OK).
        foreach (var b in view.Buttons) if (b.Name.StartsWith("Dialog ", StringComparison.Ordinal)) return b;
        if (view.Button(WatchVideo) is { } watch)
        {
            // Watch the video once; when the offer is still there a while later, no video came: skip.
            if (_watchedAt < 0) return watch;
            return view.Time - _watchedAt > 2.0 ? view.Button(Skip) : null;
        }
        _watchedAt = -1;
        foreach (var name in Answers)
            if (view.Button(name) is { } b) return b;
        return null;
    }

    void Drag(Vector2 velocity)
    {
        var screen = new Vector2(_world.Screen.Width, _world.Screen.Height);
        if (!_dragging)
        {
            // A fresh finger in the lower middle of the screen, where nothing can be pressed during play.
            _finger = new Vector2(screen.X * 0.5f, screen.Y * 0.35f);
            _dragging = true;
            Finger = Pixel(_finger);
            return;
        }
        var next = _finger + velocity * PixelsPerUnitSecond;
        if (next.X < screen.X * 0.1f || next.X > screen.X * 0.9f || next.Y < screen.Y * 0.1f || next.Y > screen.Y * 0.8f)
        {
            // At the edge of the screen the finger comes up and goes down again in the middle.
            Lift();
            return;
        }
        _finger = next;
        Finger = Pixel(_finger);
    }

    // A screen reports a finger in whole pixels: a slow drag moves it a pixel now and then, each step past the
    // game's half-pixel dead zone, where sub-pixel steps every frame would all fall inside it and move nothing.
    static Vector2 Pixel(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    void Lift()
    {
        _dragging = false;
        Finger = null;
    }

    // The session events only count levels for the summary; every decision reads the screen.
    void OnLetsGo()
    {
        _levelStart = Now;
        _caughtAt = -1;
    }

    // Play halts for the resume offer only when a virus has reached the character.
    void OnPausegame(bool pause)
    {
        if (pause && _caughtAt < 0) _caughtAt = Now;
    }

    void OnGameover(bool win)
    {
        if (win) Won++;
        else Lost++;
        if (!win && _caughtAt < 0) _caughtAt = Now;
        if (_levelStart >= 0)
        {
            _levelSeconds.Add(Now - _levelStart);
            _caughtSeconds.Add(_caughtAt < 0 ? double.NaN : _caughtAt - _levelStart);
        }
        _levelStart = -1;
        _caughtAt = -1;
        LevelEnded?.Invoke(win);
    }

    public void Dispose()
    {
        GameController.LetsGo -= OnLetsGo;
        GameController.Pausegame -= OnPausegame;
        GameController.Gameover -= OnGameover;
    }
}
