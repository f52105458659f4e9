/*
 * Hand-made polls go through DesktopInput into an engine frame, and the demo scene's world then
 * answers that frame, so the tests judge input by what the world does with it. Frame is the one
 * path: it builds a new Poll, reads it into the shared FrameInput and steps the world by a
 * sixtieth of a second. DesktopInput lives as long as the test and remembers earlier polls, so the
 * order and number of Frame calls are part of each case.
 */
using System.Numerics;
using Spinblade.Desktop.Demo;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Engine.UI;
using Spinblade.Desktop.Input;

namespace Spinblade.Desktop.Tests;

/// <summary>What raylib reports in its polls, read by the desktop host into the engine's frames of input.</summary>
public sealed class DesktopInputTests : IDisposable
{
    readonly World _world = DemoScene.MakeWorld(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 });
    readonly DesktopInput _input = new();
    readonly FrameInput _frame = new();

    public DesktopInputTests() => _world.Start(DemoScene.Name);

    public void Dispose() => _world.Dispose();

    Vector2 OnButton => _world.UI.CenterInPixels(_world.Find("Button")!)!.Value;

    int Clicks => _world.Find("Button")!.Get<Button>()!.ClickCount;

    /// <summary>
    /// The defaults are set first and the callback changes them, so a test states only what differs
    /// from a focused window with the pointer resting on the button. Nothing carries over in the
    /// poll: a button held over two polls has to be set in both.
    /// </summary>
    void Frame(Action<Poll>? set = null)
    {
        var poll = new Poll { Pointer = OnButton, PointerOnWindow = true, WindowFocused = true };
        set?.Invoke(poll);
        _input.Read(poll, _frame);
        _world.Frame(1f / 60f, _frame);
    }

    public enum Click { Held, ServerPressOnly, GestureTap, ServerPressOffWindow, ServerPressWhileHeld }

    [Theory]
    [InlineData(Click.Held, 1)]                  // a press raylib saw held over two polls
    [InlineData(Click.ServerPressOnly, 1)]       // pressed and released within one poll: raylib saw nothing
    [InlineData(Click.GestureTap, 1)]
    [InlineData(Click.ServerPressOffWindow, 0)]  // a press on another window
    [InlineData(Click.ServerPressWhileHeld, 1)]  // the same press counted twice is still one click
    public void A_click_shorter_than_a_poll_still_clicks_the_button_under_it_once(Click click, int clicks)
    {
        Frame();
        switch (click)
        {
            case Click.Held:
                Frame(p => { p.ButtonDown = p.ButtonPressed = true; p.ServerPresses = 1; });
                Frame(p => p.ButtonDown = true);
                break;
            case Click.ServerPressOnly: Frame(p => p.ServerPresses = 1); break;
            case Click.GestureTap: Frame(p => p.Tapped = true); break;
            case Click.ServerPressOffWindow: Frame(p => { p.ServerPresses = 1; p.PointerOnWindow = false; }); break;
            // The first poll has the button down with a server count of 0; the second has it up
            // again with a count of 1. Reading that late count as a new press would give 2 clicks.
            case Click.ServerPressWhileHeld:
                Frame(p => { p.ButtonDown = p.ButtonPressed = true; });
                Frame(p => p.ServerPresses = 1);   // the server's count comes a poll late
                break;
        }
        // Two polls with nothing pressed let the release, and a wrong second click if there is
        // one, reach the world before the count is read.
        Frame();
        Frame();
        Assert.Equal(clicks, Clicks);
    }

    [Fact]
    public void The_text_raylib_queued_is_the_frame_s_typed_text_in_order()
    {
        Frame(p =>
        {
            p.KeysQueued.Add(Key.A);
            // The emoji is two chars but one rune, so five chars are queued as four entries.
            foreach (var rune in "aß€😀".EnumerateRunes()) p.Typed.Add(rune);
        });
        Assert.Equal("aß€😀", string.Concat(_world.Input.Typed.Select(r => r.ToString())));
        Assert.True(_world.Input.WasKeyPressed(Key.A));
        // The same FrameInput is filled again, so text left over from the last poll would show
        // here.
        Frame();
        Assert.Empty(_world.Input.Typed);
    }

    [Fact]
    public void A_key_only_in_the_queue_is_pressed_and_pad_presses_are_the_buttons_newly_held()
    {
        Frame(p => { p.KeysQueued.Add(Key.Enter); p.Pads.Add((0, Vector2.Zero, PadButtons.A)); });
        Assert.True(_world.Input.WasKeyPressed(Key.Enter));
        Assert.True(_world.Input.WasPadPressed(PadButtons.A));
        Assert.Equal(1, Clicks);   // Enter and A in one frame are one press of the focused button

        // A is still held but Enter is no longer queued: the key is up, and the pad button is down
        // without being a new press.
        Frame(p => p.Pads.Add((0, Vector2.Zero, PadButtons.A)));
        Assert.False(_world.Input.IsKeyDown(Key.Enter));
        Assert.False(_world.Input.WasPadPressed(PadButtons.A));
        Assert.True(_world.Input.IsPadDown(PadButtons.A));

        // Unplugged with A held and plugged back with A held: a new press.
        Frame();
        Assert.Equal(-1, _world.Input.PadSlot);
        Frame(p => p.Pads.Add((0, Vector2.Zero, PadButtons.A)));
        Assert.True(_world.Input.WasPadPressed(PadButtons.A));
    }

    [Fact]
    public void Focus_loss_counts_only_after_the_window_had_focus_and_the_first_polls_move_no_mouse()
    {
        var lost = new List<bool>();
        var moved = new List<bool>();
        foreach (var focused in new[] { false, false, true, true, false, false, true })
        {
            Frame(p => { p.WindowFocused = focused; p.PointerMoved = true; });
            lost.Add(_frame.FocusLost);
            moved.Add(_frame.PointerMoved);
        }
        // Only the fifth poll goes from focused to unfocused; the sixth is still unfocused and
        // reports no second loss.
        Assert.Equal([false, false, false, false, true, false, false], lost);
        // The first three polls are quiet whatever the focus, as the next test shows with a window
        // focused from the start.
        Assert.Equal([false, false, false, true, true, true, true], moved);
    }

    [Fact]
    public void A_window_that_moves_or_resizes_under_a_still_mouse_moves_no_mouse()
    {
        var moved = new List<bool>();
        // Four equal windows get past the quiet first polls, so the fourth reports movement. The
        // fifth changes the size and the seventh the position, and each silences just its own
        // poll.
        foreach (var window in new[] { (0, 0, 540, 960), (0, 0, 540, 960), (0, 0, 540, 960), (0, 0, 540, 960), (0, 0, 1280, 1024), (0, 0, 1280, 1024), (30, 40, 1280, 1024) })
        {
            Frame(p => { p.Window = window; p.PointerMoved = true; });
            moved.Add(_frame.PointerMoved);
        }
        Assert.Equal([false, false, false, true, false, true, false], moved);
    }
}
