using System.Numerics;
using Spinblade.Player;
using Spinblade.Scenes;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Player;

/// <summary>The sword's speed: the medicine boost and its expiry, and the idle check's slow-down.</summary>
[Collection("Game statics")]
public sealed class SwordSpeedTests
{
    static TouchCameraPosition Touch(GameRun run) => run.Player.SceneObject.Get<TouchCameraPosition>()!;

    /// <summary>Keeps the character creeping forward without a drag, so the idle check never fires.</summary>
    static void Creep(GameRun run, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
        {
            Touch(run).MoveUpDown(-0.3f);
            run.Frames(1);
        }
    }

    /// <summary>Drags a finger up and down for the given time; every drag counts as movement.</summary>
    static void Drag(GameRun run, float seconds)
    {
        int frames = 0, n = (int)MathF.Round(seconds * 60f);
        bool up = true;
        while (frames + 7 <= n)
        {
            run.Host.Drag(new Vector2(270f, 480f), new Vector2(270f, up ? 500f : 460f), 5);
            frames += 7;
            up = !up;
        }
        Creep(run, (n - frames) / 60f);
    }

    static GameRun BoostRun(int medicines = 1) =>
        new(levelsJson: Levels.Table(Levels.Quiet(target: 1000, medicineAfterPoints: 0, medicineCounter: medicines)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // dragging stops only the idle check: the boost still ends on time
    public void A_boost_lasts_7_s_and_the_next_medicine_is_asked_for_2_s_later(bool dragging)
    {
        using var run = BoostRun();
        run.Play();
        var p = run.Player;
        var spawner = run.Controller.generateVirusScript;
        Action<float> pass = dragging ? s => Drag(run, s) : s => Creep(run, s);

        p.IncreaseSpeed();
        Assert.Equal((1.5f, 1.5f), (p.animationSpeed, p.SwordSpeed));
        pass(6.9f);
        Assert.Equal((1.5f, 1.5f), (p.animationSpeed, p.SwordSpeed));
        pass(0.2f);
        Assert.Equal((1f, 1f), (p.animationSpeed, p.SwordSpeed));
        pass(1.8f);
        Assert.Equal(1, spawner.speedySwordCounter);
        Assert.Null(run.World.Find("Medicine"));
        pass(0.2f);
        Assert.Equal(0, spawner.speedySwordCounter);
        Assert.NotNull(run.World.Find("Medicine"));
        Assert.False(run.Controller.constantSpeed.ActiveSelf);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void Overlapping_boosts_each_take_back_their_own_increment()
    {
        using var run = BoostRun(medicines: 2);
        run.Play();
        var p = run.Player;
        p.IncreaseSpeed();
        Creep(run, 2f);
        p.IncreaseSpeed();
        Assert.Equal(2f, p.SwordSpeed);
        Creep(run, 5.1f);
        Assert.Equal(1.5f, p.SwordSpeed);
        Creep(run, 2f);
        Assert.Equal(1f, p.SwordSpeed);
        Assert.Equal(1, run.Controller.generateVirusScript.speedySwordCounter);
    }

    [Fact]
    public void A_halt_during_a_boost_keeps_it_for_the_rest_of_the_attempt()
    {
        using var run = BoostRun();
        run.Play();
        run.Player.IncreaseSpeed();
        Creep(run, 1f);
        run.Controller.Game_Over(false);
        run.Frames(2);
        run.Controller.main.ResumeGameSuccess();
        Creep(run, 9f);
        Assert.Equal((1.5f, 1.5f), (run.Player.animationSpeed, run.Player.SwordSpeed));
        Assert.Equal(1, run.Controller.generateVirusScript.speedySwordCounter);
    }

    [Fact]
    public void Standing_still_for_3_s_raises_the_alert_and_slows_the_sword_to_0_4_over_1_8_s()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Play();
        var p = run.Player;
        run.Seconds(2.95f);
        Assert.False(run.Controller.constantSpeed.ActiveSelf);
        run.Seconds(0.1f);
        Assert.True(run.Controller.constantSpeed.ActiveSelf);

        // Frozen while the panel is up.
        run.Seconds(2f);
        Assert.Equal(1f, p.SwordSpeed);
        run.Click("Constant Speed OK");

        run.Seconds(0.05f);
        for (int step = 1; step <= 6; step++)
        {
            run.Seconds(0.3f);
            Assert.Equal(1f - 0.1f * step, p.SwordSpeed, 4);
        }
        Assert.True(p.SwordSpeed <= p.decreaseSpeed);

        // Slowed, it stays at 0.4 and the base speed is untouched; no further alert, not even the fifth that
        // would show the panel again.
        run.Seconds(16f);
        Assert.Equal(0.4f, p.SwordSpeed, 4);
        Assert.Equal(1f, p.animationSpeed);
        Assert.False(run.Controller.constantSpeed.ActiveSelf);

        // The next drag restores the speed at once.
        run.Host.Hold(new Vector2(270f, 480f));
        run.Frames(1);
        run.Host.Hold(new Vector2(270f, 490f));
        run.Frames(1);
        Assert.Equal(1f, p.SwordSpeed);
        run.Host.Release();
        run.Frames(1);
    }

    [Fact]
    public void A_pause_while_slowed_restarts_the_sword_at_its_base_speed()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Play();
        run.Seconds(3.1f);
        run.Click("Constant Speed OK");
        run.Seconds(1f);
        Assert.True(run.Player.SwordSpeed < 0.8f);

        run.Controller.Game_Over(false);
        run.Frames(2);
        run.Controller.main.ResumeGameSuccess();
        Assert.Equal(1f, run.Player.SwordSpeed);
    }

    [Theory]
    [InlineData("x", true)]    // only z counts: moving sideways is standing still
    [InlineData("z", false)]
    public void The_idle_check_looks_at_world_z_alone(string axis, bool alert)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Frames(1);
        // On the x axis through the origin the glide runs straight, so z stays exactly 0 while x moves.
        run.Player.Transform.Position = new Vector3(1f, 0f, 0f);
        if (axis == "x") Touch(run).minZ = Touch(run).maxZ = 0f;
        run.Click("Play Button");
        for (int i = 0; i < 190; i++)
        {
            if (axis == "x") Touch(run).MoveRightLeft(1f);
            else Touch(run).MoveUpDown(-1f);
            run.Frames(1);
        }
        Assert.True(run.Player.Transform.Position.X > 2f || axis == "z");
        Assert.Equal(alert, run.Controller.constantSpeed.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, 78f)]
    [InlineData(0.3f, 83.5f)]
    [InlineData(-2.7f, 74.1f)]
    public void A_character_set_down_still_off_the_axis_stays_put_and_meets_the_alert_at_3_s(float x, float z)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Frames(1);
        // The goal is held to the spot by the glide's bounds, so the character stands still where it was set.
        var touch = Touch(run);
        touch.minX = touch.maxX = x;
        touch.minZ = touch.maxZ = z;
        var at = new Vector3(x, run.Player.Transform.Position.Y, z);
        run.Player.Transform.Position = at;
        run.Click("Play Button");

        run.Seconds(2.95f);
        Assert.Equal(at, run.Player.Transform.Position);
        Assert.False(run.Controller.constantSpeed.ActiveSelf);
        run.Seconds(0.1f);
        Assert.True(run.Controller.constantSpeed.ActiveSelf, $"no alert at 3 s for a character standing at {at}");
    }

    [Fact]
    public void After_a_drag_the_glide_reaches_its_goal_exactly_and_then_stands_still()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Play();
        // A slanting drag, so the character ends off the arena's axis on both x and z.
        run.Host.Drag(new Vector2(270f, 400f), new Vector2(330f, 450f), 4);
        var touch = Touch(run);
        Assert.True(touch.Goal.X != 0f && touch.Goal.Z != MainScene.PlayerStartZ);

        int frames = 0;
        while (run.Player.Transform.Position != touch.Goal && frames < 60 * 10) { run.Frames(1); frames++; }
        Assert.True(run.Player.Transform.Position == touch.Goal, $"the glide ended {Vector3.Distance(run.Player.Transform.Position, touch.Goal)} from its goal");
        // It glides there, 5 % of the way a fixed step, and stands on the goal only at the last millimetre.
        Assert.True(frames > 120, $"the glide jumped to its goal after {frames} frames");

        var settled = run.Player.Transform.Position;
        int toAlert = 0;
        while (!run.Controller.constantSpeed.ActiveSelf && toAlert < 60 * 10)
        {
            run.Frames(1);
            toAlert++;
            Assert.Equal(settled, run.Player.Transform.Position);
        }
        // Once still, the next sample of the check sees no movement: at most two 3 s samples away.
        Assert.True(toAlert <= 6 * 60 + 2, $"the alert came {toAlert / 60f} s after the glide settled");
    }

    [Fact]
    public void After_the_last_drag_the_alert_waits_until_the_glide_has_settled()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Play();
        run.Host.Drag(new Vector2(270f, 400f), new Vector2(270f, 440f), 4);

        int framesToAlert = 0;
        while (!run.Controller.constantSpeed.ActiveSelf && framesToAlert < 60 * 20)
        {
            run.Frames(1);
            framesToAlert++;
        }
        // The check restarts at the drag and samples every 3 s; the glide is still moving at the first sample.
        float seconds = framesToAlert / 60f;
        int sample = (int)MathF.Round(seconds / 3f);
        Assert.True(sample is >= 2 and <= 4 && MathF.Abs(seconds - 3f * sample) <= 2f / 60f,
            $"the alert came {seconds} s after the last drag, not at a later sample of the check");
    }
}
