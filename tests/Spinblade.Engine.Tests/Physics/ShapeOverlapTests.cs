/*
 * Checks the exact overlap tests between spheres, boxes and capsules, and the placing of spheres
 * in the world. A Shape is plain data that Build turns into a collider inside the world of the
 * running test, so the table of cases holds no live objects. Overlaps takes both colliders' shapes
 * from their transforms as they stand, runs the test and checks the bounds on a hit. No physics
 * step is involved, which lets a test move an object and ask again at once.
 */
using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests.Physics;

/// <summary>
/// Every pair of shapes at the edges that matter: touching, just apart, rotated, scaled, along each capsule axis.
/// Each row is checked both ways round, and where the shapes overlap, moving one along the reported normal by
/// the reported depth (plus a hair) must separate them: that is the push the bodies rely on.
/// </summary>
public sealed class ShapeOverlapTests
{
    /// <summary>A collider and its object's placement; <paramref name="ParentScale"/> puts it under a scaled parent.</summary>
    public sealed record Shape(string Kind, float A, float B = 0f, Axis Axis = Axis.Y)
    {
        /// <summary>
        /// The centre in world space, also under a scaled parent: the sphere at 1.45 with
        /// ParentScale 2 would stand at 2.9 if this were a local position, and its row would fail.
        /// </summary>
        public Vector3 At { get; init; }
        public Vector3 Euler { get; init; }
        public Vector3 Scale { get; init; } = Vector3.One;
        /// <summary>
        /// Null means no parent at all, which is not the same setup as a parent of scale 1.
        /// </summary>
        public float? ParentScale { get; init; }

        /// <summary>
        /// Call it once per world for each shape wanted: every call creates new objects. The
        /// returned collider gives access to its object's transform, which the push check moves.
        /// </summary>
        public Collider Build(World world)
        {
            SceneObject? parent = null;
            if (ParentScale is { } s)
            {
                parent = world.CreateObject("parent");
                // Scaled before the child is placed, because scaling the parent afterwards would
                // carry the child away from At.
                parent.Transform.LocalScale = new Vector3(s);
            }
            var o = world.CreateObject(Kind, parent);
            o.Transform.Position = At;
            o.Transform.EulerAngles = Euler;
            o.Transform.LocalScale = Scale;
            // A is the radius, or the side of a box. B is the box's size along Y, where 0 stands
            // for a cube, so the flat box has to ask for 0.001 instead of zero. For a capsule B is
            // the whole height, caps included, and a sphere ignores it. Any kind other than
            // "sphere" and "box" becomes a capsule.
            return Kind switch
            {
                "sphere" => o.Add<SphereCollider>(c => c.Radius = A),
                "box" => o.Add<BoxCollider>(c => c.Size = new Vector3(A, B == 0f ? A : B, A)),
                _ => o.Add<CapsuleCollider>(c => { c.Radius = A; c.Height = B; c.Direction = Axis; }),
            };
        }

        /// <summary>
        /// Ends up in the failure message, so it leaves out turns and scales that have their
        /// default value and keeps a row readable.
        /// </summary>
        public override string ToString() =>
            $"{Kind}({A}{(B != 0 ? $",{B}" : "")}{(Kind == "capsule" ? $",{Axis}" : "")}) at {At}"
            + (Euler != default ? $" turned {Euler}" : "") + (Scale != Vector3.One ? $" scaled {Scale}" : "")
            + (ParentScale is { } p ? $" under parent x{p}" : "");
    }

    /// <summary>
    /// These three helpers set only size and place; turns, scales and parents are added to a row
    /// using "with", which copies the record and leaves the first one as it was.
    /// </summary>
    static Shape Sphere(float r, float x, float y = 0, float z = 0) => new("sphere", r) { At = new(x, y, z) };
    static Shape Box(float size, float x = 0, float y = 0, float z = 0) => new("box", size) { At = new(x, y, z) };
    static Shape Capsule(float r, float h, Axis axis, float x = 0, float y = 0, float z = 0) => new("capsule", r, h, axis) { At = new(x, y, z) };

    /// <summary>
    /// Rows mostly come in couples on either side of a computed limit, and exact touching counts as
    /// overlap. A capsule of radius 0.5 and height 2 ends at 1, so a sphere of 0.5 reaches it up to
    /// 1.5: 1.45 hits, 1.55 misses. A box of side 1 turned by 45 degrees reaches 0.707, so it meets
    /// a face at 0.5 up to 1.207: 1.2 hits, 1.25 misses. For the slanted capsule, 1.2 is 0.7 *
    /// 1.414 = 0.99 from the corner, within its radius of 1, while 1.22 is 1.018 away.
    /// </summary>
    public static TheoryData<string, Shape, Shape, bool> Cases => new()
    {
        // sphere - sphere
        { "spheres touching", Sphere(0.5f, 0), Sphere(0.5f, 1f), true },
        { "spheres just apart", Sphere(0.5f, 0), Sphere(0.5f, 1.01f), false },
        { "sphere grown by its scale", Sphere(0.5f, 0), Sphere(0.5f, 1.45f) with { Scale = new(2, 2, 2) }, true },
        { "sphere stretched on one axis takes the largest", Sphere(0.5f, 0), Sphere(0.5f, 0, 0, 1.45f) with { Scale = new(1, 1, 2) }, true },
        { "sphere under a scaled parent", Sphere(0.5f, 0), Sphere(0.5f, 1.45f) with { ParentScale = 2f }, true },
        { "sphere under a scaled parent, apart", Sphere(0.5f, 0), Sphere(0.5f, 1.55f) with { ParentScale = 2f }, false },

        // sphere - box
        { "sphere on a box face", Box(2), Sphere(0.5f, 1.5f), true },
        { "sphere just off a box face", Box(2), Sphere(0.5f, 1.51f), false },
        { "sphere near a box corner", Box(2), Sphere(0.5f, 1.3f, 1.3f), true },
        { "sphere off a box corner", Box(2), Sphere(0.5f, 1.4f, 1.4f), false },
        { "sphere inside a box", Box(2), Sphere(0.2f, 0.3f, 0.1f), true },
        { "sphere reaches a turned box's edge", Box(2) with { Euler = new(0, 45, 0) }, Sphere(0.5f, 1.85f), true },
        { "sphere misses a turned box's edge", Box(2) with { Euler = new(0, 45, 0) }, Sphere(0.5f, 1.95f), false },
        { "sphere reaches a stretched box", Box(1) with { Scale = new(4, 1, 1) }, Sphere(0.5f, 2.4f), true },
        { "sphere misses a stretched box", Box(1) with { Scale = new(4, 1, 1) }, Sphere(0.5f, 2.6f), false },

        // sphere - capsule
        { "sphere on a capsule's side", Capsule(0.5f, 2, Axis.Y), Sphere(0.5f, 0.99f), true },
        { "sphere off a capsule's side", Capsule(0.5f, 2, Axis.Y), Sphere(0.5f, 1.01f), false },
        { "sphere on a capsule's cap", Capsule(0.5f, 2, Axis.Y), Sphere(0.5f, 0, 1.45f), true },
        { "sphere off a capsule's cap", Capsule(0.5f, 2, Axis.Y), Sphere(0.5f, 0, 1.55f), false },
        { "capsule along X reaches along X", Capsule(0.5f, 2, Axis.X), Sphere(0.5f, 1.45f), true },
        { "capsule along X is thin along Y", Capsule(0.5f, 2, Axis.X), Sphere(0.5f, 0, 1.45f), false },
        { "capsule along Z reaches along Z", Capsule(0.5f, 2, Axis.Z), Sphere(0.5f, 0, 0, 1.45f), true },
        { "capsule along Z is thin along X", Capsule(0.5f, 2, Axis.Z), Sphere(0.5f, 1.45f), false },
        { "capsule lengthened by its scale", Capsule(0.5f, 2, Axis.Y) with { Scale = new(1, 2, 1) }, Sphere(0.5f, 0, 2.45f), true },
        { "capsule lengthened by its scale, past its cap", Capsule(0.5f, 2, Axis.Y) with { Scale = new(1, 2, 1) }, Sphere(0.5f, 0, 2.55f), false },
        { "capsule widened by its scale", Capsule(0.5f, 2, Axis.Y) with { Scale = new(1, 1, 2) }, Sphere(0.5f, 1.45f), true },
        { "capsule shorter than its width is a ball", Capsule(0.5f, 0.5f, Axis.Y), Sphere(0.5f, 0, 0.99f), true },
        { "turned capsule lies along X", Capsule(0.5f, 2, Axis.Y) with { Euler = new(0, 0, 90) }, Sphere(0.5f, 1.45f), true },

        // capsule - capsule
        { "parallel capsules touching", Capsule(0.5f, 2, Axis.Y), Capsule(0.5f, 2, Axis.Y, 0.99f), true },
        { "parallel capsules apart", Capsule(0.5f, 2, Axis.Y), Capsule(0.5f, 2, Axis.Y, 1.01f), false },
        { "crossed capsules touching", Capsule(0.5f, 2, Axis.Y), Capsule(0.5f, 2, Axis.X, 0, 0, 0.99f), true },
        { "crossed capsules apart", Capsule(0.5f, 2, Axis.Y), Capsule(0.5f, 2, Axis.X, 0, 0, 1.01f), false },
        { "capsules end to end", Capsule(0.5f, 2, Axis.Y), Capsule(0.5f, 2, Axis.Y, 0, 1.99f), true },
        { "capsules end to end, apart", Capsule(0.5f, 2, Axis.Y), Capsule(0.5f, 2, Axis.Y, 0, 2.02f), false },
        { "turned capsule meets an upright one", Capsule(0.5f, 2, Axis.Y) with { Euler = new(0, 0, 90) }, Capsule(0.5f, 2, Axis.Y, 1.45f), true },
        { "turned capsule misses an upright one", Capsule(0.5f, 2, Axis.Y) with { Euler = new(0, 0, 90) }, Capsule(0.5f, 2, Axis.Y, 1.55f), false },

        // box - box
        { "boxes face to face", Box(1), Box(1, 1f), true },
        { "boxes just apart", Box(1), Box(1, 1.01f), false },
        { "turned box's edge reaches a face", Box(1), Box(1, 1.2f) with { Euler = new(0, 45, 0) }, true },
        { "turned box's edge short of a face", Box(1), Box(1, 1.25f) with { Euler = new(0, 45, 0) }, false },
        { "crossed edges overlap", Box(1) with { Euler = new(0, 0, 45) }, Box(1, 0, 1.4f) with { Euler = new(45, 0, 0) }, true },
        { "crossed edges apart (only an edge axis separates)", Box(1) with { Euler = new(0, 0, 45) }, Box(1, 0, 1.43f) with { Euler = new(45, 0, 0) }, false },
        { "stretched box reaches", Box(1) with { Scale = new(3, 1, 1) }, Box(1, 1.95f), true },
        { "stretched box falls short", Box(1) with { Scale = new(3, 1, 1) }, Box(1, 2.05f), false },
        { "flat box (one side of size zero) under a box", new Shape("box", 4, 0.001f), Box(1, 0, 0.5f), true },

        // box - capsule
        { "upright capsule beside a box", Box(1), Capsule(0.5f, 2, Axis.Y, 0.99f), true },
        { "upright capsule just off a box", Box(1), Capsule(0.5f, 2, Axis.Y, 1.01f), false },
        { "lying capsule on a box", Box(1), Capsule(0.5f, 2, Axis.X, 0, 0.99f), true },
        { "lying capsule just above a box", Box(1), Capsule(0.5f, 2, Axis.X, 0, 1.01f), false },
        { "capsule's cap at a box face", Box(1), Capsule(0.5f, 2, Axis.X, 1.49f), true },
        { "capsule's cap short of a box face", Box(1), Capsule(0.5f, 2, Axis.X, 1.55f), false },
        { "slanted capsule grazes a box corner", Box(1), Capsule(1f, 3, Axis.Y, 1.2f, 1.2f) with { Euler = new(0, 0, 45) }, true },
        { "slanted capsule passes a box corner", Box(1), Capsule(1f, 3, Axis.Y, 1.22f, 1.22f) with { Euler = new(0, 0, 45) }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_exactly(string name, Shape first, Shape second, bool overlap)
    {
        using var world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 });
        var a = first.Build(world);
        var b = second.Build(world);

        // The normal has to point from the first shape towards the second, since it is the second
        // that gets moved along it below.
        Assert.True(overlap == Overlaps(a, b, out var normal, out float depth), $"{name}: {first} / {second}");
        Assert.True(overlap == Overlaps(b, a, out _, out _), $"{name}, the other way round");
        // Without an overlap there is no push to check, so normal and depth are left unread.
        if (!overlap) return;

        // The extra 0.005 is needed because touching counts as overlap: two spheres exactly 1
        // apart have depth 0, and without it they would still be reported after the push.
        b.Transform.Position += normal * (depth + 0.005f);
        Assert.False(Overlaps(a, b, out _, out _), $"{name}: still overlapping after the push of {depth} along {normal}");
    }

    [Fact]
    public void A_capsule_whose_core_runs_through_a_box_overlaps_it()
    {
        // Deep inside, the push is only an estimate, so this case stands apart from the table.
        using var world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 });
        var box = (Box(1) with { Euler = new(30, 20, 10) }).Build(world);
        // The rod lies along Z through the middle of the box and is 5 long, so it sticks out on
        // both sides, and neither of its ends is inside.
        var rod = Capsule(0.1f, 5, Axis.Z).Build(world);
        Assert.True(Overlaps(box, rod, out _, out float depth));
        // A capsule whose core line stays outside the box can sink in by no more than its radius,
        // here 0.1. A greater depth shows that the core itself was found to be inside.
        Assert.True(depth > 0.1f);
        Assert.True(Overlaps(rod, box, out _, out _));
    }

    /// <summary>
    /// The text picks the setup: "a root" creates no group, "under a moved group" also moves, turns
    /// and scales it, and any other text leaves the group at its defaults. A misspelt row would
    /// therefore quietly test the plain group.
    /// </summary>
    [Theory]
    [InlineData("a root")]
    [InlineData("under a plain group")]
    [InlineData("under a moved group")]
    public void A_sphere_is_placed_as_its_full_world_matrix_places_it(string where)
    {
        // Spheres on roots and under plain groups skip the matrix; turned, scaled and off-centre ones must land
        // where the matrix says, and a group that moves, turns or scales its children must not be skipped.
        using var world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 });
        // A fixed seed gives the same 50 balls in each run, so the index in a failure message
        // leads back to the same ball.
        var random = new Random(5);
        // Gives values from -2 up to 2. Scales drawn from it can be negative or differ per axis,
        // so both ways of computing the radius must agree on those as well.
        float Next() => (float)random.NextDouble() * 4f - 2f;
        SceneObject? group = where == "a root" ? null : world.CreateObject("group");
        if (where == "under a moved group")
        {
            group!.Transform.Position = new Vector3(3f, -1f, 2f);
            group.Transform.EulerAngles = new Vector3(0f, 40f, 10f);
            group.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        }
        for (int i = 0; i < 50; i++)
        {
            var o = world.CreateObject($"ball{i}", group);
            o.Transform.Position = new Vector3(Next(), Next(), Next()) * 10f;
            o.Transform.EulerAngles = new Vector3(Next(), Next(), Next()) * 90f;
            o.Transform.LocalScale = new Vector3(Next(), Next(), Next());
            // The centre is offset on purpose: with a centre of zero, the turn and scale of the
            // object would not affect where the sphere lands, and a skipped rotation would go
            // unseen.
            var ball = o.Add<SphereCollider>(c => { c.Radius = 0.7f; c.Center = new Vector3(Next(), Next(), Next()); });

            // The shape as the overlap tests take it is compared with one computed from the full
            // matrix, which serves as the reference.
            PhysicsWorld.TakeShape(ball, out var fast);
            ball.ToWorld(o.Transform.LocalToWorld, out var full);

            // The tolerance leaves room for float rounding, as the two ways may do their
            // arithmetic in a different order; positions run up to about 20 on each axis.
            Assert.True(Vector3.Distance(fast.Center, full.Center) < 1e-4f, $"{i}: centre {fast.Center} vs {full.Center}");
            Assert.True(MathF.Abs(fast.Radius - full.Radius) < 1e-4f, $"{i}: radius {fast.Radius} vs {full.Radius}");
        }
    }

    /// <summary>
    /// Reads the transforms anew on each call, so a result always reflects the latest move. The
    /// bounds check works one way only: bounds that meet without a hit are fine, but a hit outside
    /// them would be a pair that the broadphase could drop before the exact test ever saw it.
    /// </summary>
    static bool Overlaps(Collider a, Collider b, out Vector3 normal, out float depth)
    {
        PhysicsWorld.TakeShape(a, out var sa);
        PhysicsWorld.TakeShape(b, out var sb);
        bool hit = Shapes.Test(sa, sb, out normal, out depth);
        // The exact test never passes where the bounds the broadphase relies on do not meet.
        if (hit) Assert.True(Shapes.BoundsOverlap(sa, sb), "overlap outside the bounds");
        return hit;
    }
}
