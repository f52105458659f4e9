using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Session;
using Spinblade.Options;

namespace Spinblade.Menu;

// How a loss and the resume offer feel on the screen; neither touches a rule or the clock.

/// <summary>
/// The arena dims when a virus reaches the character and the loss sounds; it brightens again if play resumes.
/// A veil over the scene and under the screen's cards, that takes no touch.
/// </summary>
public sealed class LossDim : Component
{
    const float Strength = 0.5f;
    const float FadeSeconds = 0.45f;

    public Image Veil = null!;
    float _alpha, _target;

    protected override void OnEnable()
    {
        GameController.Pausegame += GameController_Pausegame;
        GameController.Gameover += GameController_Gameover;
    }

    protected override void OnDisable()
    {
        GameController.Pausegame -= GameController_Pausegame;
        GameController.Gameover -= GameController_Gameover;
    }

    void GameController_Pausegame(bool pause)
    {
        if (pause) Lost();
        else _target = 0f;
    }

    void GameController_Gameover(bool win)
    {
        // After the resume offer it is dimmed already; a loss straight after a resume dims it now.
        if (!win && _target == 0f) Lost();
    }

    void Lost()
    {
        _target = 1f;
        SoundManager.Manager?.Loss.Play();
    }

    protected override void Update()
    {
        if (_alpha == _target) return;
        // Real time: the dim goes on while the rewarded video holds the game's time.
        float step = World.Time.UnscaledDeltaTime / FadeSeconds;
        _alpha = _target > _alpha ? MathF.Min(_target, _alpha + step) : MathF.Max(_target, _alpha - step);
        var c = Veil.Color;
        Veil.Color = new Color(c.R, c.G, c.B, _alpha * Strength);
    }

    /// <summary>The veil, as the first thing of <paramref name="canvas"/> so every card of it stays above.</summary>
    public static void AddTo(SceneObject canvas)
    {
        var o = UiKit.Panel(canvas, "Loss Dim", Palette.Ink.WithAlpha(0f), 0f, r => r.Fill());
        o.Add<LossDim>(d => d.Veil = o.Get<Image>()!);
    }
}

/// <summary>The last three seconds of the resume offer's countdown each tick.</summary>
public sealed class CountdownTicks : Component
{
    public MainPlay Main = null!;
    int _lastSecond;

    protected override void OnEnable() => _lastSecond = int.MaxValue;

    protected override void Update()
    {
        if (Main.rewardTime <= 0f) return;
        int second = (int)MathF.Ceiling(Main.rewardFillBar.FillAmount / Main.rewardTime);
        if (second < _lastSecond && second is >= 1 and <= 3) SoundManager.Manager?.CountdownTick.Play();
        _lastSecond = second;
    }
}

/// <summary>
/// Shows what caught the player: at a loss a red ring closes in on the virus that touched the character, with a
/// red pulse over the screen, drawn over the halted scene for a beat of real time. Play halts and the resume
/// offer opens in the touch's frame as always, and the clock is untouched; only the offer's card waits out the
/// beat before it pops in (taking no touch or key meanwhile), as it would otherwise cover the very spot.
/// </summary>
public sealed class LossMark : Component
{
    public const float BeatSeconds = 0.35f;
    /// <summary>How far the ring starts out, as a multiple of its size on the virus.</summary>
    const float RingFrom = 2.4f;
    const float PulseStrength = 0.3f;
    /// <summary>How far from the character, across the floor, a virus that touched it can stand: the body's radius and a big virus's, with room.</summary>
    const float TouchReach = 1.1f;
    /// <summary>The ring's size on the virus in world units: the virus and a little room, not the character beside it.</summary>
    const float RingWorldSize = 1.3f;

    /// <summary>The ring's closing in and the screen's pulse; off (or with the player's reduced motion), the ring shows still for the beat.</summary>
    public bool Motion { get; set; } = true;
    bool _moving;

    public RectTransform Ring { get; set; } = null!;
    public Image RingImage { get; set; } = null!;
    public Image Pulse { get; set; } = null!;

    /// <summary>Real seconds left of the beat; 0 when none is under way.</summary>
    public float Left { get; private set; }
    /// <summary>Where the virus that touched stood, or null when none was near (a loss called by hand): then only the pulse shows.</summary>
    public Vector3? Caught { get; private set; }

    protected override void OnEnable()
    {
        GameController.Pausegame += GameController_Pausegame;
        GameController.Gameover += GameController_Gameover;
    }

    protected override void OnDisable()
    {
        GameController.Pausegame -= GameController_Pausegame;
        GameController.Gameover -= GameController_Gameover;
    }

    void GameController_Pausegame(bool pause)
    {
        if (!pause) return;
        Lost();
        if (Caught is not null) GameController.manager?.main.resumeGame.Get<PlayOnShow>()?.HoldFor(BeatSeconds);
    }

    void GameController_Gameover(bool win)
    {
        if (!win && Left <= 0f) Lost();
    }

    void Lost()
    {
        if (GameController.manager is not { } controller) return;
        // The virus that touched overlaps the character: the nearest live one, if it is that near.
        var at = controller.player.Transform.Position;
        Vector3? nearest = null;
        float best = TouchReach * TouchReach;
        foreach (var virus in World.FindAll<Viruses.Enemy>())
        {
            if (!virus.SceneObject.ActiveInHierarchy || virus.SceneObject.IsDestroyed) continue;
            var v = virus.Transform.Position;
            float d = (v.X - at.X) * (v.X - at.X) + (v.Z - at.Z) * (v.Z - at.Z);
            if (d <= best) { best = d; nearest = v; }
        }
        Caught = nearest;
        _moving = Motion && !OptionsStore.ReducedMotion(World);
        Left = BeatSeconds;
        Place();
    }

    /// <summary>Called every frame: the beat runs on real time, as the dim does.</summary>
    protected override void Update()
    {
        if (Left <= 0f) return;
        Left = MathF.Max(0f, Left - World.Time.UnscaledDeltaTime);
        Place();
    }

    void Place()
    {
        float t = 1f - Left / BeatSeconds;
        bool on = Left > 0f;
        float pulse = on && _moving ? PulseStrength * (1f - t) * (1f - t) : 0f;
        Pulse.Color = Pulse.Color.WithAlpha(pulse);
        Pulse.SceneObject.SetActive(pulse > 0f);
        if (!on || Caught is not { } caught || Project(caught) is not { } seen)
        {
            Ring.SceneObject.SetActive(false);
            return;
        }
        float closing = _moving ? 1f + (RingFrom - 1f) * (1f - t) * (1f - t) * (1f - t) : 1f;
        float scale = World.UI.Scale;
        Ring.AnchoredPosition = seen.Pixels / scale;
        Ring.SizeDelta = new Vector2(seen.PixelsPerUnit * RingWorldSize * closing / scale);
        // Full while it closes in, fading over the last third of the beat.
        RingImage.Color = RingImage.Color.WithAlpha(MathF.Min(1f, Left / (BeatSeconds / 3f)));
        Ring.SceneObject.SetActive(true);
    }

    /// <summary>A world point in pixels (y up) and the pixels a world unit covers there; null behind the camera.</summary>
    (Vector2 Pixels, float PixelsPerUnit)? Project(Vector3 world)
    {
        if (World.MainCamera is not { } camera) return null;
        var t = camera.Transform;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out var view);
        // The engine's eye looks along +z, x right and y up.
        var v = Vector3.Transform(world, view);
        if (v.Z <= 0.1f) return null;
        var screen = World.Screen;
        float k = screen.Height / 2f / MathF.Tan(camera.FieldOfView * VectorMath.Deg2Rad / 2f) / v.Z;
        return (new Vector2(screen.Width / 2f + v.X * k, screen.Height / 2f + v.Y * k), k);
    }

    /// <summary>Its own canvas above the screen and its cards (0), below the level's panels (10).</summary>
    public static LossMark Create(World world)
    {
        var canvas = UiKit.ScreenCanvas(world, "Loss Mark", 5);
        var pulse = UiKit.Panel(canvas, "Loss Pulse", Palette.Danger.WithAlpha(0f), 0f, r => r.Fill());
        var ring = UiKit.Panel(canvas, "Loss Ring", Palette.Danger, 999f, r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.SizeDelta = new Vector2(200f);
        });
        var image = ring.Get<Image>()!;
        image.OutlineWidth = 14f;
        pulse.SetActive(false);
        ring.SetActive(false);
        return canvas.Add<LossMark>(m =>
        {
            m.Ring = ring.Get<RectTransform>()!;
            m.RingImage = image;
            m.Pulse = pulse.Get<Image>()!;
        });
    }
}
