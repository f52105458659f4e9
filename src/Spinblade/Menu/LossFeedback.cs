using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Session;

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
