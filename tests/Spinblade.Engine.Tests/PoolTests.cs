using System.Numerics;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

/// <summary>Pooled templates: a destroyed copy comes back as a fresh one would, hook for hook.</summary>
public sealed class PoolTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    World World => _run.World;

    /// <summary>A root with a probe and a child probe that play moves away from the root and changes.</summary>
    sealed class Marker : Probe
    {
        public int Hits = 3;
    }

    /// <summary>The template above; numbered, its copies write the number of their build after their names.</summary>
    Template Pooled(TestRun? run = null, bool numbered = false)
    {
        var journal = (run ?? _run).Journal;
        int built = 0;
        return new("Pooled", w =>
        {
            string n = numbered ? (++built).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            var root = w.CreateObject("Root");
            root.Add<Marker>(p => { p.Journal = journal; p.Hits = 3; p.Label = "Root" + n; });
            if (numbered)
            {
                root.Add<Body>(b => b.KeepHeight = true);
                root.Add<SphereCollider>(c => c.Radius = 0.5f);
            }
            var bar = w.CreateObject("Bar", root);
            bar.Transform.LocalPosition = new Vector3(0, 2, 0);
            bar.Add<Probe>(p => { p.Journal = journal; p.Label = "Bar" + n; });
            bar.Add<Probe>(p => { p.Journal = journal; p.Label = "Off" + n; p.Enabled = false; });
            return root;
        }, root => root.Get<Marker>()!.Hits = 3);
    }

    [Fact]
    public void A_destroyed_copy_comes_back_placed_and_set_up_as_built_with_every_hook_of_a_fresh_one()
    {
        var template = Pooled();
        var elsewhere = World.CreateObject("Elsewhere");
        var first = World.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        _run.Host.Step();
        // Play changes it: a value, the bar's place and parent, a switch.
        first.Get<Marker>()!.Hits = 0;
        var bar = first.Find("Bar")!;
        bar.SetParent(elsewhere);
        bar.Transform.LocalPosition = new Vector3(9, 9, 9);
        bar.Components[1].Enabled = true;
        int objects = World.ObjectCount;
        first.Destroy();
        bar.Destroy();
        _run.Host.Step();
        Assert.Equal(objects - 2, World.ObjectCount);
        Assert.Null(World.Find("Root"));
        Assert.Null(World.Find("Bar"));
        Assert.False(first.ActiveInHierarchy || bar.ActiveInHierarchy, "a copy in the pool is still shown");
        _run.Journal.Clear();

        // Handed out again, under another parent this time.
        var holder = World.CreateObject("Holder");
        objects++;
        var again = World.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity, holder);
        Assert.Same(first, again);
        Assert.Same(holder, again.Parent);
        Assert.Equal(objects, World.ObjectCount);
        Assert.Equal(["Root.Awake", "Root.OnEnable", "Bar.Awake", "Bar.OnEnable", "Off.Awake"], _run.Journal.All);
        Assert.Equal(3, again.Get<Marker>()!.Hits);
        Assert.Same(again, bar.Parent);
        Assert.Equal(new Vector3(5, 2, 0), bar.Transform.Position);
        Assert.False(bar.Components[1].Enabled);
        _run.Host.Step();
        Assert.Equal(["Root.Start", "Bar.Start", "Root.Update", "Bar.Update"], _run.Journal.In(3).Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));

        // Destroyed again, its bar with it this time: the same end as any copy, and it comes back once more.
        _run.Journal.Clear();
        again.Destroy();
        _run.Host.Step();
        Assert.Equal(["Bar.OnDisable", "Bar.OnDestroy", "Off.OnDestroy", "Root.OnDisable", "Root.OnDestroy"], _run.Journal.All.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
        Assert.Same(first, World.Instantiate(template));
    }

    [Fact]
    public void A_copy_is_handed_out_only_once_every_object_of_it_has_been_destroyed()
    {
        var template = Pooled();
        var first = World.Instantiate(template);
        _run.Host.Step();
        var bar = first.Find("Bar")!;
        bar.SetParent(World.CreateObject("Bars"));
        first.Destroy();
        _run.Host.Step();
        // Its bar lives on elsewhere: the copy is not whole.
        Assert.NotSame(first, World.Instantiate(template));

        bar.Destroy();
        _run.Host.Step();
        Assert.Same(first, World.Instantiate(template));
    }

    [Fact]
    public void A_copy_that_lost_an_object_for_good_or_outlived_its_scene_is_not_handed_out_again()
    {
        var template = Pooled();
        World.Scenes.Add("Next", _ => { });
        var holder = World.CreateObject("Holder");
        var first = World.Instantiate(template);
        _run.Host.Step();
        // Its bar goes with another parent: the copy can never be whole again.
        var bar = first.Find("Bar")!;
        bar.SetParent(holder);
        holder.Destroy();
        first.Destroy();
        _run.Host.Step();
        Assert.NotSame(first, World.Instantiate(template));

        // Whole in the pool, then its bar goes for good with the object it waited under.
        var second = World.FindAll<Marker>().Single().SceneObject;
        var bars = World.CreateObject("Bars");
        var secondBar = second.Find("Bar")!;
        secondBar.SetParent(bars);
        second.Destroy();
        secondBar.Destroy();
        _run.Host.Step();
        bars.Destroy();
        _run.Host.Step();
        Assert.NotSame(second, World.Instantiate(template));

        var fourth = World.FindAll<Marker>().Single().SceneObject;
        fourth.Destroy();
        _run.Host.Step();
        World.LoadScene("Next");
        _run.Host.Step();
        Assert.DoesNotContain(fourth, World.Roots);
        var fifth = World.Instantiate(template);
        Assert.NotSame(fourth, fifth);
        Assert.Equal(2, World.ObjectCount);
    }

    /// <summary>
    /// An object made before two copies that touch, one of them destroyed and handed out again under a holder
    /// while the other stays.
    /// </summary>
    static void Play(TestRun run, Template template)
    {
        var world = run.World;
        run.Probe("Early");
        var first = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.Instantiate(template, new Vector3(0.4f, 0, 0), Quaternion.Identity);
        run.Host.Step();
        run.Host.Step();
        first.Find("Bar")!.Components[1].Enabled = true;
        first.Destroy();
        run.Host.Step();
        var again = world.Instantiate(template, new Vector3(0.2f, 0, 0), Quaternion.Identity, world.CreateObject("Holder"));
        Assert.Equal(new Vector3(0.2f, 2, 0), again.Find("Bar")!.Transform.Position);
        run.Host.Step();
        run.Host.Step();
    }

    [Fact]
    public void A_reserved_copy_waits_unseen_and_comes_out_as_a_fresh_copy_would_hook_for_hook()
    {
        using var fresh = new TestRun();
        var template = Pooled(numbered: true);
        World.Reserve(template, 2);
        Assert.Equal(0, World.ObjectCount);
        Assert.All(World.Roots, r => Assert.False(r.ActiveInHierarchy, "a reserved copy is shown"));
        Assert.Null(World.Find("Root"));
        Assert.Empty(World.FindAll<Marker>());
        Assert.Equal(0, World.Physics.ColliderCount);
        _run.Host.Step();
        fresh.Host.Step();
        Assert.Empty(_run.Journal.All);

        Play(_run, template);
        Play(fresh, Pooled(fresh, numbered: true));
        Assert.Contains(fresh.Journal.All, e => e.Contains("Contact", StringComparison.Ordinal));
        Assert.Equal(fresh.Journal.Entries, _run.Journal.Entries);
        Assert.Equal(fresh.World.ObjectCount, World.ObjectCount);
        Assert.Equal(0, World.PooledCopiesBuilt);
        Assert.Equal(2, fresh.World.PooledCopiesBuilt);
    }

    [Fact]
    public void Reserving_tops_the_pool_up_to_the_count_and_a_scene_load_lets_what_waits_go()
    {
        var template = Pooled();
        Assert.Throws<ArgumentException>(() => World.Reserve(new Template("Plain", w => w.CreateObject("Plain")), 1));
        World.Reserve(template, 2);
        World.Reserve(template, 3);
        var taken = Enumerable.Range(0, 3).Select(_ => World.Instantiate(template)).ToList();
        Assert.Equal(3, taken.Distinct().Count());
        Assert.Equal(0, World.PooledCopiesBuilt);
        World.Instantiate(template);
        Assert.Equal(1, World.PooledCopiesBuilt);

        // Reserved under a parent, a copy waits there, and comes out there last among its siblings, as a copy
        // built then would be.
        var holder = World.CreateObject("Holder");
        World.Reserve(template, 1, holder);
        var waiting = Assert.Single(holder.Children);
        Assert.False(waiting.ActiveInHierarchy);
        var other = World.CreateObject("Other", holder);
        Assert.Same(waiting, World.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder));
        Assert.True(waiting.ActiveInHierarchy);
        Assert.Equal([other, waiting], holder.Children.ToList());
        Assert.Equal(1, World.PooledCopiesBuilt);

        World.Reserve(template, 1);
        World.Scenes.Add("Next", _ => { });
        World.LoadScene("Next");
        _run.Host.Step();
        Assert.Equal(0, World.ObjectCount);
        World.Instantiate(template);
        Assert.Equal(2, World.PooledCopiesBuilt);
    }
}
