/*
 * Sets up the splash shown while the game starts: singletons, a camera, a canvas with icon, title
 * and bar, and a Loader object. Two components then work side by side. Loading owns the length of
 * the wait, and LoadingBar only reads that length to draw its progress.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Session;

namespace Spinblade.Scenes;

/// <summary>The boot scene: a splash with the game's name and a loading bar, then the main scene.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build(World w)
    {
        Singletons.Create(w);
        w.CreateObject("Boot Camera").Add<Camera>(c => c.ClearColor = Palette.Ink);
        var canvas = UiKit.ScreenCanvas(w, "Splash", 0);
        UiKit.Panel(canvas, "Backdrop", Palette.Ink, 0f, r => r.Fill());
        var blade = w.CreateObject("Blade Icon", canvas);
        blade.Add<RectTransform>(r => r.At(new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), new Vector2(0f, 300f)));
        blade.Add<Image>(i => { i.Picture = Icons.Star; i.Color = Palette.Gold; i.RaycastTarget = false; });
        UiKit.Text(canvas, "Title", "SPINBLADE", 150f, Palette.Paper, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(1000f, 180f), new Vector2(0f, 40f)), bold: true, shadow: true);
        UiKit.Text(canvas, "Loading Caption", "Loading...", 48f, Palette.Paper.WithAlpha(0.8f), r => r.At(new Vector2(0.5f, 0.5f), new Vector2(800f, 70f), new Vector2(0f, -200f)));
        var bar = UiKit.Bar(canvas, "Loading Bar", Palette.Primary, r => r.At(new Vector2(0.5f, 0.5f), new Vector2(640f, 44f), new Vector2(0f, -280f)));
        // Bar is set in the callback because LoadingBar's Update uses it without a null check.
        canvas.Add<LoadingBar>(b => b.Bar = bar);
        w.CreateObject("Loader").Add<Loading>();
    }
}

/// <summary>Fills the splash's bar over the boot scene's wait.</summary>
public sealed class LoadingBar : Component
{
    public Image Bar = null!;
    /// <summary>
    /// Seconds summed up from frame times since the first Update.
    /// </summary>
    float _shown;

    protected override void Update()
    {
        _shown += World.Time.DeltaTime;
        // The bar shows time passed, not work done: halfway through WaitSeconds it is half full.
        // The clamp keeps it full if frames go on after the wait.
        Bar.FillAmount = Math.Clamp(_shown / Loading.WaitSeconds, 0f, 1f);
    }
}
