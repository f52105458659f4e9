using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests.Physics;

public sealed class BroadphaseTests
{
    /// <summary>
    /// A seeded cloud of mixed shapes, turned and scaled, some under parents, some sharing a body, some with
    /// none, and a few big enough to be kept out of the grid: the grid must find exactly what checking every
    /// pair finds.
    /// </summary>
    [Theory]
    [InlineData(1, 40f, false)]
    [InlineData(2, 25f, false)]
    [InlineData(3, 80f, false)]
    [InlineData(4, 8f, false)]
    [InlineData(2, 25f, true)]
    [InlineData(4, 8f, true)]
    public void The_grid_finds_the_same_pairs_as_checking_every_pair(int seed, float spread, bool onePairAtATime)
    {
        using var world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = seed });
        world.Physics.GridOnePairAtATime = onePairAtATime;
        var random = new Random(seed);
        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Vector3 Anywhere() => new(Next(-spread, spread), Next(-spread / 4, spread / 4), Next(-spread, spread));

        SceneObject? lastCarrier = null;
        for (int i = 0; i < 2000; i++)
        {
            SceneObject? parent = null;
            if (i % 10 == 0)
            {
                lastCarrier = world.CreateObject($"carrier{i}");
                lastCarrier.Transform.Position = Anywhere();
                lastCarrier.Transform.EulerAngles = new Vector3(Next(0, 360), Next(0, 360), Next(0, 360));
                lastCarrier.Transform.LocalScale = new Vector3(Next(0.5f, 2f));
                lastCarrier.Add<Body>(b => b.IsKinematic = true);
            }
            if (i % 10 is 1 or 2 or 3 && lastCarrier is not null) parent = lastCarrier;

            var o = world.CreateObject($"shape{i}", parent);
            o.Transform.Position = parent is null ? Anywhere() : parent.Transform.Position + new Vector3(Next(-2, 2), Next(-2, 2), Next(-2, 2));
            o.Transform.EulerAngles = new Vector3(Next(0, 360), Next(0, 360), Next(0, 360));
            o.Transform.LocalScale = new Vector3(Next(0.5f, 2f), Next(0.5f, 2f), Next(0.5f, 2f));
            switch (i % 3)
            {
                case 0: o.Add<SphereCollider>(c => c.Radius = Next(0.1f, 1.5f)); break;
                case 1: o.Add<BoxCollider>(c => c.Size = i % 500 == 1 ? new Vector3(60, 0.2f, 60) : new Vector3(Next(0.2f, 3f), Next(0.2f, 3f), Next(0.2f, 3f))); break;
                default: o.Add<CapsuleCollider>(c => { c.Radius = Next(0.1f, 1f); c.Height = Next(0.2f, 4f); c.Direction = (Axis)(i % 3); }); break;
            }
            if (parent is null && i % 7 != 0) o.Add<Body>(b => b.IsKinematic = true);
        }

        var grid = new List<(Collider A, Collider B)>();
        var brute = new List<(Collider A, Collider B)>();
        world.Physics.Step(0f);
        world.Physics.CopyPairs(grid);
        world.Physics.UseBruteForce = true;
        world.Physics.Step(0f);
        world.Physics.CopyPairs(brute);

        Assert.True(brute.Count > 200, $"only {brute.Count} pairs: the cloud is too thin to prove anything");
        Assert.Equal(brute.Count, brute.Distinct().Count());
        var missing = brute.Except(grid).Select(Name).Take(5).ToList();
        var extra = grid.Except(brute).Select(Name).Take(5).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0 && grid.Count == brute.Count,
            $"grid {grid.Count} vs brute force {brute.Count}; missing {string.Join(", ", missing)}; extra {string.Join(", ", extra)}");
    }

    /// <summary>
    /// The order of the candidate pairs decides the order of the pushes, and so where a crowd ends up: the search
    /// eight at a time must give the pairs in the same order as the one a pair at a time, in a pressed crowd on a
    /// floor where runs are long and corners are coin tosses.
    /// </summary>
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 2000)]
    public void The_wide_search_gives_the_pairs_in_the_order_of_the_one_pair_at_a_time(int seed, int count)
    {
        using var world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = seed });
        var random = new Random(seed);
        float spread = MathF.Sqrt(count) * 0.35f;
        for (int i = 0; i < count; i++)
        {
            var o = world.CreateObject($"v{i}");
            o.Transform.Position = new Vector3(((float)random.NextDouble() - 0.5f) * spread, 0.2f + (float)random.NextDouble() * 0.05f, ((float)random.NextDouble() - 0.5f) * spread);
            o.Add<SphereCollider>(c => c.Radius = i % 2 == 0 ? 0.25f : 0.4f);
            o.Add<Body>(b => b.KeepHeight = true);
        }
        var wide = new List<(Collider A, Collider B)>();
        var single = new List<(Collider A, Collider B)>();
        world.Physics.Broadphase();
        world.Physics.CopyCandidates(wide);
        world.Physics.GridOnePairAtATime = true;
        world.Physics.Broadphase();
        world.Physics.CopyCandidates(single);

        Assert.True(wide.Count > count, $"only {wide.Count} candidates: the crowd is too thin to prove anything");
        Assert.Equal(single.Select(Name), wide.Select(Name));
    }

    static string Name((Collider A, Collider B) pair) => $"{pair.A.SceneObject.Name}+{pair.B.SceneObject.Name}";
}
