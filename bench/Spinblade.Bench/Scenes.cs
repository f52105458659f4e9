using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Bench;

/// <summary>
/// Spheres on an arena floor, each circling its own home point, with kinematic bodies so that every meeting
/// is a contact that begins. About one neighbour each at any moment, as a crowd of viruses would have.
/// </summary>
public sealed class SphereCloud : IDisposable
{
    readonly Transform[] _transforms;
    readonly Vector3[] _homes;
    readonly float[] _phases;
    float _time;

    public SphereCloud(int count, int seed = 7)
    {
        World = new World(new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, EchoLog = false, Seed = seed });
        var random = new Random(seed);
        // About 3 square units of floor per sphere of radius 0.5.
        float half = MathF.Sqrt(count * 3f) / 2f;
        _transforms = new Transform[count];
        _homes = new Vector3[count];
        _phases = new float[count];
        for (int i = 0; i < count; i++)
        {
            var o = World.CreateObject($"sphere{i}");
            _homes[i] = new Vector3((float)(random.NextDouble() * 2 - 1) * half, 0, (float)(random.NextDouble() * 2 - 1) * half);
            _phases[i] = (float)(random.NextDouble() * MathF.Tau);
            o.Transform.Position = _homes[i];
            o.Add<SphereCollider>(c => c.Radius = 0.5f);
            o.Add<Body>(b => b.IsKinematic = true);
            _transforms[i] = o.Transform;
        }
        // One empty frame gives every component its first frame, so contacts reach them instead of waiting.
        World.Frame(0f);
    }

    public World World { get; }

    /// <summary>Moves every sphere a little along its circle, then runs one fixed step of physics.</summary>
    public void Step()
    {
        Move();
        World.Physics.Step(0.02f);
    }

    /// <summary>Moves every sphere a little along its circle.</summary>
    public void Move()
    {
        _time += 0.02f;
        for (int i = 0; i < _transforms.Length; i++)
        {
            float a = _time * 2f + _phases[i];
            _transforms[i].Position = _homes[i] + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 1.5f;
        }
    }

    /// <summary>The current pairs, found by the grid and by checking every pair, as sets of names.</summary>
    public (HashSet<(Collider, Collider)> Grid, HashSet<(Collider, Collider)> Brute) BothPairSets()
    {
        var list = new List<(Collider A, Collider B)>();
        bool was = World.Physics.UseBruteForce;
        World.Physics.UseBruteForce = false;
        World.Physics.Step(0f);
        World.Physics.CopyPairs(list);
        var grid = list.ToHashSet();
        World.Physics.UseBruteForce = true;
        World.Physics.Step(0f);
        World.Physics.CopyPairs(list);
        var brute = list.ToHashSet();
        World.Physics.UseBruteForce = was;
        return (grid, brute);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Circles its object around where it started, every frame: the smallest moving thing of a game.</summary>
public sealed class Wander : Component
{
    Vector3 _home;
    public float Phase { get; set; }

    protected internal override void Start() => _home = Transform.Position;

    protected internal override void Update()
    {
        float a = World.Time.TimeSinceStart * 2f + Phase;
        Transform.Position = _home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 1.5f;
    }
}

/// <summary>A played world: objects each with a sphere collider, a dynamic body and a <see cref="Wander"/>, stepped at 60 frames a second.</summary>
public sealed class MovingCrowd : IDisposable
{
    public MovingCrowd(int count, int seed = 7)
    {
        var world = new World(new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, EchoLog = false, Seed = seed });
        Host = new HeadlessHost(world, 1f / 60f);
        var random = new Random(seed);
        float half = MathF.Sqrt(count * 3f) / 2f;
        for (int i = 0; i < count; i++)
        {
            var o = world.CreateObject($"mover{i}");
            o.Transform.Position = new Vector3((float)(random.NextDouble() * 2 - 1) * half, 0, (float)(random.NextDouble() * 2 - 1) * half);
            o.Add<SphereCollider>(c => c.Radius = 0.5f);
            o.Add<Body>();
            o.Add<Wander>(w => w.Phase = (float)(random.NextDouble() * MathF.Tau));
        }
    }

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
}
