/*
 * Feeds keys, gamepads and the pointer through the headless host and checks what the world's input
 * state and UI make of them. Host calls such as PressKey or SetStick take effect in the next Step,
 * while PressKeyOnce needs no separate Step before its result is read. The earlier tests cover
 * movement and the choice of pad. The later ones lay out canvases with UiKit and follow the focus,
 * the clicks and the Back action.
 */
using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;
using Spinblade.Engine.UI;

namespace Spinblade.Engine.Tests;

/// <summary>Keys and gamepads as the headless host injects them: movement, the pad in use, focus and Back.</summary>
public sealed class KeyboardAndPadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so rebound keys,
    /// held keys and plugged pads do not carry over.
    /// </summary>
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    World World => _run.World;
    HeadlessHost Host => _run.Host;
    InputState Input => World.Input;

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_in_the_next_and_held_in_none()
    {
        Host.TapKey(Key.Enter);
        Host.Step();
        Assert.True(Input.WasKeyPressed(Key.Enter));
        Assert.True(Input.ConfirmPressed);
        Host.Step();
        Assert.False(Input.IsKeyDown(Key.Enter));

        // A key that stays down counts as pressed only in its first frame. After the second step
        // it is still down and still moves the player, but WasKeyPressed is false.
        Host.PressKey(Key.W);
        Host.Step();
        Host.Step();
        Assert.True(Input.IsKeyDown(Key.W));
        Assert.False(Input.WasKeyPressed(Key.W));
        Assert.Equal(Vector2.UnitY, Input.Move);
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.S, Key.Down }, 0f, -1f)]         // two keys for one direction are not faster
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Movement_keys_make_one_direction_at_most_one_long(Key[] keys, float x, float y)
    {
        // W and D add up to (1, 1), which is cut to length one: 1/√2, about 0.7071, on each axis.
        // A and D cancel out to zero.
        foreach (var k in keys) Host.PressKey(k);
        Host.Step();
        Assert.True(Vector2.Distance(new Vector2(x, y), Input.Move) < 1e-5f, $"{string.Join("+", keys)} moved {Input.Move}");
    }

    [Fact]
    public void Alt_and_Enter_is_the_windows_full_screen_key_and_presses_nothing()
    {
        Host.PressKey(Key.LeftAlt);
        Host.TapKey(Key.Enter);
        Host.Step();
        Assert.False(Input.ConfirmPressed);
        // The same tap with Alt up does confirm, which shows that Alt alone held it back before.
        Host.ReleaseKey(Key.LeftAlt);
        Host.TapKey(Key.Enter);
        Host.Step();
        Assert.True(Input.ConfirmPressed);
    }

    [Theory]
    [InlineData(Key.I, 0f, 1f)]
    [InlineData(Key.W, 0f, 0f)]      // the old key no longer moves
    [InlineData(Key.Up, 0f, 1f)]     // the arrows always do
    [InlineData(Key.J, -1f, 0f)]
    public void Rebound_movement_keys_move_in_place_of_the_old_ones(Key key, float x, float y)
    {
        // Only Up and Left change and the other directions keep their defaults. The arrow keys
        // work apart from this map, so rebinding cannot take them away.
        Input.Keys = KeyMap.Default with { Up = Key.I, Left = Key.J };
        Host.PressKey(key);
        Host.Step();
        Assert.Equal(new Vector2(x, y), Input.Move);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0f)]        // inside the dead zone
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.625f, 0.5f, 0f)]    // half way between the dead zone and the rim
    [InlineData(-1f, -1f, 0f)]
    public void The_stick_counts_past_its_dead_zone_rescaled_to_the_rim(float push, float x, float y)
    {
        // The rows fit a dead zone of 0.25: a push of 0.625 gives (0.625 - 0.25) / (1 - 0.25) =
        // 0.5, and 0.2 gives nothing. Setting the stick is enough for the slot to count as a pad,
        // without PlugPad.
        Host.SetStick(0, new Vector2(push, 0f));
        Host.Step();
        Assert.True(Vector2.Distance(new Vector2(x, y), Input.Move) < 1e-4f, $"stick {push} moved {Input.Move}");
    }

    [Fact]
    public void Of_two_pads_the_first_that_moves_is_used_until_it_is_unplugged()
    {
        // Pad 0 is plugged in first but stays idle, so being present is not enough to be chosen:
        // slot 1 wins by moving.
        Host.PlugPad(0);
        Host.SetStick(1, new Vector2(0f, 1f));
        Host.Step();
        Assert.Equal(1, Input.PadSlot);
        Assert.Equal(Vector2.UnitY, Input.Move);

        // The idle pad's input is not the player's while the other is in use.
        Host.PressPad(0, PadButtons.DPadLeft);
        Host.Step();
        Assert.Equal(Vector2.UnitY, Input.Move);

        // Pad 0 has held its left button all along, so it takes over with that direction at once,
        // without a new press.
        Host.UnplugPad(1);
        Host.Step();
        Assert.Equal(0, Input.PadSlot);
        Assert.Equal(-Vector2.UnitX, Input.Move);

        Host.UnplugPad(0);
        Host.Step();
        // With no pad left the slot is -1, so code that uses PadSlot as an index must check it
        // first.
        Assert.Equal(-1, Input.PadSlot);
        Assert.Equal(Vector2.Zero, Input.Move);
    }

    [Fact]
    public void What_is_held_when_forgotten_does_not_move_until_let_go_and_pressed_again()
    {
        Host.PressKey(Key.D);
        Host.SetStick(0, new Vector2(0f, 1f));
        Host.Step();
        // The key and the stick are still physically held from here on; they are ignored until
        // they have been let go.
        Input.ForgetHeld();
        Host.Step();
        Assert.Equal(Vector2.Zero, Input.Move);

        Host.PressKey(Key.W);  // a new key counts at once
        Host.Step();
        Assert.Equal(Vector2.UnitY, Input.Move);

        Host.ReleaseKey(Key.W);
        Host.ReleaseKey(Key.D);
        Host.SetStick(0, Vector2.Zero);
        // This frame lets the input see everything released. Only then do the same key and stick
        // count as new.
        Host.Step();
        Host.PressKey(Key.D);
        Host.SetStick(0, new Vector2(0f, 1f));
        Host.Step();
        // D gives (1, 0) and the stick (0, 1). The sum of keys and stick is held to length one as
        // well, hence the normalised diagonal.
        Assert.True(Vector2.Distance(Vector2.Normalize(Vector2.One), Input.Move) < 1e-5f);
    }

    // ----- focus -----

    /// <summary>A three-by-two grid of buttons in reference units, with a label naming each click.</summary>
    List<string> Grid(SceneObject canvas, out Button[] buttons)
    {
        var clicks = new List<string>();
        buttons = new Button[6];
        // Made out of order: the order of making does not decide the order of visiting.
        foreach (int i in new[] { 4, 0, 5, 1, 2, 3 })
        {
            string name = "B" + i;
            // Columns are 300 apart from x = 200 and rows go down by 400 from y = 1400, with y
            // growing upwards. B4, for example, is column 1 of row 1, at (500, 1000).
            var centre = new Vector2(200f + (i % 3) * 300f, 1400f - (i / 3) * 400f);
            buttons[i] = UiKit.Button(canvas, name, centre, new Vector2(200f, 150f), () => clicks.Add(name));
        }
        return clicks;
    }

    [Fact]
    public void Tab_visits_the_buttons_in_reading_order_and_the_arrows_move_to_the_nearest_in_their_direction()
    {
        var canvas = UiKit.Canvas(World);
        var clicks = Grid(canvas, out var b);
        // The focus is settled during a frame, so one step has to pass before a button holds it.
        Host.Step();
        Assert.Equal(["B0", "B1", "B2", "B3", "B4", "B5"], World.UI.FocusOrder().Select(x => x.SceneObject.Name));
        Assert.Same(b[0], World.UI.Focused);

        Host.PressKeyOnce(Key.Tab);
        Assert.Same(b[1], World.UI.Focused);
        Host.PressKeyOnce(Key.Down);
        Assert.Same(b[4], World.UI.Focused);
        Host.PressKeyOnce(Key.Right);
        Assert.Same(b[5], World.UI.Focused);
        Host.PressKeyOnce(Key.Right);   // nothing further right: it stays
        Assert.Same(b[5], World.UI.Focused);
        Host.PressKeyOnce(Key.Tab);     // Tab wraps round
        Assert.Same(b[0], World.UI.Focused);
        // With Shift held, Tab goes backwards and wraps the other way, from B0 to B5.
        Host.PressKey(Key.LeftShift);
        Host.PressKeyOnce(Key.Tab);
        Host.ReleaseKey(Key.LeftShift);
        Assert.Same(b[5], World.UI.Focused);

        Host.PressPad(0, PadButtons.DPadUp);
        Host.Step();
        Host.ReleasePad(0, PadButtons.DPadUp);
        Assert.Same(b[2], World.UI.Focused);
        Host.PressPad(0, PadButtons.A);
        Host.Step();
        Host.ReleasePad(0, PadButtons.A);
        Host.PressKeyOnce(Key.Space);
        // The pad's A button and the Space key each click the focused button, so B2 appears twice.
        Assert.Equal(["B2", "B2"], clicks);

        // The stick flicked out of its centre is one step; held there, it makes no more.
        Host.SetStick(0, new Vector2(-0.9f, 0.1f));
        // The push is mostly to the left, so the slight upward part is ignored. Three frames of
        // holding move the focus once, from B2 to B1; the stick must pass a frame in the centre
        // before it can step again.
        Host.Step(3);
        Assert.Same(b[1], World.UI.Focused);
        Host.SetStick(0, Vector2.Zero);
        Host.Step();
        Host.SetStick(0, new Vector2(-0.9f, 0f));
        Host.Step();
        Assert.Same(b[0], World.UI.Focused);
    }

    [Fact]
    public void Hidden_disabled_and_faded_out_buttons_are_skipped_and_the_main_action_takes_the_focus_first()
    {
        var canvas = UiKit.Canvas(World);
        Grid(canvas, out var b);
        // Each of the first four buttons is ruled out in a different way: inactive, not
        // interactable, not focusable, or under a group that lets raycasts through. That leaves B4
        // and B5.
        b[0].SceneObject.SetActive(false);
        b[1].Interactable = false;
        b[2].Focusable = false;
        b[3].SceneObject.Add<CanvasGroup>(g => g.BlocksRaycasts = false);
        b[5].FocusFirst = true;
        Host.Step();
        Assert.Equal(["B4", "B5"], World.UI.FocusOrder().Select(x => x.SceneObject.Name));
        // FocusFirst decides where the focus lands, not the visiting order: B4 still comes first
        // in the list.
        Assert.Same(b[5], World.UI.Focused);

        // The focused button goes away: the focus falls back on the panel's main action or first button.
        b[5].SceneObject.SetActive(false);
        Host.Step();
        // No remaining button is marked FocusFirst, so the first one in the order takes the focus.
        Assert.Same(b[4], World.UI.Focused);
    }

    [Fact]
    public void A_modal_panel_takes_the_focus_and_gives_it_back_where_it_was_when_it_closes()
    {
        var canvas = UiKit.Canvas(World);
        Grid(canvas, out var b);
        Host.Step();
        Host.PressKeyOnce(Key.Right);
        Assert.Same(b[1], World.UI.Focused);

        var dialog = UiKit.Canvas(World, "Dialog", 10);
        var veil = UiKit.Panel(dialog, "Veil", new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        // The blocker makes this panel the top modal, which limits the focus to the buttons inside
        // it.
        veil.Add<ModalBlocker>();
        var no = UiKit.Button(veil, "No", new Vector2(300f, 600f), new Vector2(200f, 150f));
        var yes = UiKit.Button(veil, "Yes", new Vector2(700f, 600f), new Vector2(200f, 150f));
        yes.FocusFirst = true;
        Host.Step();
        Assert.Same(veil, World.UI.TopModal);
        // The grid's buttons drop out of the order while the panel is up, and the panel's own two
        // are listed from left to right even though Yes takes the focus.
        Assert.Equal([no, yes], World.UI.FocusOrder());
        Assert.Same(yes, World.UI.Focused);
        Host.PressKeyOnce(Key.Up);      // nothing above within the panel; what lies beneath is out of reach
        Assert.Same(yes, World.UI.Focused);

        // Switching off the canvas takes the veil and its blocker with it. The focus returns to
        // B1, where it was before the dialog, and not to the first button.
        dialog.SetActive(false);
        Host.Step();
        Assert.Null(World.UI.TopModal);
        Assert.Same(b[1], World.UI.Focused);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_ring_and_the_next_arrow_only_shows_it()
    {
        var canvas = UiKit.Canvas(World);
        Grid(canvas, out var b);
        Host.Step();
        Assert.True(World.UI.FocusVisible);
        Host.MovePointer();
        Host.Step();
        Assert.False(World.UI.FocusVisible);
        // The first arrow after a mouse move only brings the ring back and leaves the focus on B0;
        // the second one moves it to B1.
        Host.PressKeyOnce(Key.Right);
        Assert.True(World.UI.FocusVisible);
        Assert.Same(b[0], World.UI.Focused);
        Host.PressKeyOnce(Key.Right);
        Assert.Same(b[1], World.UI.Focused);

        // Back is a key too: whatever it opens shows its focus.
        Host.MovePointer();
        Host.Step();
        Host.PressKeyOnce(Key.Escape);
        Assert.True(World.UI.FocusVisible);
    }

    /// <summary>
    /// What lies on top in the Back test: no panel, a modal without a BackHandler, one whose
    /// handler has a callback, or one whose handler has none.
    /// </summary>
    public enum Top { Nothing, PlainModal, Answering, Swallowing }

    [Theory]
    [InlineData(Top.Nothing, true, 0)]
    [InlineData(Top.PlainModal, true, 0)]     // a modal that does not answer Back leaves it to the game
    [InlineData(Top.Answering, false, 1)]
    [InlineData(Top.Swallowing, false, 0)]
    public void Back_goes_to_the_topmost_panel_that_answers_it_before_the_game_sees_it(Top top, bool gameSeesBack, int answers)
    {
        int answered = 0;
        bool seen = false;
        // A press lasts a single frame, so the probe looks in each update and keeps the result
        // with |= until the test resets it.
        _run.Probe("Reader").OnUpdate = _ => seen |= Input.BackPressed;
        if (top != Top.Nothing)
        {
            var canvas = UiKit.Canvas(World, "Panel", 5);
            var veil = UiKit.Panel(canvas, "Veil", new Vector2(540f, 960f), new Vector2(1080f, 1920f));
            veil.Add<ModalBlocker>();
            // The handler is found on the blocker's parent canvas here and on the blocker itself
            // in the next case. A handler without OnBack still uses up the press, so the game does
            // not see it.
            if (top == Top.Answering) canvas.Add<BackHandler>(h => h.OnBack = () => answered++);
            if (top == Top.Swallowing) veil.Add<BackHandler>();
        }
        Host.Step();
        Host.PressKeyOnce(Key.Escape);
        Assert.Equal((gameSeesBack, answers), (seen, answered));

        // Only seen is reset; answered keeps counting, because the check below covers the whole
        // test.
        seen = false;
        Host.PressPad(0, PadButtons.B);
        Host.Step();
        Host.PressKeyOnce(Key.Backspace);
        // Back has now been pressed three times, by Escape, pad B and Backspace, so an answering
        // panel has counted 3 and the other cases stay at 0.
        Assert.Equal((gameSeesBack, answers * 3), (seen, answered));
    }
}
