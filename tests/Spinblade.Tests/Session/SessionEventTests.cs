/*
 * Pins down how the controller's static events treat their subscribers: the order of calls,
 * changes made during a raise, duplicates, and which character reacts. Handlers append to a list,
 * whose content and order are the result. Each test runs one frame before it subscribes or clicks,
 * so the scene's own handlers are in place first.
 */
using Spinblade.Session;

namespace Spinblade.Tests.Session;

[Collection("Game statics")]
public sealed class SessionEventTests
{
    [Fact]
    public void Subscribers_are_called_in_the_order_they_joined_after_the_scenes_own()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        var calls = new List<string>();
        // IsSpinning is read inside the handler, so it is true only if the player's handler
        // already ran in this raise.
        GameController.LetsGo += () => calls.Add("A" + (run.Player.IsSpinning ? " after the player" : " first"));
        GameController.LetsGo += () => calls.Add("B");
        GameController.LetsGo += () => calls.Add("C");

        run.Click("Play Button");

        Assert.Equal(["A after the player", "B", "C"], calls);
    }

    [Fact]
    public void A_raise_goes_over_the_list_as_it_stood_when_it_began()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        var calls = new List<string>();
        GameController.StartGame b = () => calls.Add("B");
        GameController.StartGame d = () => calls.Add("D");
        GameController.StartGame a = () =>
        {
            calls.Add("A");
            GameController.LetsGo -= b;   // leaves during the raise: still called in this one
            GameController.LetsGo += d;   // joins during the raise: first called in the next one
        };
        GameController.LetsGo += a;
        GameController.LetsGo += b;

        run.Controller.PlayGame();
        Assert.Equal(["A", "B"], calls);

        calls.Clear();
        // A must leave before the second raise, or it would be called again and add D once more.
        GameController.LetsGo -= a;
        run.Controller.PlayGame();
        Assert.Equal(["D"], calls);
    }

    [Fact]
    public void Removing_takes_out_the_last_equal_subscriber_and_an_absent_one_changes_nothing()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        var calls = new List<string>();
        GameController.PauseGame a = pause => calls.Add("A " + pause);
        GameController.PauseGame b = pause => calls.Add("B " + pause);
        GameController.Pausegame += a;
        GameController.Pausegame += b;
        GameController.Pausegame += a;

        // The list is A, B, A. Taking out the last A leaves A, B; taking out the first would leave
        // B, A.
        GameController.Pausegame -= a;
        // A new lambda equals none of the subscribers, so this removal finds nothing.
        GameController.Pausegame -= pause => calls.Add("never added");
        run.Controller.ResumeGame();

        Assert.Equal(["A False", "B False"], calls);
    }

    [Fact]
    public void Only_the_shown_character_answers_play()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        // One step on from the first character selects index 1, the only one whose animation may
        // start.
        run.Click("Next Character");
        run.Play();

        var spinning = run.Controller.players.Select(p => p.Get<Engine.Animation.AnimationPlayer>()!.IsPlaying);
        Assert.Equal([false, true, false, false], spinning);
        Assert.True(run.Controller.players[1].Get<Spinblade.Player.TouchCameraPosition>()!.Enabled);
        Assert.Empty(run.World.Log.Errors);
    }
}
