using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Kit;

/// <summary>
/// A short message near the bottom of the window that fades away by itself (a link that could not open, a
/// save that failed). It takes no touches and lies above every screen; there is one per run, kept across
/// scene loads, and a new message replaces the one showing. It runs on unscaled time, so it also fades while
/// a panel holds the game's time.
/// </summary>
public sealed class Toast : Component
{
    public const int SortOrder = 300;
    /// <summary>How long a message stays, fade included.</summary>
    public const float Seconds = 3.5f;
    const float FadeSeconds = 0.4f;

    Label _label = null!;
    CanvasGroup _group = null!;
    float _left;

    /// <summary>The message showing, or "" once it has faded.</summary>
    public string Text => SceneObject.ActiveSelf ? _label.Text : "";

    /// <summary>Shows <paramref name="text"/> for a few seconds in place of any message showing now.</summary>
    public static Toast Show(World world, string text)
    {
        var toast = world.FindFirst<Toast>() ?? Create(world);
        toast._label.Text = text;
        toast._left = Seconds;
        toast._group.Alpha = 1f;
        toast.SceneObject.SetActive(true);
        return toast;
    }

    static Toast Create(World world)
    {
        var canvas = UiKit.ScreenCanvas(world, "Toast", SortOrder);
        canvas.KeepAcrossLoads();
        var group = canvas.Add<CanvasGroup>(g => g.BlocksRaycasts = false);
        var column = UiKit.Group(canvas, "Toast Column", UiKit.Column);
        // Between the menu's Play button and its character arrows, so it hides no label while it shows.
        var pill = UiKit.Panel(column, "Toast Pill", Palette.Ink.WithAlpha(0.9f), 60f, r => r.At(new Vector2(0.5f, 0f), new Vector2(960f, 150f), new Vector2(0f, 480f)));
        var label = UiKit.Text(pill, "Toast Text", "", 44f, Palette.Paper, r => r.Fill(30f), bold: true);
        return canvas.Add<Toast>(t =>
        {
            t._label = label;
            t._group = group;
        });
    }

    /// <summary>Called every frame while a message shows: it counts down in real time and fades at the end.</summary>
    protected override void Update()
    {
        _left -= World.Time.UnscaledDeltaTime;
        _group.Alpha = Math.Clamp(_left / FadeSeconds, 0f, 1f);
        if (_left <= 0f) SceneObject.SetActive(false);
    }
}
