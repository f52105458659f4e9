/*
 * Checks how an AnimationPlayer moves an object's transform as frames pass, for looping and once
 * clips, reversed speed, stopping and a zero time scale. Tests build the player through Player,
 * start a clip, step the host and read the pose back from the transform. The expected values rest
 * on frames of 1/60 s, so 15 steps are a quarter of a second. xUnit creates a new instance per
 * test case, so the world held by _run is not shared between cases.
 */
using System.Numerics;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    AnimationPlayer Player(params AnimationClip[] clips)
    {
        var o = _run.World.CreateObject("Shape");
        var player = o.Add<AnimationPlayer>();
        foreach (var c in clips) player.AddClip(c);
        return player;
    }

    /// <summary>
    /// The two keys are the same orientation, so the loop joins without a jump, and the turn exists
    /// only because Euler angles are interpolated: 180 degrees at 0.5 s.
    /// </summary>
    static AnimationClip Spin => new("Spin", 1f, WrapMode.Loop,
        new AnimationTrack("", TrackProperty.LocalEuler, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 360, 0))));

    static AnimationClip Rise => new("Rise", 0.5f, WrapMode.Once,
        new AnimationTrack("", TrackProperty.LocalPosition, new Keyframe(0f, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 10, 0))));

    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>Degrees turned about y over some frames, summed frame by frame so whole turns count.</summary>
    float TurnOver(AnimationPlayer player, int frames)
    {
        float total = 0f, last = Yaw(player.Transform.Forward);
        for (int i = 0; i < frames; i++)
        {
            _run.Host.Step();
            float now = Yaw(player.Transform.Forward);
            float step = now - last;
            // Yaw jumps between 180 and -180, so 177 to -177 reads as -354; adding 360 gives the
            // true 6. This holds while a frame turns less than 180 degrees.
            if (step > 180f) step -= 360f;
            if (step < -180f) step += 360f;
            total += step;
            last = now;
        }
        return total;
    }

    [Theory]
    [InlineData(1f, 360f)]
    [InlineData(2f, 720f)]
    [InlineData(-1f, -360f)]
    public void A_looping_spin_turns_once_a_second_at_speed_1_and_in_proportion_to_its_speed(float speed, float degrees)
    {
        var player = Player(Spin);
        player["Spin"].Speed = speed;
        player.Play();
        Near.Equal(degrees, TurnOver(player, 60), 0.5f, $"speed {speed}");
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_once_clip_played_backwards_from_its_end_runs_back_to_its_start_pose_and_stops()
    {
        var player = Player(Rise);
        var rise = player["Rise"];
        // Play carries on from this time, so it must be set first for the reversed clip to have
        // anything to run back through.
        rise.Time = rise.Length;
        rise.Speed = -1f;
        player.Play("Rise");
        _run.Host.Step(15);
        Near.Equal(5f, player.Transform.LocalPosition.Y, 0.01f, "half way back");
        // 35 frames make 0.583 s, past the 0.5 s clip, so the exact zero below shows the start
        // pose being held.
        _run.Host.Step(20);
        Assert.Equal(Vector3.Zero, player.Transform.LocalPosition);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_once_clip_played_forwards_stops_at_its_end_pose()
    {
        var player = Player(Rise);
        player.Play("Rise");
        _run.Host.Step(40);
        Assert.Equal(new Vector3(0, 10, 0), player.Transform.LocalPosition);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_the_next_play_starts_from_the_beginning()
    {
        var player = Player(Rise);
        player.Play("Rise");
        _run.Host.Step(15);
        player.Stop();
        Assert.Equal(0f, player["Rise"].Time);
        Assert.False(player.IsPlaying);
        player.Play("Rise");
        // Six frames at 20 units a second give 2; a time kept through Stop would give 7.
        _run.Host.Step(6);
        Near.Equal(2f, player.Transform.LocalPosition.Y, 0.01f, "a tenth of a second in");
    }

    [Fact]
    public void Time_scale_0_freezes_a_playing_clip_where_it_is()
    {
        var player = Player(Spin);
        player.Play();
        _run.Host.Step(15);
        var pose = player.Transform.LocalRotation;
        float time = player["Spin"].Time;
        _run.World.Time.TimeScale = 0f;
        _run.Host.Step(30);
        Assert.Equal(time, player["Spin"].Time);
        Assert.Equal(pose, player.Transform.LocalRotation);
        _run.World.Time.TimeScale = 1f;
        Near.Equal(90f, TurnOver(player, 15), 0.5f, "turning again");
    }
}
