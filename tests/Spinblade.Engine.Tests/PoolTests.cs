using System.Numerics;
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

    Template Pooled() => new("Pooled", w =>
    {
        var root = w.CreateObject("Root");
        root.Add<Marker>(p => { p.Journal = _run.Journal; p.Hits = 3; });
        var bar = w.CreateObject("Bar", root);
        bar.Transform.LocalPosition = new Vector3(0, 2, 0);
        bar.Add<Probe>(p => p.Journal = _run.Journal);
        bar.Add<Probe>(p => { p.Journal = _run.Journal; p.Label = "Off"; p.Enabled = false; });
        return root;
    }, root => root.Get<Marker>()!.Hits = 3);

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
        _run.Journal.Clear();

        var again = World.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(objects, World.ObjectCount);
        Assert.Equal(["Root.Awake", "Root.OnEnable", "Bar.Awake", "Bar.OnEnable", "Off.Awake"], _run.Journal.All);
        Assert.Equal(3, again.Get<Marker>()!.Hits);
        Assert.Same(again, bar.Parent);
        Assert.Equal(new Vector3(5, 2, 0), bar.Transform.Position);
        Assert.False(bar.Components[1].Enabled);
        _run.Host.Step();
        Assert.Equal(["Root.Start", "Bar.Start", "Root.Update", "Bar.Update"], _run.Journal.In(3).Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));

        // Destroyed again: the same end as any copy.
        _run.Journal.Clear();
        again.Destroy();
        _run.Host.Step();
        Assert.Equal(["Bar.OnDisable", "Bar.OnDestroy", "Off.OnDestroy", "Root.OnDisable", "Root.OnDestroy"], _run.Journal.All.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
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

        var second = World.FindAll<Marker>().Single().SceneObject;
        second.Destroy();
        _run.Host.Step();
        World.LoadScene("Next");
        _run.Host.Step();
        var third = World.Instantiate(template);
        Assert.NotSame(second, third);
        Assert.Equal(2, World.ObjectCount);
    }
}
