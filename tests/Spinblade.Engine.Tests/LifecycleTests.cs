/*
 * Checks in which order, and in which frame, a world calls the lifecycle hooks of its components.
 * Probes attached to scene objects write each hook call into the journal of the test's TestRun,
 * and the tests compare its lines, often for one frame, with an expected list. Whatever happens
 * before the first step belongs to frame 0, and each Host.Step then runs one frame or more. xUnit
 * makes a new instance of the class for each test, so world, host and journal start fresh; only
 * Singleton.Instance is static and has to be cleared by its test.
 */
using System.Numerics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    World World => _run.World;

    /// <summary>
    /// Journal and label are set in the Add callback because outside a build Awake runs before Add
    /// returns. A hook assigned to the returned probe therefore catches Awake only while a scene or
    /// template is being built.
    /// </summary>
    Probe Attach(SceneObject o, string label) => o.Add<Probe>(p => { p.Journal = _run.Journal; p.Label = label; });

    [Fact]
    public void A_scene_is_set_up_in_creation_order_once_all_its_objects_exist()
    {
        bool sawLaterObject = false;
        World.Scenes.Add("Main", w =>
        {
            var a = w.CreateObject("A");
            // Assigned after Add has returned, yet in time, as Awake waits for the whole builder
            // to finish; by then B, created two lines further down, can be found.
            Attach(a, "A1").OnAwake = _ => sawLaterObject = w.Find("B") is not null;
            Attach(a, "A2");
            Attach(w.CreateObject("B"), "B");
        });
        World.Start("Main");

        // Each component gets Awake and OnEnable as a pair before the next one's turn, not all the
        // Awakes first.
        Assert.Equal(["A1.Awake", "A1.OnEnable", "A2.Awake", "A2.OnEnable", "B.Awake", "B.OnEnable"], _run.Journal.In(0));
        Assert.True(sawLaterObject);
        _run.Host.Step();
        // Every Start comes before the first Update of the frame, unlike the pairs above.
        Assert.Equal(["A1.Start", "A2.Start", "B.Start", "A1.Update", "A2.Update", "B.Update"], _run.Journal.In(1));
    }

    [Fact]
    public void A_template_is_placed_before_it_is_set_up()
    {
        Vector3? seen = null;
        var template = new Template("Virus", w =>
        {
            var o = w.CreateObject("Virus");
            Attach(o, "V").OnAwake = p => seen = p.Transform.Position;
            return o;
        });
        var parent = World.CreateObject("Viruses");
        parent.Transform.Position = new Vector3(0, 5, 0);
        // The position is in world space: taken as local to the parent at (0, 5, 0), the probe
        // would have seen (4, 5, -2).
        var made = World.Instantiate(template, new Vector3(4, 0, -2), Quaternion.Identity, parent);
        Assert.Equal(new Vector3(4, 0, -2), seen);
        Assert.Same(parent, made.Parent);
        Assert.Equal([made], parent.Children);
        Assert.DoesNotContain(made, World.Roots);
    }

    [Fact]
    public void A_hidden_object_is_set_up_when_first_shown_and_starts_in_the_next_frame()
    {
        World.Scenes.Add("Main", w =>
        {
            var panel = w.CreateObject("Panel");
            Attach(w.CreateObject("Button", panel), "Button");
            // Hidden while the builder still runs, so the button's Awake is held back along with
            // its OnEnable.
            panel.SetActive(false);
        });
        World.Start("Main");
        _run.Host.Step(3);
        Assert.Empty(_run.Journal.All);

        World.Find("Panel")!.SetActive(true);
        // Set-up happens inside SetActive, without waiting for a step; three frames have passed,
        // so Start falls in frame 4.
        Assert.Equal(["Button.Awake", "Button.OnEnable"], _run.Journal.All);
        _run.Host.Step();
        Assert.Equal(["Button.Start", "Button.Update"], _run.Journal.In(4));
    }

    [Fact]
    public void Turning_a_component_or_its_object_off_and_on_calls_disable_and_enable_and_pauses_its_steps()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        _run.Journal.Clear();

        p.Enabled = false;
        _run.Host.Step();
        p.Enabled = true;
        _run.Host.Step();
        p.SceneObject.SetActive(false);
        _run.Host.Step();
        p.SceneObject.SetActive(true);

        // The only Update comes from the one frame in which component and object were both on.
        // FixedUpdate is filtered out because this test is not about how many fixed steps a frame
        // holds.
        Assert.Equal(["P.OnDisable", "P.OnEnable", "P.Update", "P.OnDisable", "P.OnEnable"], _run.Journal.All.Where(e => e != "P.FixedUpdate"));
    }

    [Fact]
    public void A_destroyed_object_gets_no_hook_after_the_request_but_its_disable_and_destroy_at_the_end_of_the_frame()
    {
        // One fixed step long, so that frame 2 surely contains the FixedUpdate that asks for the
        // destruction.
        _run.Host.FrameTime = 0.02f;
        var parent = _run.Probe("Parent");
        var child = _run.Probe("Child", parent.SceneObject);
        var routineRan = false;
        IEnumerator<Routines.Wait> Tick()
        {
            // It yields before it sets the flag, so the flag shows only a resumption after the
            // start, which the destruction in frame 2 must prevent.
            while (true) { yield return Routines.Wait.Frame; routineRan = true; }
        }
        _run.Host.Step();
        child.StartRoutine(Tick());
        // The note is written after Destroy returns, which proves that the request itself tears
        // nothing down.
        parent.OnFixed = q => { q.SceneObject.Destroy(); q.Note("Requested"); };
        _run.Host.Step();

        var frame = _run.Journal.In(2);
        Assert.Equal(["Parent.FixedUpdate", "Parent.Requested"], frame.Take(2));
        // Children go before their parent, and each object is disabled before it is destroyed.
        Assert.Equal(["Child.OnDisable", "Child.OnDestroy", "Parent.OnDisable", "Parent.OnDestroy"], frame.Skip(2));
        Assert.False(routineRan);
        Assert.Null(World.Find("Parent"));
        Assert.Null(World.Find("Child"));
        _run.Host.Step();
        Assert.Empty(_run.Journal.In(3));
    }

    [Fact]
    public void A_scene_load_keeps_the_kept_objects_and_destroys_the_rest_with_their_handlers()
    {
        World.Scenes.Add("Menu", w =>
        {
            var keeper = w.CreateObject("Music");
            Attach(keeper, "Music").OnAwake = p => p.SceneObject.KeepAcrossLoads();
            Attach(w.CreateObject("Title"), "Title");
        });
        World.Scenes.Add("Arena", w => Attach(w.CreateObject("Arena"), "Arena"));
        World.Start("Menu");
        _run.Host.Step();
        _run.Journal.Clear();

        // The load is asked for in the middle of an Update but carried out at the end of that
        // frame, so the old scene's teardown and the new one's Awake share frame 2.
        World.Find("Title")!.Get<Probe>()!.OnUpdate = p => p.World.LoadScene("Arena");
        _run.Host.Step();

        Assert.Equal(
            ["Music.Update", "Title.Update", "Title.OnDisable", "Title.OnDestroy", "Arena.Awake", "Arena.OnEnable"],
            _run.Journal.In(2).Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal("Arena", World.ActiveScene);
        Assert.Equal(["Music", "Arena"], World.Roots.Select(r => r.Name));
        _run.Host.Step();
        // Arena starts before Music updates, since pending Starts come first; among the Updates
        // the older Music leads.
        Assert.Equal(["Arena.Start", "Music.Update", "Arena.Update"], _run.Journal.In(3).Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_shown_while_a_scene_is_built_is_enabled()
    {
        // A kept manager's hidden panel, shown by the next scene's builder.
        World.Scenes.Add("Boot", w =>
        {
            var manager = w.CreateObject("Manager");
            manager.KeepAcrossLoads();
            Attach(w.CreateObject("Panel", manager), "Panel");
        });
        World.Scenes.Add("Main", w => w.Find("Panel")!.SetActive(true));
        World.Start("Boot");
        _run.Host.Step();
        World.Find("Panel")!.SetActive(false);
        _run.Journal.Clear();

        World.LoadScene("Main");
        // The first step ends with the load that shows the panel, the second gives it its single
        // Update. No second Awake is expected, as it was set up in Boot.
        _run.Host.Step(2);

        Assert.Equal(["Panel.OnEnable", "Panel.Update"], _run.Journal.All.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    sealed class Singleton : Probe
    {
        [ThreadStatic] public static Singleton? Instance;

        public Singleton() => OnAwake = self =>
        {
            // The first copy to wake records itself and is kept; a later one finds the field
            // taken, destroys its object and returns before it could replace the record.
            if (Instance is not null && Instance != self)
            {
                self.SceneObject.Destroy();
                return;
            }
            Instance = (Singleton)self;
            self.SceneObject.KeepAcrossLoads();
        };
    }

    [Fact]
    public void A_singleton_copy_that_removes_itself_at_set_up_during_a_scene_load_never_gets_a_frame()
    {
        Singleton.Instance = null;
        int copies = 0;
        // The counter rises with each build of the scene, so the copy made by the reload is
        // labelled Manager2.
        World.Scenes.Add("Main", w => w.CreateObject("Manager").Add<Singleton>(s => { s.Journal = _run.Journal; s.Label = $"Manager{++copies}"; }));
        World.Start("Main");
        _run.Host.Step();
        World.LoadScene("Main");
        _run.Host.Step(2);

        // It was never enabled, so its OnDestroy comes without an OnDisable before it.
        Assert.Equal(["Manager2.Awake", "Manager2.OnDestroy"], _run.Journal.All.Where(e => e.StartsWith("Manager2.", StringComparison.Ordinal)));
        Assert.Same(Singleton.Instance, World.Find("Manager")!.Get<Singleton>());
        Assert.Equal(1, World.Roots.Count(r => r.Name == "Manager"));
        Singleton.Instance = null;
    }

    [Fact]
    public void An_object_without_components_reached_twice_at_the_end_of_the_frame_goes_once()
    {
        var parent = World.CreateObject("Parent");
        var bare = World.CreateObject("Bare");
        Attach(World.CreateObject("Child", bare), "Child");
        int before = World.ObjectCount;

        // Moved under a parent that is already going, then destroyed itself: torn through the parent and by its own request.
        parent.Destroy();
        bare.SetParent(parent);
        bare.Destroy();
        _run.Host.Step();

        // Three objects go: Parent, Bare and Child. Counting Bare twice would take off four.
        Assert.Equal(before - 3, World.ObjectCount);
        Assert.Equal(1, _run.Journal.Count("Child.OnDestroy"));
    }

    [Fact]
    public void A_component_switched_off_hears_no_enable_until_it_is_on_and_its_object_shown()
    {
        var o = World.CreateObject("O");
        var p = o.Add<Probe>(q =>
        {
            q.Journal = _run.Journal;
            // Switched off before set-up, the probe still gets Awake, but OnEnable is held back.
            q.Enabled = false;
        });
        Assert.Equal(["O.Awake"], _run.Journal.All);

        // Hiding the object first lets each condition be tried alone: switching the component on
        // is not enough until the object is shown too.
        o.SetActive(false);
        p.Enabled = true;
        Assert.Equal(["O.Awake"], _run.Journal.All);
        o.SetActive(true);
        Assert.Equal(["O.Awake", "O.OnEnable"], _run.Journal.All);
    }

    [Fact]
    public void A_disposed_world_runs_no_frame()
    {
        _run.Host.Step();
        World.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _run.Host.Step());
    }
}
