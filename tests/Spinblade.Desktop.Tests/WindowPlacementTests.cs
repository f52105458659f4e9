using Spinblade.Engine.Input;
using Spinblade.Options;
using Spinblade.Desktop.Windowing;
using Spinblade.Desktop.Input;

namespace Spinblade.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960, false)]
    [InlineData(3000, 2000, 1280, 1024, 1280, 853, true)]
    [InlineData(540, 960, 1280, 720, 405, 720, true)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080, false)]
    [InlineData(800, 600, 0, 0, 800, 600, false)]
    // Shapes no monitor fits: each side stays within the least window side and the monitor.
    [InlineData(320, 16384, 1280, 1024, 320, 1024, true)]
    [InlineData(16384, 320, 1280, 1024, 1280, 320, true)]
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024, true)]
    [InlineData(320, 16384, 300, 200, 300, 200, true)]
    public void A_size_larger_than_the_monitor_shrinks_to_it_keeping_its_shape(int w, int h, int mw, int mh, int fw, int fh, bool fitted) =>
        Assert.Equal(((fw, fh), fitted), WindowSizes.Fit((w, h), (mw, mh)));

    [Theory]
    // A 4K laptop panel at 200 %: 1920 x 1080 window units, so a 1080 x 1920 window no longer fits but 540 x 960 does.
    [InlineData(3840, 2160, 2f, 1920, 1080)]
    [InlineData(2880, 1800, 1.5f, 1920, 1200)]
    [InlineData(1280, 1024, 1f, 1280, 1024)]
    [InlineData(1280, 1024, 0f, 1280, 1024)]
    public void A_high_dpi_monitor_is_measured_in_window_units(int pixelsW, int pixelsH, float scale, int w, int h)
    {
        var units = WindowPlacement.InUnits(pixelsW, pixelsH, scale);
        Assert.Equal((w, h), units);
        Assert.All(WindowSizes.For(units), p => Assert.False(WindowSizes.Fit(p, units).Fitted));
    }

    [Fact]
    public void Presets_offered_are_those_that_fit_and_never_none()
    {
        Assert.Equal(WindowSizes.Presets, WindowSizes.For((0, 0)));
        Assert.DoesNotContain((1080, 1920), WindowSizes.For((1920, 1080)));
        Assert.Contains((1920, 1080), WindowSizes.For((1920, 1080)));
        Assert.Equal([(540, 960)], WindowSizes.For((300, 300)));
    }

    static readonly DesktopRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(2500, 50, true)]      // on the second monitor
    [InlineData(-400, 10, true)]      // half off the left edge, title bar still in reach
    [InlineData(5000, 100, false)]    // a monitor unplugged since
    [InlineData(100, 1070, false)]    // only its top few pixels on screen
    [InlineData(100, -30, false)]     // title bar above every monitor
    public void A_saved_place_is_kept_only_while_the_title_bar_is_on_a_monitor(int x, int y, bool kept) =>
        Assert.Equal(kept ? (x, y) : null, WindowPlacement.Place((x, y), 540, TwoMonitors));
}

public class WindowKeepOnTests
{
    [Theory]
    [InlineData(370, 32, 960, 540, 320, 32)]      // grew past the right edge: moved left just enough
    [InlineData(370, 32, 540, 960, 370, 32)]      // fits: stays
    [InlineData(-50, 900, 540, 960, 0, 64)]       // off the left and the bottom
    [InlineData(100, 100, 2000, 2000, 0, 0)]      // larger than the monitor: its top-left corner shows
    public void A_resized_window_is_pulled_back_onto_its_monitor(int x, int y, int w, int h, int ex, int ey) =>
        Assert.Equal((ex, ey), WindowPlacement.KeepOn((x, y), (w, h), new DesktopRect(0, 0, 1280, 1024)));
}

public class FullscreenKeyTests
{
    [Theory]
    [InlineData(new[] { Key.F11 }, new Key[0], Key.F11, true)]
    [InlineData(new[] { Key.Enter }, new[] { Key.LeftAlt }, Key.F11, true)]
    [InlineData(new[] { Key.KeypadEnter, Key.RightAlt }, new Key[0], Key.F11, true)]   // both tapped within one frame
    [InlineData(new[] { Key.Enter }, new Key[0], Key.F11, false)]
    [InlineData(new[] { Key.F11 }, new Key[0], Key.F9, false)]                         // rebound: F11 is free
    [InlineData(new[] { Key.F9 }, new Key[0], Key.F9, true)]
    public void The_bound_key_or_Alt_and_Enter_toggles_full_screen(Key[] pressed, Key[] held, Key bound, bool toggles)
    {
        var input = new FrameInput();
        input.KeysPressed.AddRange(pressed);
        input.KeysDown.AddRange(held);
        Assert.Equal(toggles, WindowDisplay.IsFullscreenKey(input, KeyMap.Default with { Fullscreen = bound }));
    }

    [Theory]
    [InlineData(Key.F, false)]     // a letter bound to full screen types while a text field takes the keyboard
    [InlineData(Key.Digit5, false)]
    [InlineData(Key.F11, true)]
    public void While_a_text_field_takes_the_keyboard_a_full_screen_key_that_types_types(Key bound, bool toggles)
    {
        var input = new FrameInput();
        input.KeysPressed.Add(bound);
        Assert.Equal(toggles, WindowDisplay.IsFullscreenKey(input, KeyMap.Default with { Fullscreen = bound }, typing: true));
        Assert.True(WindowDisplay.IsFullscreenKey(input, KeyMap.Default with { Fullscreen = bound }));
        input.KeysPressed.Clear();
        input.KeysPressed.Add(Key.Enter);
        input.KeysDown.Add(Key.LeftAlt);
        Assert.True(WindowDisplay.IsFullscreenKey(input, KeyMap.Default with { Fullscreen = bound }, typing: true));
    }
}

public class HighDpiTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void On_a_high_dpi_monitor_the_ui_keeps_its_size_in_the_window_and_a_click_lands_where_it_did(float scale)
    {
        // A 540 x 960 window in units draws scale times as many pixels.
        int width = (int)(540 * scale), height = (int)(960 * scale);
        using var world = new Spinblade.Engine.World(new Spinblade.Engine.Hosting.WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, ScreenWidth = width, ScreenHeight = height, EchoLog = false, Seed = 1 });
        // Text and panels are drawn scale times larger in pixels: the same share of the window, at full sharpness.
        Assert.Equal(0.5f * scale, world.UI.Scale, 4);

        // The mouse at the window's centre and at a quarter from its top-left, in units, y down.
        var pixelScale = new System.Numerics.Vector2(width / 540f, height / 960f);
        var centre = DesktopInput.ToPixels(new(270f, 480f), pixelScale, height);
        var quarter = DesktopInput.ToPixels(new(135f, 240f), pixelScale, height);
        Assert.Equal(new System.Numerics.Vector2(540f, 960f), world.UI.ToReference(centre));
        Assert.Equal(new System.Numerics.Vector2(270f, 1440f), world.UI.ToReference(quarter));
    }
}
