/*
 * Checks the chain from a finger's drag to the goal, from the goal to the gliding character, and
 * from the character to the camera. Tests move a simulated finger on the headless host and run
 * frames, then compare the goal and the positions with values worked out from pixels, sensitivity
 * and frame time. Input is read only as frames run, so each finger position must be followed by a
 * frame before its effect can be measured. Several tests keep running frames after the release,
 * because the glide lags behind the goal.
 */
using System.Numerics;
using Spinblade.Player;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Player;

/// <summary>Dragging a finger pushes the character's goal; the character glides after it and the camera after the character.</summary>
[Collection("Game statics")]
public sealed class TouchMovementTests
{
    /// <summary>
    /// Goal units per pixel, before the frame time is applied; the expected values below depend on
    /// the game using the same figure.
    /// </summary>
    const float Sensitivity = 2.5f;
    static readonly Vector2 Start = new(270f, 480f);

    static TouchCameraPosition Touch(GameRun run) => run.Player.SceneObject.Get<TouchCameraPosition>()!;

    static GameRun Playing()
    {
        // The target of 1000 keeps the level from being won during a test. The caller owns the run
        // and has to dispose of it.
        var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Play();
        run.Frames(1);
        return run;
    }

    /// <summary>A finger down at <see cref="Start"/>, then moved by one delta in one frame of 1/60 s.</summary>
    static Vector3 PushOnce(GameRun run, Vector2 delta)
    {
        // The first frame only puts the finger down. The goal is read after it, so the difference
        // covers the one moving frame alone.
        run.Host.Hold(Start);
        run.Frames(1);
        var before = Touch(run).Goal;
        run.Host.Hold(Start + delta);
        run.Frames(1);
        var pushed = Touch(run).Goal - before;
        run.Host.Release();
        run.Frames(1);
        return pushed;
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(0f, 10f)]
    [InlineData(-10f, 0f)]
    [InlineData(6f, -8f)]
    [InlineData(0.5f, 0f)]      // inside the dead zone on an axis: nothing on that axis
    [InlineData(0f, -0.5f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.4f, 0.7f)]
    public void A_drag_pushes_the_goal_against_forward_and_along_right_by_pixels_times_sensitivity_times_frame_time(float dx, float dy)
    {
        using var run = Playing();
        var t = run.Player.Transform;
        // Each axis is filtered by itself and exactly 0.5 is still dropped: a drag of (0.4, 0.7)
        // loses its x part and pushes 0.7 * 2.5 / 60, about 0.029, along right.
        float fx = MathF.Abs(dx) > 0.5f ? dx : 0f, fy = MathF.Abs(dy) > 0.5f ? dy : 0f;
        var expected = (-t.Forward * fx + t.Right * fy) * Sensitivity / 60f;

        var pushed = PushOnce(run, new Vector2(dx, dy));

        Assert.True(Vector3.Distance(expected, pushed) < 1e-4f, $"drag ({dx}, {dy}) pushed {pushed}, expected {expected}");
    }

    [Fact]
    public void Ten_pixels_to_the_right_in_one_frame_move_the_goal_about_0_42()
    {
        using var run = Playing();
        var pushed = PushOnce(run, new Vector2(10f, 0f));
        Assert.Equal(10f * 2.5f / 60f, pushed.Length(), 4);
        // A negative dot product shows that a drag to the right pushes against the character's
        // forward direction.
        Assert.True(Vector3.Dot(pushed, run.Player.Transform.Forward) < 0f);
    }

    [Theory]
    [InlineData(0.5f, true)]     // dead-zone drags do not count as movement
    [InlineData(0.6f, false)]
    public void Only_drags_past_the_dead_zone_restart_the_idle_check(float perFrame, bool alert)
    {
        using var run = Playing();
        // 186 frames are 3.1 s, just past the idle check's 3 s. The finger moves by perFrame
        // between frames, so at 0.5 it travels 92.5 pixels in all and still never counts as
        // moving.
        for (int i = 0; i <= 185; i++)
        {
            run.Host.Hold(Start + new Vector2(0f, perFrame * i));
            run.Frames(1);
        }
        Assert.Equal(alert, run.Controller.constantSpeed.ActiveSelf);
    }

    [Fact]
    public void A_goal_pushed_past_the_bounds_is_held_there_and_the_character_stops_at_the_edge()
    {
        using var run = Playing();
        var touch = Touch(run);
        // 500 pixels push the goal by 500 * 2.5 / 60, about 20.8 units, enough to carry it past
        // the bound.
        run.Host.Drag(new Vector2(20f, 480f), new Vector2(520f, 480f), 10);
        run.Frames(1);
        Assert.Equal(touch.maxX, touch.Goal.X);

        // Follows the largest x through 5 s of gliding, so an overshoot on the way is caught even
        // if the character ends at the edge.
        float widest = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            run.Frames(1);
            widest = MathF.Max(widest, run.Player.Transform.Position.X);
        }
        Assert.True(widest <= touch.maxX + 1e-4f, $"went to x {widest}");
        Assert.Equal(touch.maxX, run.Player.Transform.Position.X, 2);

        // Pulls back first and then right again, so the goal must be held on both axes at once, in
        // a corner.
        run.Host.Drag(new Vector2(270f, 900f), new Vector2(270f, 20f), 10);
        run.Host.Drag(new Vector2(20f, 480f), new Vector2(520f, 480f), 10);
        run.Frames(1);
        Assert.Equal(touch.minZ, touch.Goal.Z);
        Assert.Equal(touch.maxX, touch.Goal.X);
    }

    [Fact]
    public void A_fast_drag_along_the_arena_keeps_the_character_inside_its_bounds_on_the_way()
    {
        using var run = Playing();
        var touch = Touch(run);
        // The finger moves only vertically, yet the glide turns about the origin and can swing the
        // character sideways, so the largest distance from x = 0 is tracked in either direction.
        float widest = 0f;
        run.Host.Hold(new Vector2(270f, 100f));
        run.Frames(1);
        for (int i = 1; i <= 20; i++)
        {
            run.Host.Hold(new Vector2(270f, 100f + i * 40f));
            run.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(run.Player.Transform.Position.X));
        }
        run.Host.Release();
        for (int i = 0; i < 120; i++)
        {
            run.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(run.Player.Transform.Position.X));
        }
        // Without this, a character that hardly moved would pass the sideways check below.
        Assert.True(run.Player.Transform.Position.Z > touch.maxZ - 1f, "the drag did not carry the character to the far end");
        Assert.True(widest <= touch.maxX, $"the character swung {widest} sideways, past its bound of {touch.maxX}");
    }

    [Fact]
    public void Each_fixed_step_covers_a_twentieth_of_the_remaining_angle_and_length()
    {
        using var run = Playing();
        run.Host.Drag(new Vector2(20f, 480f), new Vector2(520f, 480f), 10);
        run.Host.FrameTime = 0.02f;   // one fixed step a frame
        // The finger is up by now, so the goal stays fixed and can be read once for all the steps.
        var goal = Touch(run).Goal;

        for (int step = 0; step < 5; step++)
        {
            var before = run.Player.Transform.Position;
            run.Frames(1);
            var after = run.Player.Transform.Position;

            // Angles are measured at the world origin. One step turns 0.1 rad of remaining angle
            // into 0.095, and moves a length of 10 with a goal of 20 to 10.5.
            float angleBefore = Angle(before, goal), angleAfter = Angle(after, goal);
            Assert.Equal(0.95f * angleBefore, angleAfter, 1e-6f);
            Assert.Equal(before.Length() + 0.05f * (goal.Length() - before.Length()), after.Length(), 1e-4f);
        }
    }

    // In double: far from the origin the angles are small, and a float arc cosine would blur them.
    static float Angle(Vector3 a, Vector3 b)
    {
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z;
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z);
        // Rounding can lift the quotient just above 1, where Acos returns NaN, hence the clamp.
        // Neither vector may have zero length, since 0 / 0 is NaN and passes through the clamp.
        return (float)Math.Acos(Math.Clamp(dot / (la * lb), -1.0, 1.0));
    }

    [Fact]
    public void The_character_does_not_move_while_play_is_halted()
    {
        using var run = Playing();
        run.Controller.Game_Over(false);
        run.Frames(1);
        var goal = Touch(run).Goal;
        var at = run.Player.Transform.Position;
        // A slanting drag would push both axes. The goal is checked as well as the position, so no
        // push can be stored up during the halt and played out afterwards.
        run.Host.Drag(new Vector2(20f, 480f), new Vector2(520f, 700f), 10);
        Assert.Equal(goal, Touch(run).Goal);
        Assert.Equal(at, run.Player.Transform.Position);
    }

    [Theory]
    [InlineData(300f)]     // forward, as far as the arena goes
    [InlineData(-300f)]    // back to the near edge: the camera stops at its own limit
    [InlineData(80f)]
    public void The_camera_follows_the_characters_z_within_its_limits_and_keeps_its_x_and_y(float up)
    {
        using var run = Playing();
        var camera = run.Controller.follow;
        var home = camera.Transform.Position;
        run.Host.Drag(new Vector2(100f, 480f), new Vector2(400f, 480f + up), 12);

        // 6 s give the character and then the camera time to settle. X and y are compared exactly
        // on every frame, so even a brief drift fails.
        for (int i = 0; i < 360; i++)
        {
            run.Frames(1);
            var now = camera.Transform.Position;
            Assert.True(now.X == home.X && now.Y == home.Y, $"the camera left its x and y: {now} from {home}");
        }
        // The camera's limits are its own, so past them it stops while the character may go on;
        // within them it ends at the character's z.
        float expected = Math.Clamp(run.Player.Transform.LocalPosition.Z, camera.minZ, camera.maxZ);
        Assert.Equal(expected, camera.Transform.LocalPosition.Z, 2);
    }
}
