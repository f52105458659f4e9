/*
 * Tests the how-to-play card in its two roles, as the guide at the first start and as the pause
 * card's Controls, and the menu's hint on the move keys. Start loads an options store from a file
 * in the test's own folder and gives it to a new run, so calling it twice acts out two starts of
 * the game on the same saved options. GuideUp tells whether the card is up, and ShowingGuide which
 * role it has.
 */
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Input;
using Spinblade.Engine.UI;
using Spinblade.Menu;
using Spinblade.Scenes;
using Spinblade.Tests.Session;
using Spinblade.Options;

namespace Spinblade.Tests.Menu;

/// <summary>The guide to playing that the first start shows over the menu, the pause card's Controls, and the menu's hint.</summary>
[Collection("Game statics")]
public sealed class FirstStartGuideTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
    readonly Log _log = new(null, TestCalendar.Clock(), echoToStandardError: false);

    public FirstStartGuideTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string OptionsFile => Path.Combine(_dir, "options.json");

    /// <summary>
    /// The run keeps its data in a separate folder, so disposing it leaves the options file in
    /// place for the next Start.
    /// </summary>
    GameRun Start(out OptionsStore store)
    {
        // A lambda cannot capture an out parameter, so the store also goes into a local.
        var loaded = store = OptionsStore.Load(OptionsFile, _log);
        var run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add(loaded));
        run.Frames(1);
        return run;
    }

    static PauseCard Pause(GameRun run) => run.World.FindFirst<PauseCard>()!;
    /// <summary>
    /// The guide and the pause card's Controls are one object, so this is true for either role.
    /// </summary>
    static bool GuideUp(GameRun run) => Pause(run).Controls.ActiveSelf;

    public enum Close { Enter, Escape, PadA, ClickOnCard, ClickBeside }

    [Theory]
    [InlineData(Close.Enter)]
    [InlineData(Close.Escape)]
    [InlineData(Close.PadA)]
    [InlineData(Close.ClickOnCard)]
    [InlineData(Close.ClickBeside)]
    public void The_first_start_shows_it_over_the_menu_once_and_closing_it_leaves_the_focus_on_Play(Close how)
    {
        using (var run = Start(out var store))
        {
            Assert.True(GuideUp(run), "the guide is up at the first start");
            Assert.True(Pause(run).ShowingGuide);
            Assert.Equal("GOT IT", Pause(run).CloseCaption.Text);
            // The menu object is still active, so play has not begun behind the guide.
            Assert.True(run.Controller.main.hideMain.ActiveSelf, "over the menu");
            Assert.All(PauseScreen.HowToPlay, line => Assert.Contains(run.World.FindAll<Label>(), l => l.Text == line && l.SceneObject.ActiveInHierarchy));
            // Remembered at once: a first start that ends here does not show it again.
            Assert.True(store.Saved.GuideShown);
            // Loads the file afresh, which shows that the flag reached the disk and not only the
            // store in memory.
            Assert.True(OptionsStore.Load(OptionsFile, _log).Saved.GuideShown);

            var ui = run.World.UI;
            switch (how)
            {
                case Close.Enter: run.Host.PressKeyOnce(Key.Enter); break;
                case Close.Escape: run.Host.PressKeyOnce(Key.Escape); break;
                case Close.PadA:
                    // A is held over one frame and then let go, so the game sees a single press.
                    run.Host.PressPad(0, PadButtons.A);
                    run.Frames(1);
                    run.Host.ReleasePad(0, PadButtons.A);
                    break;
                // Aims at the middle of the first how-to line, so the tap lands on the card's text
                // and not on its button.
                case Close.ClickOnCard: run.Host.Tap(ui.CenterInPixels(run.World.Find("Controls Card")!.Find("Card")!.Find("How 1")!)!.Value); break;
                // A point close to a corner of the screen, away from the card.
                case Close.ClickBeside: run.Host.Tap(new System.Numerics.Vector2(5f, 5f)); break;
            }
            run.Frames(2);
            Assert.False(GuideUp(run));
            Assert.False(run.Controller.exit.ActiveSelf, "closing the guide is not a Back on the menu");
            Assert.Equal("Play Button", ui.Focused?.SceneObject.Name);
            // Pressing Enter proves that the focus really works: the name alone would not show
            // that the button answers to it.
            run.Host.PressKeyOnce(Key.Enter);
            Assert.False(run.Controller.main.hideMain.ActiveSelf, "Play was pressed");
        }

        // The first run is disposed at the end of its block before this one starts, because the
        // game's instances are static and two runs must not overlap.
        using var again = Start(out _);
        Assert.False(GuideUp(again), "the second start shows no guide");
    }

    [Fact]
    public void The_pause_cards_Controls_is_the_same_card_with_Back_and_a_run_without_options_never_shows_it()
    {
        // No options store is added here, and without one the guide stays down at the start.
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Frames(2);
        Assert.False(GuideUp(run));
        run.Play();
        run.Host.PressKeyOnce(Key.P);
        run.Click("Controls Button");
        Assert.True(GuideUp(run));
        // The card is the same but not in its guide role, which is why its button says BACK
        // instead of GOT IT.
        Assert.False(Pause(run).ShowingGuide);
        Assert.Equal("BACK", Pause(run).CloseCaption.Text);
        Assert.Contains(run.World.FindAll<Label>(), l => l.Text == PauseScreen.HowToPlay[0] && l.SceneObject.ActiveInHierarchy);
        // A click anywhere goes back to the pause card, which stays.
        run.Host.Tap(new System.Numerics.Vector2(5f, 5f));
        run.Frames(1);
        Assert.False(GuideUp(run));
        Assert.True(Pause(run).IsOpen);
    }

    [Fact]
    public void The_automatic_player_sees_the_guides_button_closes_it_and_plays()
    {
        using var run = Start(out _);
        Assert.True(GuideUp(run));
        using var auto = new Spinblade.Autoplay.AutoPlayer(run.World);
        // The loop ends as soon as the menu is gone. The limit of 600 steps turns an automatic
        // player that gets stuck into a failed assertion instead of an endless test.
        for (int i = 0; i < 600 && run.Controller.main.hideMain.ActiveSelf; i++) auto.StepWith(run.Host);
        Assert.False(GuideUp(run));
        Assert.False(run.Controller.main.hideMain.ActiveSelf, "the automatic player pressed Play after the guide");
    }

    [Fact]
    public void The_menus_hint_names_the_move_keys_as_bound_and_follows_a_rebinding()
    {
        // The guide is marked as shown so that it does not cover the menu. The hint joins the keys
        // in the order up, left, down, right, so I, J, K and L give IJKL, just as the defaults
        // give WASD.
        File.WriteAllText(OptionsFile, """{ "guideShown": true, "keys": { "moveUp": "I", "moveLeft": "J", "moveDown": "K", "moveRight": "L" } }""");
        using var run = Start(out var store);
        var hint = run.World.Find("Play Hint")!.Get<Label>()!;
        Assert.Equal("Drag anywhere or use IJKL to move", hint.Text);
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        store.Change(o => o with { Keys = KeyBindings.Default });
        // The hint is given one frame to pick up the changed bindings; the game is not restarted.
        run.Frames(1);
        Assert.Equal("Drag anywhere or use WASD to move", hint.Text);
    }
}
