/*
 * Pins down the order of work inside one engine frame: probes write to a shared journal, and the
 * entries of a given frame are compared with an exact list. The order runs from fixed steps,
 * contacts, clicks, updates and routines to the destroys, the preference write and the scene load.
 * Tests step the host by hand and let one frame pass first, so that the set-up objects' Start
 * entries stay out of the frame under test. A hook that must act only once sets OnUpdate back to
 * null.
 */
using System.Numerics;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class FrameOrderTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Two of these balls touch when their centres are less than 1 apart, since each has a radius
    /// of 0.5. They are kinematic, so the tests place them by setting the position.
    /// </summary>
    Probe Ball(string name, Vector3 at)
    {
        var p = _run.Probe(name);
        p.SceneObject.Transform.Position = at;
        p.SceneObject.Add<Body>(b => b.IsKinematic = true);
        p.SceneObject.Add<SphereCollider>(s => s.Radius = 0.5f);
        return p;
    }

    /// <summary>
    /// Yields before its first note, so the frame that starts the routine has no Resume entry.
    /// </summary>
    static IEnumerator<Wait> EveryFrame(Probe p)
    {
        while (true)
        {
            yield return Wait.Frame;
            p.Note("Resume");
        }
    }

    [Fact]
    public void One_frame_runs_fixed_steps_contacts_clicks_updates_routines_then_destroys()
    {
        var a = Ball("A", Vector3.Zero);
        var b = Ball("B", new Vector3(10, 0, 0));
        var doomed = _run.Probe("C");
        a.OnStart = p => p.StartRoutine(EveryFrame(p));
        var canvas = UiKit.Canvas(_run.World);
        UiKit.Button(canvas, "Ok", new Vector2(0, 0), new Vector2(200, 200), () => a.Note("Click"));
        // The finger goes down in frame 1 and is lifted before frame 2, which puts the click into
        // frame 2.
        _run.Host.Hold(_run.World.UI.CenterInPixels(_run.World.Find("Ok")!)!.Value);
        _run.Host.Step();
        // At the host's default frame time no fixed step falls into frame 1 and one falls into
        // frame 2, so FixedUpdate appears only in the second list.
        Assert.Equal(["A.Start", "B.Start", "C.Start", "A.Update", "B.Update", "C.Update"], _run.Journal.In(1));

        // Frame 2: the balls overlap, the finger lifts, C removes itself from its own step.
        b.SceneObject.Transform.Position = new Vector3(0.5f, 0, 0);
        _run.Host.Release();
        // Destroy only marks the object: the rest of its update still runs, and OnDisable and
        // OnDestroy wait until after the routines.
        doomed.OnUpdate = p => { p.SceneObject.Destroy(); p.Note("Update finished"); };
        _run.Host.Step();

        Assert.Equal(
            [
                "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
                "A.Contact(B)", "B.Contact(A)",
                "A.Click",
                "A.Update", "B.Update", "C.Update", "C.Update finished",
                "A.Resume",
                "C.OnDisable", "C.OnDestroy",
            ],
            _run.Journal.In(2));
        Assert.Null(_run.World.Find("C"));
    }

    [Fact]
    public void First_frames_come_after_the_fixed_steps_and_before_the_per_frame_steps()
    {
        _run.Host.FrameTime = 0.02f; // one fixed step a frame
        _run.Probe("Old");
        _run.Host.Step();
        _run.Probe("New");
        _run.Host.Step();
        // New gets no FixedUpdate in its first frame because the fixed step has already run when
        // it starts, yet it does get an Update in that same frame.
        Assert.Equal(["Old.FixedUpdate", "New.Start", "Old.Update", "New.Update"], _run.Journal.In(2));
    }

    [Fact]
    public void An_object_made_during_the_per_frame_step_is_set_up_at_once_and_starts_next_frame()
    {
        // The journal is handed over in the Add callback, which runs before Awake; set any later,
        // it would miss S.Awake and S.OnEnable.
        var spawned = new Template("Spawned", w => w.CreateObject("S").Add<Probe>(p => p.Journal = _run.Journal).SceneObject);
        var spawner = _run.Probe("Spawner");
        _run.Host.Step();
        spawner.OnUpdate = p =>
        {
            p.World.Instantiate(spawned, new Vector3(1, 2, 3), Quaternion.Identity);
            p.Note("Spawned");
            p.OnUpdate = null;
        };
        _run.Host.Step(2);

        static List<string> Steps(IEnumerable<string> entries) => entries.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)).ToList();
        // The Spawned note is written after Instantiate returns, so its place behind S.Awake and
        // S.OnEnable shows that set-up happens inside the call.
        Assert.Equal(["Spawner.Update", "S.Awake", "S.OnEnable", "Spawner.Spawned"], Steps(_run.Journal.In(2)));
        Assert.Equal(["S.Start", "Spawner.Update", "S.Update"], Steps(_run.Journal.In(3)));
    }

    [Fact]
    public void A_contact_in_the_first_fixed_step_after_set_up_reaches_both_sides()
    {
        // A virus spawned onto the player: the player has run for a while, the virus is brand new.
        _run.Host.FrameTime = 0.02f;
        var player = Ball("Player", Vector3.Zero);
        _run.Host.Step();
        player.OnUpdate = p =>
        {
            // The centres are 0.3 apart and the radii add up to 1, so the two overlap from the
            // moment the virus exists.
            Ball("Virus", new Vector3(0.3f, 0, 0));
            p.OnUpdate = null;
        };
        _run.Host.Step(3);

        // The balls go on overlapping for the remaining frames, so a count of one also shows that
        // a lasting contact is not reported again.
        Assert.True(1 == _run.Journal.Count("Player.Contact(Virus)"), string.Join(", ", _run.Journal.All));
        Assert.Equal(1, _run.Journal.Count("Virus.Contact(Player)"));
        var virusSaw = _run.Journal.All.Where(e => e.StartsWith("Virus.", StringComparison.Ordinal)).ToList();
        // Fixed steps run before first Starts within a frame, so this checks that a new object
        // does not hear of a contact before it has started.
        Assert.True(virusSaw.IndexOf("Virus.Start") < virusSaw.IndexOf("Virus.Contact(Player)"), string.Join(", ", virusSaw));
    }

    [Fact]
    public void The_frame_ends_with_its_destroys_then_the_preference_write_then_the_scene_load()
    {
        // Reads the file on disk, not the preferences in memory, so it tells whether the write has
        // already happened when the new scene is built.
        bool Stored(string key) => File.Exists(_run.PrefsPath) && File.ReadAllText(_run.PrefsPath).Contains(key);
        _run.World.Scenes.Add("Next", w => _run.Journal.Add(w.Time.FrameCount, $"Next built, stored {Stored("asked")} {Stored("doomed")}"));
        var doomed = _run.Probe("Doomed");
        // A value set while the object is being destroyed must still reach the file, which holds
        // only if the write follows the destroys.
        doomed.OnDestroyed = p => p.World.Prefs.SetInt("doomed", 1);
        var asker = _run.Probe("Asker");
        _run.Host.Step();

        // The load is asked for before the destroy: it still comes last.
        asker.OnUpdate = p =>
        {
            p.World.LoadScene("Next");
            p.World.Prefs.SetInt("asked", 1);
            doomed.SceneObject.Destroy();
            p.OnUpdate = null;
        };
        _run.Host.Step();

        // The test never destroys Asker itself. Its two entries come from the old scene being
        // taken down for the load, after the requested destroy and before the new scene's builder.
        Assert.Equal(
            [
                "Doomed.Update", "Asker.Update",
                "Doomed.OnDisable", "Doomed.OnDestroy",
                "Asker.OnDisable", "Asker.OnDestroy",
                "Next built, stored True True",
            ],
            _run.Journal.In(2).Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal("Next", _run.World.ActiveScene);
    }

    [Fact]
    public void Work_queued_for_the_end_of_the_frame_runs_there_in_order_with_the_destroys()
    {
        var doomed = _run.Probe("Doomed");
        var asker = _run.Probe("Asker");
        _run.Host.Step();
        asker.OnUpdate = p =>
        {
            p.World.AtEndOfFrame(w => p.Note("First task"));
            doomed.SceneObject.Destroy();
            // Work queued while the queue drains runs in the same pass.
            p.World.AtEndOfFrame(w => w.AtEndOfFrame(_ => p.Note("Task queued by a task")));
            p.OnUpdate = null;
        };
        _run.Host.Step();

        // Tasks and destroys run in the order they were asked for. The last note was queued from
        // inside a task, so it lands behind the destroy that was already waiting.
        Assert.Equal(
            ["Asker.First task", "Doomed.OnDisable", "Doomed.OnDestroy", "Asker.Task queued by a task"],
            _run.Journal.In(2).SkipWhile(e => !e.EndsWith("First task", StringComparison.Ordinal)));
    }
}
