/*
 * Lets a virus catch a character that stands still, then checks the ring and pulse that mark the
 * touch and the resume offer that waits behind them. Most tests start from CaughtRun, which stops
 * at the first frame with the offer open, so their timings count from the touch itself. From there
 * they step through the beat, whose length is LossMark.BeatSeconds, and compare the ring, the
 * pulse and the offer's card before and after it.
 */
using System.Numerics;
using Spinblade.Menu;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The beat at a loss: the virus that touched is ringed over the halted scene, on real time, without touching the clock.</summary>
[Collection("Game statics")]
public sealed class LossMarkTests
{
    // Fast viruses, one every half second, and the character standing still: the first soon reaches it.
    const string Hunting = """[{ "totalPointsAchieve": 1000, "generateConcurrentEnemies": 6, "enemiesSpeed": 6, "enemiesGenerateTime": 0.5, "virus": ["SmallVirus"] }]""";

    /// <summary>
    /// Plays frame by frame until the resume offer opens and hands the live run to the caller, who
    /// must dispose it.
    /// </summary>
    static (GameRun run, LossMark mark, int touchFrame) CaughtRun(bool motion = true, bool reducedMotion = false)
    {
        Action<Engine.World>? options = reducedMotion
            ? w => w.Services.Add(new Spinblade.Options.OptionsStore(w.Log, new Spinblade.Options.PlayerOptions { GuideShown = true, ReducedMotion = true }))
            : null;
        var run = new GameRun(levelsJson: Hunting, services: options);
        var mark = run.World.FindFirst<LossMark>()!;
        // Set before play starts, so the setting already holds when the touch comes.
        mark.Motion = motion;
        run.Play();
        // 600 frames are the 10 s named in the failure, at 60 frames a second. Stepping one at a
        // time keeps the run from going past the touch's frame.
        for (int frame = 1; frame <= 600; frame++)
        {
            run.Frames(1);
            if (run.Controller.main.resumeGame.ActiveSelf) return (run, mark, frame);
        }
        throw new Xunit.Sdk.XunitException("No virus reached the character in 10 s.");
    }

    [Fact]
    public void The_virus_that_touched_is_ringed_in_the_touchs_frame_and_the_ring_closes_in_then_goes_within_the_beat()
    {
        var (run, mark, _) = CaughtRun();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the run.
        using var _run = run;
        var ring = mark.Ring;
        // The touch's frame: the offer is open, play halted, time running as before.
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.NotNull(mark.Caught);
        var viruses = run.World.FindAll<Spinblade.Viruses.Enemy>().Where(e => e.SceneObject.ActiveInHierarchy).ToList();
        // The toucher is worked out independently of the mark, as the active virus nearest the
        // character. The positions can be compared exactly because play has halted and the virus
        // no longer moves.
        var touching = viruses.MinBy(e => Vector3.Distance(e.Transform.Position, run.Player.Transform.Position))!;
        Assert.Equal(touching.Transform.Position, mark.Caught);
        Assert.True(ring.SceneObject.ActiveInHierarchy, "the ring shows in the touch's frame");

        // On the screen where the virus is: near the character, inside the window.
        var rect = run.World.UI.RectOf(ring.SceneObject)!.Value;
        Assert.True(run.World.UI.ScreenRect.Contains(rect.Center), $"the ring's centre {rect.Center} is off the screen");
        // The width in the touch's frame is the yardstick for the shrinking checked 0.2 s later.
        float first = rect.Size.X;
        Assert.True(mark.Pulse.SceneObject.ActiveInHierarchy && mark.Pulse.Color.A > 0f, "the screen pulses");

        run.Seconds(0.2f);
        float later = run.World.UI.RectOf(ring.SceneObject)!.Value.Size.X;
        Assert.True(later < first, $"the ring closes in: {first} then {later}");
        // Together with the 0.2 s already run, this ends 0.02 s after the beat, just late enough
        // for the ring and the pulse to be gone.
        run.Seconds(LossMark.BeatSeconds - 0.2f + 0.02f);
        Assert.False(ring.SceneObject.ActiveInHierarchy, "the ring is gone after the beat");
        Assert.False(mark.Pulse.SceneObject.ActiveInHierarchy);
        // Bounds the constant itself, because the waits above follow BeatSeconds and would pass
        // with a beat of any longer length.
        Assert.True(LossMark.BeatSeconds < 0.4f);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);
    }

    [Fact]
    public void The_offers_card_waits_out_the_beat_taking_no_press_then_pops_in_with_its_focus()
    {
        // Motion is off here, which shows that the card waits out the beat even when nothing
        // moves.
        var (run, _, _) = CaughtRun(motion: false);
        using var _run = run;
        var offer = run.Controller.main.resumeGame;
        var group = offer.Get<Engine.UI.CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        // A press in the beat reaches nothing: the card that is not seen yet cannot be answered.
        run.Click("Skip Button");
        run.Host.PressKeyOnce(Engine.Input.Key.Enter);
        Assert.True(offer.ActiveSelf);
        Assert.False(run.Controller.gameLoose.ActiveSelf);
        Assert.Equal(0f, group.Alpha);

        // The beat and the pop-in follow one another, so both lengths must pass before the card is
        // fully opaque and has its focus.
        run.Seconds(LossMark.BeatSeconds + Spinblade.Kit.UiKit.PopInLength);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("Watch Video Button", run.World.UI.Focused?.SceneObject.Name);
        run.Click("Skip Button");
        Assert.True(run.Controller.gameLoose.ActiveSelf);
    }

    [Fact]
    public void A_loss_called_with_no_virus_near_pulses_but_rings_nothing_and_holds_no_card_back()
    {
        // The loss is called straight after Play, before a frame has run, so there is no virus to
        // ring. The card then has no beat to wait for and is already fading in one frame later.
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        var mark = run.World.FindFirst<LossMark>()!;
        run.Play();
        run.Controller.Game_Over(false);
        run.Frames(1);
        Assert.Null(mark.Caught);
        Assert.False(mark.Ring.SceneObject.ActiveInHierarchy);
        Assert.True(mark.Pulse.SceneObject.ActiveInHierarchy);
        Assert.True(run.Controller.main.resumeGame.Get<Engine.UI.CanvasGroup>()!.Alpha > 0f);
    }

    /// <summary>
    /// Either cause is enough alone: the first case turns off the mark's own switch, the second
    /// leaves it on and sets the player's option.
    /// </summary>
    [Theory]
    [InlineData(false, false)]   // the switch
    [InlineData(true, true)]     // the player's reduced motion
    public void Without_motion_the_ring_stands_still_and_the_screen_does_not_pulse(bool motion, bool reducedMotion)
    {
        var (run, mark, _) = CaughtRun(motion, reducedMotion);
        using var _run = run;
        float first = run.World.UI.RectOf(mark.Ring.SceneObject)!.Value.Size.X;
        Assert.False(mark.Pulse.SceneObject.ActiveInHierarchy);
        run.Seconds(0.2f);
        // At 0.2 s the moving ring has already shrunk, so an equal width, to within 0.01, means it
        // stands still.
        Assert.Equal(first, run.World.UI.RectOf(mark.Ring.SceneObject)!.Value.Size.X, 0.01f);
        Assert.True(mark.Ring.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_beat_counts_real_time_so_a_pause_over_the_offer_does_not_keep_it_up()
    {
        var (run, mark, _) = CaughtRun();
        using var _run = run;
        // Back over the offer opens the pause card, which stops game time. A beat counted in game
        // time would keep the ring up for as long as the card stayed open.
        run.Host.PressBack();
        run.Frames(1);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Seconds(LossMark.BeatSeconds + 0.05f);
        Assert.False(mark.Ring.SceneObject.ActiveInHierarchy);
    }
}
