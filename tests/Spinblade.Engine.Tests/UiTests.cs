/*
 * Checks how the UI routes touches to buttons and turns reference units into screen pixels. Each
 * test builds canvases in the World of a TestRun, steps the host once, then sends taps, holds or
 * drags through it and reads the click counts. Positions are written in units of a 1080 x 1920
 * reference screen, and Px or World.UI.Scale converts between those and pixels. xUnit makes a new
 * instance for each test case, so neither the world nor a click count carries over.
 */
using System.Numerics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;
using Spinblade.Engine.UI;

namespace Spinblade.Engine.Tests;

public sealed class UiTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    World World => _run.World;

    /// <summary>Pixels of a point given in reference units from the bottom-left corner (the screen is 540 x 960).</summary>
    static Vector2 Px(float x, float y) => new Vector2(x, y) * 0.5f;

    public enum Press { Tap, BeganOnOtherButton, EndedOnOtherButton, Hidden, NotInteractable, ComponentOff, HiddenWhileHeld, DraggedOffAndBack }

    [Theory]
    [InlineData(Press.Tap, 1)]
    [InlineData(Press.BeganOnOtherButton, 0)]
    [InlineData(Press.EndedOnOtherButton, 0)]
    [InlineData(Press.Hidden, 0)]
    [InlineData(Press.NotInteractable, 0)]
    [InlineData(Press.ComponentOff, 0)]
    [InlineData(Press.HiddenWhileHeld, 0)]
    [InlineData(Press.DraggedOffAndBack, 1)]
    public void A_touch_clicks_a_shown_interactable_button_only_when_it_began_and_ended_on_it(Press press, int clicks)
    {
        var canvas = UiKit.Canvas(World);
        // Play spans x 150 to 450 and Shop x 630 to 930 in reference units, so the two never
        // overlap and a touch at one centre cannot count for the other.
        var play = UiKit.Button(canvas, "Play", new Vector2(300, 960), new Vector2(300, 200));
        var shop = UiKit.Button(canvas, "Shop", new Vector2(780, 960), new Vector2(300, 200));
        var onPlay = Px(300, 960);
        var onShop = Px(780, 960);
        var host = _run.Host;
        host.Step();
        switch (press)
        {
            case Press.Tap: host.Tap(onPlay); break;
            case Press.BeganOnOtherButton: host.Drag(onShop, onPlay, 5); break;
            case Press.EndedOnOtherButton: host.Drag(onPlay, onShop, 5); break;
            case Press.Hidden: play.SceneObject.SetActive(false); host.Tap(onPlay); break;
            case Press.NotInteractable: play.Interactable = false; host.Tap(onPlay); break;
            case Press.ComponentOff: play.Enabled = false; host.Tap(onPlay); break;
            // The button disappears between press and release, each in a frame of its own, so the
            // release finds a press whose target is gone.
            case Press.HiddenWhileHeld:
                host.Hold(onPlay); host.Step();
                play.SceneObject.SetActive(false); host.Step();
                host.Release(); host.Step();
                break;
            // Hold moves the finger without lifting it. IsPressed drops while the finger is over
            // Shop and returns over Play, and the single release at the end makes exactly one
            // click.
            case Press.DraggedOffAndBack:
                host.Hold(onPlay); host.Step();
                host.Hold(onShop); host.Step();
                Assert.False(play.IsPressed);
                host.Hold(onPlay); host.Step();
                Assert.True(play.IsPressed);
                host.Release(); host.Step();
                break;
        }
        Assert.Equal(clicks, play.ClickCount);
        Assert.Equal(0, shop.ClickCount);
        Assert.False(play.IsPressed);
    }

    [Fact]
    public void The_topmost_target_takes_the_touch()
    {
        // The upper canvas is created before the lower one, so only its higher sortOrder can
        // explain why OverCanvas wins the first tap.
        var upper = UiKit.Canvas(World, "Upper", sortOrder: 1);
        var lower = UiKit.Canvas(World, "Lower", sortOrder: 0);
        var underCanvas = UiKit.Button(lower, "UnderCanvas", new Vector2(540, 400), new Vector2(300, 300));
        var overCanvas = UiKit.Button(upper, "OverCanvas", new Vector2(540, 400), new Vector2(300, 300));
        // Both buttons share one canvas and one rectangle, which leaves creation order to decide:
        // the later one lies on top.
        var first = UiKit.Button(lower, "First", new Vector2(540, 1400), new Vector2(300, 300));
        var later = UiKit.Button(lower, "Later", new Vector2(540, 1400), new Vector2(300, 300));
        _run.Host.Step();

        _run.Host.Tap(Px(540, 400));
        _run.Host.Tap(Px(540, 1400));

        Assert.Equal((0, 1), (underCanvas.ClickCount, overCanvas.ClickCount));
        Assert.Equal((0, 1), (first.ClickCount, later.ClickCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_modal_panel_blocks_every_button_beneath_it_even_outside_its_own_rectangle(bool panelHasPicture)
    {
        var canvas = UiKit.Canvas(World);
        // Pause covers x 25 to 175 and the dialog x 240 to 840, so the first tap lands well
        // outside the panel and only the ModalBlocker can stop it. The case without a picture
        // shows that blocking does not depend on the panel drawing anything.
        var pause = UiKit.Button(canvas, "Pause", new Vector2(100, 1820), new Vector2(150, 150));
        var dialog = UiKit.Panel(canvas, "Dialog", new Vector2(540, 960), new Vector2(600, 400), picture: panelHasPicture);
        dialog.Add<ModalBlocker>();
        var ok = UiKit.Button(dialog, "Ok", new Vector2(300, 100), new Vector2(200, 100));
        _run.Host.Step();

        _run.Host.Tap(Px(100, 1820));
        _run.Host.Click("Ok");
        Assert.Equal(0, pause.ClickCount);
        Assert.Equal(1, ok.ClickCount);

        // Once the dialog is inactive the same tap reaches Pause, which proves that the earlier
        // miss came from the blocker and not from the position.
        dialog.SetActive(false);
        _run.Host.Tap(Px(100, 1820));
        Assert.Equal(1, pause.ClickCount);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920: 0.5 for the first row, 1080 /
    /// 1920 = 0.5625 for the second. There the corner's right edge is 1920 - 20 * 0.5625 = 1908.75
    /// and its left edge lies 200 * 0.5625 = 112.5 further in, at 1796.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 430, 900, 530, 950, 20, 20, 520, 940)]
    [InlineData(1920, 1080, 1796.25f, 1012.5f, 1908.75f, 1068.75f, 22.5f, 22.5f, 1897.5f, 1057.5f)]
    public void Layout_scales_reference_units_to_fit_the_screen_and_anchors_follow_its_edges(int width, int height,
        float cornerMinX, float cornerMinY, float cornerMaxX, float cornerMaxY, float fillMinX, float fillMinY, float fillMaxX, float fillMaxY)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        var canvas = UiKit.Canvas(World);
        var backdrop = World.CreateObject("Backdrop", canvas);
        backdrop.Add<RectTransform>().Fill(40);
        var corner = World.CreateObject("Settings", canvas);
        corner.Add<RectTransform>(r =>
        {
            // Anchors and pivot at (1, 1) pin the rectangle's own top-right corner to that of the
            // canvas, so the negative position below moves it inward on both axes.
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
            r.SizeDelta = new Vector2(200, 100);
            r.AnchoredPosition = new Vector2(-20, -20);
        });
        corner.Add<Image>();
        var button = corner.Add<Button>();
        _run.Host.Step();

        AssertPixels(corner, cornerMinX, cornerMinY, cornerMaxX, cornerMaxY);
        AssertPixels(backdrop, fillMinX, fillMinY, fillMaxX, fillMaxY);
        // One tap falls 5 pixels inside the top-right corner and one 5 pixels outside the
        // bottom-left. A single click means the touch area agrees with the rectangle just
        // measured.
        _run.Host.Tap(new Vector2(cornerMaxX - 5, cornerMaxY - 5));
        _run.Host.Tap(new Vector2(cornerMinX - 5, cornerMinY - 5));
        Assert.Equal(1, button.ClickCount);
    }

    /// <summary>
    /// RectOf answers in canvas units, so both corners are multiplied by the scale before they are
    /// compared in pixels, to within 0.01. The zero z only fits them to the Vector3 comparison.
    /// </summary>
    void AssertPixels(SceneObject o, float minX, float minY, float maxX, float maxY)
    {
        var rect = World.UI.RectOf(o)!.Value;
        float k = World.UI.Scale;
        Near.Equal(new Vector3(minX, minY, 0), new Vector3(rect.Min * k, 0), 0.01f, $"{o.Name} min");
        Near.Equal(new Vector3(maxX, maxY, 0), new Vector3(rect.Max * k, 0), 0.01f, $"{o.Name} max");
    }
}
