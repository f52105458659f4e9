/*
 * Checks who hears the play event, in which order, and that hidden characters stay still when it
 * is raised.
 */
using Spinblade.Session;

namespace Spinblade.Tests.Session;

/// <summary>
/// LetsGo is a static event. xUnit runs the tests of one collection one after another, so no other
/// test in it raises the event meanwhile.
/// </summary>
[Collection("Game statics")]
public sealed class SessionEventTests
{
    [Fact]
    public void Subscribers_are_called_in_the_order_they_joined_after_the_scenes_own()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        var calls = new List<string>();
        // IsSpinning is read when the event fires, so the text records whether the player had
        // already answered.
        GameController.LetsGo += () => calls.Add("A" + (run.Player.IsSpinning ? " after the player" : " first"));
        GameController.LetsGo += () => calls.Add("B");
        GameController.LetsGo += () => calls.Add("C");

        run.Click("Play Button");

        Assert.Equal(["A after the player", "B", "C"], calls);
    }

    [Fact]
    public void Only_the_shown_character_answers_play()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        run.Click("Next Character");
        run.Play();

        var spinning = run.Controller.players.Select(p => p.Get<Engine.Animation.AnimationPlayer>()!.IsPlaying);
        Assert.Equal([false, true, false, false], spinning);
        Assert.True(run.Controller.players[1].Get<Spinblade.Player.TouchCameraPosition>()!.Enabled);
        Assert.Empty(run.World.Log.Errors);
    }
}
