/*
 * Checks two screen transitions by reading opacity, scale and position at their start and after
 * they have had time to finish. The exit card is shown twice with game time stopped, and the
 * forced-update banner is played by hand over the menu. Both tests then press a button, to show
 * that the screen works as well as looks right.
 */
using Spinblade.Engine.UI;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The transitions of the screens: cards that pop in each time, and the forced-update banner.</summary>
[Collection("Game statics")]
public sealed class ScreenLookTests
{
    [Fact]
    public void The_exit_card_pops_in_on_every_showing_though_it_stops_the_game_s_time()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(2);   // on the menu, where Back asks to quit
        var exit = run.Controller.exit;
        // The fade sits on the whole panel, while the growth is on its child "Card", so the two
        // are read from different objects.
        var group = exit.Get<CanvasGroup>()!;
        var card = exit.Find("Card")!;

        // The second round catches a transition that plays only once and leaves the card full-size
        // the next time.
        for (int showing = 1; showing <= 2; showing++)
        {
            run.Host.PressBack();
            run.Frames(1);
            Assert.Equal(0f, run.World.Time.TimeScale);
            Assert.True(group.Alpha < 0.5f, $"showing {showing} starts faded in part, at {group.Alpha}");
            Assert.True(card.Transform.LocalScale.X < 1f, $"showing {showing} starts small");
            // Time scale is 0 here, so the card can reach full size only if its pop-in runs on
            // real time.
            run.Seconds(0.5f);
            Assert.Equal(1f, group.Alpha);
            Assert.Equal(1f, card.Transform.LocalScale.X);
            run.Click("Stay Button");
        }
    }

    [Fact]
    public void The_forced_update_banner_slides_in_takes_every_touch_and_its_button_opens_the_store_page()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        var main = run.Controller.main;
        var banner = main.forceUpdateAnim!.SceneObject;
        // Measured before the banner plays, so the later tap lands where the button was seen.
        var playAt = run.World.UI.CenterInPixels(run.World.Find("Play Button")!)!.Value;

        // Before it is played it lies hidden and lets the menu be pressed.
        Assert.Equal(0f, banner.Get<CanvasGroup>()!.Alpha);
        main.forceUpdateAnim.Play();
        run.Seconds(1f);
        Assert.Equal(1f, banner.Get<CanvasGroup>()!.Alpha);
        Assert.True(run.World.UI.RectOf(run.World.Find("Force Update Banner")!)!.Value.Max.Y <= run.World.UI.ScreenRect.Max.Y, "the banner came into view");

        run.Host.Tap(playAt);
        // The menu is still up, so the tap did not start play: the opaque banner took it.
        Assert.True(main.hideMain.ActiveSelf, "the menu under the banner cannot be pressed");

        run.Click("Force Update Button");
        Assert.Contains(run.World.Log.Texts, t => t == "Opened " + run.World.Services.Get<GameSettings>().Links.StorePage);
    }
}
