using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Player;
using Spinblade.Scenes;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Player;

/// <summary>Keys, the d-pad and the stick move the character by the rules of a drag, at one speed at any frame rate.</summary>
[Collection("Game statics")]
public sealed class KeyMovementTests
{
    const float KeySpeed = 15f;

    public enum Device { KeyD, ArrowUp, DPadLeft, StickDown }

    static void Push(HeadlessHost host, Device device, bool down)
    {
        switch (device)
        {
            case Device.KeyD: if (down) host.PressKey(Key.D); else host.ReleaseKey(Key.D); break;
            case Device.ArrowUp: if (down) host.PressKey(Key.Up); else host.ReleaseKey(Key.Up); break;
            case Device.DPadLeft: if (down) host.PressPad(0, PadButtons.DPadLeft); else host.ReleasePad(0, PadButtons.DPadLeft); break;
            case Device.StickDown: host.SetStick(2, down ? new Vector2(0f, -1f) : Vector2.Zero); break;
        }
    }

    /// <summary>The push of a drag in the same direction: right against forward, up along right.</summary>
    static Vector3 Direction(Device device, Engine.Scenes.Transform t) => device switch
    {
        Device.KeyD => -t.Forward,
        Device.ArrowUp => t.Right,
        Device.DPadLeft => t.Forward,
        _ => -t.Right,
    };

    [Theory]
    [InlineData(Device.KeyD, 30)]
    [InlineData(Device.KeyD, 60)]
    [InlineData(Device.KeyD, 144)]
    [InlineData(Device.ArrowUp, 30)]
    [InlineData(Device.ArrowUp, 60)]
    [InlineData(Device.ArrowUp, 144)]
    [InlineData(Device.DPadLeft, 30)]
    [InlineData(Device.DPadLeft, 60)]
    [InlineData(Device.DPadLeft, 144)]
    [InlineData(Device.StickDown, 30)]
    [InlineData(Device.StickDown, 60)]
    [InlineData(Device.StickDown, 144)]
    public void Each_device_reaches_the_same_goal_at_any_frame_rate_stops_at_the_bounds_and_keeps_the_idle_check_quiet(Device device, int fps)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Host.FrameTime = 1f / fps;
        run.Play();
        run.Frames(2);
        var touch = run.Player.SceneObject.Get<TouchCameraPosition>()!;
        var before = touch.Goal;
        var expected = before + Direction(device, run.Player.Transform) * KeySpeed / 6f;

        Push(run.Host, device, down: true);
        run.Frames(fps / 6);
        Assert.True(Vector3.Distance(expected, touch.Goal) < 1e-3f, $"{device} at {fps} fps: goal {touch.Goal}, expected {expected}");

        // Held on past the edge of the arena, and past the idle check's 3 s: the idle check stays quiet.
        run.Seconds(4f);
        Assert.False(run.Controller.constantSpeed.ActiveSelf);

        // Let go, the goal is held at the edge, the character glides onto it and stands there, and the idle check runs again.
        Push(run.Host, device, down: false);
        run.Seconds(7f);
        var goal = touch.Goal;
        float[] bounds = [MainScene.PlayerMinX, MainScene.PlayerMaxX, MainScene.PlayerMinZ, MainScene.PlayerMaxZ];
        Assert.Contains(bounds, b => MathF.Abs(b - goal.X) < 1e-4f || MathF.Abs(b - goal.Z) < 1e-4f);
        Assert.InRange(goal.X, MainScene.PlayerMinX, MainScene.PlayerMaxX);
        Assert.InRange(goal.Z, MainScene.PlayerMinZ, MainScene.PlayerMaxZ);
        Assert.True(Vector3.Distance(goal, run.Player.Transform.Position) < 0.01f, $"stands at {run.Player.Transform.Position}, goal {goal}");
        Assert.True(run.Controller.constantSpeed.ActiveSelf);
    }

    [Fact]
    public void Keys_do_not_move_the_character_on_the_menu()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Frames(2);
        var touch = run.Player.SceneObject.Get<TouchCameraPosition>()!;
        var before = touch.Goal;
        run.Host.PressKey(Key.W);
        run.Seconds(1f);
        Assert.Equal(before, touch.Goal);
    }
}
