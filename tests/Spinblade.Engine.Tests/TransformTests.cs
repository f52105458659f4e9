/*
 * Checks how scene transforms compose positions, rotations and scales through parents, and how
 * VectorMath.Slerp moves between vectors. Most tests create objects in the world of a fresh
 * TestRun and compare results through Near, within a tolerance; several share TurnedParent, whose
 * offset, quarter turn and doubled scale make a mix-up of local and world values show. The Slerp
 * tests use no scene objects.
 */
using System.Numerics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees objects left
    /// by another.
    /// </summary>
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The yaw of 90 degrees takes local +z to world +x and local +x to world -z, and the scale
    /// doubles lengths. Local (0, 0, 1) thus lands at (1, 2, 3) + (2, 0, 0) = (3, 2, 3).
    /// </summary>
    SceneObject TurnedParent()
    {
        var parent = _run.World.CreateObject("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_position_under_offset_parents_is_the_matrices_own_whether_or_not_one_above_turns(bool turned)
    {
        // A character under a grouping object with an offset, under another one that may turn and scale.
        var top = turned ? TurnedParent() : _run.World.CreateObject("Top");
        if (!turned) top.Transform.Position = new Vector3(1, 2, 3);
        var group = _run.World.CreateObject("Players", top);
        group.Transform.LocalPosition = new Vector3(0, 0, 12.5f);
        var character = _run.World.CreateObject("Character", group);
        character.Transform.LocalPosition = new Vector3(0.3f, 0, 77f);

        // The expected value goes through the parent's matrix, so Position has to agree with it.
        // Unturned, the character is at (1.3, 2, 92.5); under the turned parent it is at (180, 2,
        // 2.4).
        Near.Equal(Vector3.Transform(character.Transform.LocalPosition, group.Transform.LocalToWorld), character.Transform.Position, 1e-4f, "world position");
        Near.Equal(Vector3.Transform(Vector3.One, character.Transform.LocalToWorld), character.Transform.TransformPoint(Vector3.One), 1e-4f, "a point of its space");
    }

    [Fact]
    public void Parenting_that_keeps_world_placement_leaves_the_object_where_it_was()
    {
        var parent = TurnedParent();
        var o = _run.World.CreateObject("Blade");
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 30, 0);
        var forward = o.Transform.Forward;

        o.SetParent(parent, keepWorld: true);
        Near.Equal(new Vector3(5, 0, 0), o.Transform.Position, what: "position");
        Near.Equal(forward, o.Transform.Forward, what: "forward");
        // The parent doubles lengths, so a local scale of 0.5 keeps the world size at 1.
        Near.Equal(new Vector3(0.5f, 0.5f, 0.5f), o.Transform.LocalScale, what: "scale");
        // In the parent's turned, doubled space: 4 along world x is 2 along its z, -3 along world z is 1.5 along its x.
        Near.Equal(new Vector3(1.5f, -1, 2), o.Transform.LocalPosition, what: "local position");

        o.SetParent(null, keepWorld: true);
        Near.Equal(new Vector3(5, 0, 0), o.Transform.Position, what: "position after unparenting");
        // Leaving the parent folds its scale back in: 0.5 * 2 = 1.
        Near.Equal(Vector3.One, o.Transform.LocalScale, what: "scale after unparenting");
    }

    [Fact]
    public void Parenting_that_resets_world_placement_keeps_the_local_values_under_the_new_parent()
    {
        var parent = TurnedParent();
        var o = _run.World.CreateObject("Bar");
        o.Transform.LocalPosition = new Vector3(0, 0, 1);
        o.SetParent(parent, keepWorld: false);

        Near.Equal(new Vector3(0, 0, 1), o.Transform.LocalPosition);
        Near.Equal(new Vector3(3, 2, 3), o.Transform.Position, what: "one local unit forward is two world units along +x");
        Near.Equal(Vector3.UnitX, o.Transform.Forward, what: "forward follows the parent's turn");

        var child = _run.World.CreateObject("Child", parent);
        Near.Equal(new Vector3(1, 2, 3), child.Transform.Position, what: "a new child sits at its parent");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 180, 270)]
    [InlineData(330, 45, 0)]
    [InlineData(0, 359, 1)]
    [InlineData(89, 10, 20)]
    [InlineData(271, 300, 120)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var t = _run.World.CreateObject("O").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // Every x in the data lies within 90 degrees of level (0 to 89, or 271 to 359), the range
        // in which a rotation reads back as the same three angles.
        Near.Equal(new Vector3(x, y, z), t.EulerAngles, 2e-3f);
    }

    /// <summary>
    /// Pitching 120 degrees goes past the vertical, which equals a pitch of 60 with yaw and roll
    /// both turned by 180. At a pitch of 90, yaw and roll turn about the same line, so many triples
    /// give one rotation; the last case expects the one with zero roll.
    /// </summary>
    [Theory]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(120, 0, 0, 60, 180, 180)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    public void Euler_angles_read_back_in_the_range_0_to_360_as_the_same_rotation(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = _run.World.CreateObject("O").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near.Equal(new Vector3(ex, ey, ez), t.EulerAngles, 2e-2f);
        // Compares the rotations themselves, so the expected triple is also shown to mean the same
        // turn as the input.
        Near.SameRotation(VectorMath.FromEuler(x, y, z), VectorMath.FromEuler(t.EulerAngles));
    }

    /// <summary>
    /// Fixes the sign of each axis: a yaw of 90 turns forward to +x, a pitch of 90 turns forward
    /// down to -y, and a roll of 90 turns right up to +y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, -1, 0, 1, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0, 0, 0, 1)]
    public void Right_up_and_forward_follow_the_rotation(float x, float y, float z,
        float rx, float ry, float rz, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        var t = _run.World.CreateObject("O").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near.Equal(new Vector3(rx, ry, rz), t.Right, what: "right");
        Near.Equal(new Vector3(ux, uy, uz), t.Up, what: "up");
        Near.Equal(new Vector3(fx, fy, fz), t.Forward, what: "forward");
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 10)]
    [InlineData(-3, 4, -1)]
    [InlineData(0, -5, 0.5f)]
    public void Look_at_points_forward_at_the_target_with_up_toward_the_sky(float x, float y, float z)
    {
        var parent = TurnedParent(); // facing is in world terms, whatever the parent
        var o = _run.World.CreateObject("Eye", parent);
        o.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // The target is offset from the eye's world position, (1, 2, 2) here, so the normalised
        // offset is the expected forward.
        var target = o.Transform.Position + new Vector3(x, y, z);

        o.Transform.LookAt(target);
        var t = o.Transform;
        Near.Equal(Vector3.Normalize(new Vector3(x, y, z)), t.Forward, what: "forward");
        // A level right axis means no roll; with up above the horizon as well, the eye can't be
        // upside down.
        Assert.True(MathF.Abs(t.Right.Y) < 1e-4f, $"right {t.Right} should be level");
        Assert.True(t.Up.Y > 0f, $"up {t.Up} should point skyward");
        Near.Equal(0f, Vector3.Dot(t.Up, t.Forward), what: "up is square to forward");
    }

    [Fact]
    public void Look_at_straight_up_still_faces_the_target()
    {
        var t = _run.World.CreateObject("Eye").Transform;
        t.LookAt(new Vector3(0, 10, 0));
        // Looking along the vertical leaves no single level right axis to derive, so only forward
        // is checked.
        Near.Equal(Vector3.UnitY, t.Forward);
    }

    /// <summary>
    /// The angle between the ends is 90 degrees and the length runs from 2 to 4, so t = 0.25 gives
    /// 22.5 degrees and 2 + 0.25 * 2 = 2.5. The last two cases show t held to the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45, 3)]
    [InlineData(0.25f, 22.5f, 2.5f)]
    [InlineData(0f, 0, 2)]
    [InlineData(1f, 90, 4)]
    [InlineData(-1f, 0, 2)]
    [InlineData(2f, 90, 4)]
    public void Slerp_turns_the_direction_by_t_of_the_angle_and_moves_the_length_by_t(float t, float degrees, float length)
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);
        var r = VectorMath.Slerp(a, b, t);
        float rad = degrees * VectorMath.Deg2Rad;
        Near.Equal(new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)) * length, r, what: $"t = {t}");
    }

    [Theory]
    [InlineData(1f, 0f, 2f)]
    [InlineData(0.3f, 0f, 83.5f)]
    [InlineData(-2.1f, 0.2f, 77.3f)]
    public void Slerp_from_a_point_to_itself_gives_the_point_back_exactly(float x, float y, float z)
    {
        var a = new Vector3(x, y, z);
        // Compared exactly, without a tolerance, so an object already at its target must not drift
        // when the step is repeated.
        Assert.Equal(a, VectorMath.Slerp(a, a, 0.05f));
    }

    [Fact]
    public void Slerp_between_opposite_directions_goes_round_the_side()
    {
        // Opposite directions don't determine a plane to turn in, so the test accepts any side:
        // halfway must be square to the x axis, with length (1 + 3) / 2 = 2.
        var r = VectorMath.Slerp(new Vector3(1, 0, 0), new Vector3(-3, 0, 0), 0.5f);
        Near.Equal(2f, r.Length(), what: "length");
        Near.Equal(0f, r.X, what: "square to both ends");
    }

    [Fact]
    public void A_glide_of_t_005_per_fixed_step_closes_the_angle_and_the_length_gap_by_5_percent_a_step()
    {
        var target = new Vector3(0, 0, 6);
        var p = new Vector3(2, 0, 0);
        for (int step = 0; step < 50; step++) p = VectorMath.Slerp(p, target, 0.05f);

        // Each step keeps 95 percent of the remaining gap, so 50 steps leave 0.95^50, about 0.077:
        // some 6.9 of the 90 degrees, and a length near 5.69 on the way from 2 to 6.
        float left = MathF.Pow(0.95f, 50);
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p), Vector3.UnitZ)) * VectorMath.Rad2Deg;
        Near.Equal(90f * left, angle, 0.05f, "angle left");
        Near.Equal(6f - 4f * left, p.Length(), 1e-3f, "length");
        Near.Equal(0f, p.Y, what: "stays in the plane");
    }
}
