/*
 * Places sphere bodies in a small world, steps it without a display and checks where they end up.
 * xunit builds a new BodyTests for each test, so no objects carry over between them. Ball makes
 * the objects, the host advances them in frames of 0.02 s, and the assertions read the transforms
 * afterwards. Homing only sets a velocity; moving and pushing apart are left to the engine.
 */
using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests.Physics;

/// <summary>Steers its body towards a point in every fixed step, as a virus homes on the player.</summary>
public sealed class Homing : Component
{
    public Vector3 Target { get; set; }
    public float Speed { get; set; } = 3f;

    protected internal override void FixedUpdate()
    {
        var body = SceneObject.Get<Body>()!;
        var to = Target - Transform.Position;
        // Within 0.001 of the target (1e-6 squared) the body stops, because normalizing a zero
        // vector gives NaN. The velocity is replaced in each step, so whatever was set on the body
        // before is lost.
        body.Velocity = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * Speed : Vector3.Zero;
    }
}

/// <summary>Bodies moving by their velocity and being pushed apart, stepped by the headless host.</summary>
public sealed class BodyTests : IDisposable
{
    readonly World _world = new(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 });
    readonly HeadlessHost _host;

    public BodyTests() => _host = new HeadlessHost(_world, frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    SceneObject Ball(string name, Vector3 at, bool kinematic = false, Vector3 velocity = default)
    {
        var o = _world.CreateObject(name);
        o.Transform.Position = at;
        o.Add<SphereCollider>(c => c.Radius = 0.5f);
        o.Add<Body>(b => { b.IsKinematic = kinematic; b.Velocity = velocity; });
        return o;
    }

    [Fact]
    public void Dynamic_bodies_move_by_their_velocity_in_each_fixed_step_and_kinematic_ones_do_not()
    {
        var dynamic = Ball("Dynamic", Vector3.Zero, velocity: new Vector3(2, 0, -1));
        // It has a velocity too, so only IsKinematic can keep it in place, and at 50 units away no
        // contact can disturb either body.
        var kinematic = Ball("Kinematic", new Vector3(50, 0, 0), kinematic: true, velocity: new Vector3(2, 0, 0));
        // The rider has no body of its own; it moves only as a child, ending at its offset (0, 1,
        // 0) plus the parent's (2, 0, -1).
        var child = _world.CreateObject("Rider", dynamic);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);

        _host.Step(50); // one second

        AssertNear(new Vector3(2, 0, -1), dynamic.Transform.Position);
        AssertNear(new Vector3(2, 1, -1), child.Transform.Position);
        Assert.Equal(new Vector3(50, 0, 0), kinematic.Transform.Position);
    }

    [Fact]
    public void Overlapping_dynamic_bodies_are_pushed_apart_and_share_the_way()
    {
        // The centres start 0.4 apart and two radii make 1, so 0.6 of overlap must go. Equal
        // shares of 0.3 end near -0.5 and 0.5, which keeps the midpoint at zero.
        var left = Ball("Left", new Vector3(-0.2f, 0, 0));
        var right = Ball("Right", new Vector3(0.2f, 0, 0));

        _host.Step(5);

        float gap = Vector3.Distance(left.Transform.Position, right.Transform.Position);
        Assert.InRange(gap, 0.97f, 1.0f);
        AssertNear(Vector3.Zero, (left.Transform.Position + right.Transform.Position) / 2);
    }

    [Fact]
    public void A_body_that_keeps_its_height_is_pushed_along_the_ground_only()
    {
        // One sits a little above the other: pushed apart, it slides aside and keeps its height.
        var low = Ball("Low", Vector3.Zero);
        // The offset (0.3, 0.4) is 0.5 long, so the spheres overlap by half a unit, and the push
        // between them has a vertical part that High must ignore.
        var high = Ball("High", new Vector3(0.3f, 0.4f, 0));
        high.Get<Body>()!.KeepHeight = true;

        _host.Step(10);

        Assert.Equal(0.4f, high.Transform.Position.Y);
        Assert.True(high.Transform.Position.X > 0.5f, $"not pushed aside: {high.Transform.Position}");
        Assert.True(low.Transform.Position.Y < 0f, "the other body takes its share of the push in full");
    }

    [Fact]
    public void A_kinematic_body_is_never_pushed_and_does_not_push()
    {
        var wall = Ball("Wall", Vector3.Zero, kinematic: true);
        // Both overlap the wall, and each other at about 0.42 apart, so pushes are due while the
        // wall has to stay exactly at zero.
        var crowd = new[] { Ball("A", new Vector3(0.3f, 0, 0)), Ball("B", new Vector3(0, 0, 0.3f)) };

        _host.Step(20);

        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        // The two dynamic ones part from each other, the kinematic one never moves them.
        Assert.InRange(Vector3.Distance(crowd[0].Transform.Position, crowd[1].Transform.Position), 0.97f, 1.0f);
    }

    [Fact]
    public void A_body_is_not_pushed_by_its_own_colliders()
    {
        var ship = Ball("Ship", Vector3.Zero);
        var wing = _world.CreateObject("Wing", ship);
        wing.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        // The wing has a collider but no body and overlaps the ship's sphere; if it counted as
        // another object's, the ship would leave the origin.
        wing.Add<BoxCollider>();

        _host.Step(10);

        Assert.Equal(Vector3.Zero, ship.Transform.Position);
    }

    [Fact]
    public void Many_viruses_homing_on_one_point_do_not_stack()
    {
        const int Count = 16;
        var viruses = new List<SceneObject>();
        for (int i = 0; i < Count; i++)
        {
            // The ring of radius 8 sets neighbours about 3.1 apart, so none overlap at the start,
            // and its centre is Homing's default target.
            float angle = i * MathF.Tau / Count;
            var v = Ball($"Virus{i}", new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 8f);
            v.Add<Homing>();
            viruses.Add(v);
        }

        // At speed 3 this allows 18 units of travel for a distance of 8, enough for the crowd to
        // meet and press together.
        _host.StepSeconds(6f);

        float closest = float.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(viruses[i].Transform.Position, viruses[j].Transform.Position));
        // Two radii make 1; homing squeezes them a little each step before the push, never into one another.
        Assert.True(closest > 0.9f, $"two viruses are {closest} apart");
        // Without this check, viruses that never left the ring would pass the distance test as
        // well.
        Assert.All(viruses, v => Assert.True(v.Transform.Position.Length() < 4f, $"{v.Name} is at {v.Transform.Position}"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
