/*
 * Drives the engine's routines, iterators that yield a Wait, frame by frame and checks in which
 * frame each step runs. A test puts a Probe into the world of a TestRun, starts or prepares a
 * routine on it, moves on with Host.Step and reads the journal, where a note appears as the
 * probe's name, a dot and the text, filed under its frame. A test that steps once before it starts
 * a routine starts it in frame 1, which is where sums such as 1 + frames come from.
 */
using System.Numerics;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Reads 1 after the first step, the same numbering that the journal's In and FrameOf use.
    /// </summary>
    long Frame => _run.World.Time.FrameCount;

    /// <summary>Waits once, then notes the frame it resumed in.</summary>
    static IEnumerator<Wait> WaitThenNote(Probe p, Wait wait, string what = "Resumed")
    {
        p.Note("Began");
        yield return wait;
        p.Note(what);
    }

    static IEnumerator<Wait> EveryFrame(Probe p, string what)
    {
        // Never ends by itself, so a count that stops growing shows a stop. Nothing is noted
        // before the first wait: n frames give n notes.
        while (true)
        {
            yield return Wait.Frame;
            p.Note(what);
        }
    }

    [Fact]
    public void Starting_a_routine_runs_it_to_its_first_wait_at_once()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        var routine = p.StartRoutine(WaitThenNote(p, Wait.Seconds(1)));
        // No step lies between the start and this check, so the note can only have come from
        // within StartRoutine.
        Assert.Equal(1, _run.Journal.Count("P.Began"));
        Assert.Equal(0, _run.Journal.Count("P.Resumed"));
        Assert.False(routine.IsDone);
    }

    /// <summary>
    /// The points at which a routine may begin. From each of them a one-frame wait has to last into
    /// the next frame, and must not end in the frame it began in.
    /// </summary>
    public enum StartedFrom { SetUp, FirstFrame, FixedStep, Contact, FrameStep }

    [Theory]
    [InlineData(StartedFrom.SetUp, false)]
    [InlineData(StartedFrom.FirstFrame, false)]
    [InlineData(StartedFrom.FixedStep, false)]
    [InlineData(StartedFrom.Contact, false)]
    [InlineData(StartedFrom.FrameStep, false)]
    [InlineData(StartedFrom.Contact, true)]     // a wait of no seconds is no shorter
    [InlineData(StartedFrom.FrameStep, true)]
    public void A_one_frame_wait_resumes_in_the_next_frame_wherever_it_began(StartedFrom where, bool noSeconds)
    {
        _run.Host.FrameTime = 0.02f; // a fixed step in every frame
        var p = _run.Probe("P");
        // Kinematic, so that gravity does not carry it away from the origin, where the other
        // sphere is brought to it.
        p.SceneObject.Add<Body>(b => b.IsKinematic = true);
        p.SceneObject.Add<SphereCollider>();
        var other = _run.World.CreateObject("Other");
        other.Transform.Position = new Vector3(50, 0, 0);
        other.Add<SphereCollider>();
        bool started = false;
        void Begin(Probe q)
        {
            // A hook can be called more than once; a second routine would spoil the count of one
            // Resumed below.
            if (started) return;
            started = true;
            q.StartRoutine(WaitThenNote(q, noSeconds ? Wait.Seconds(0f) : Wait.Frame));
        }
        switch (where)
        {
            // Begins before any frame has run, so the wait has to end in the very first one.
            case StartedFrom.SetUp: Begin(p); break;
            case StartedFrom.FirstFrame: p.OnStart = Begin; break;
            // Frame 3 is the first of the four stepped below, which leaves three more to resume
            // in.
            case StartedFrom.FixedStep: p.OnFixed = q => { if (Frame == 3) Begin(q); }; break;
            case StartedFrom.Contact: p.OnContact = (q, _) => Begin(q); break;
            case StartedFrom.FrameStep: p.OnUpdate = q => { if (Frame == 3) Begin(q); }; break;
        }
        _run.Host.Step(2);
        other.Transform.Position = Vector3.Zero; // touches in frame 3
        _run.Host.Step(4);

        // The starting frame is read from the journal, so one check serves all the cases: begun in
        // frame 3, resumed in frame 4.
        long began = _run.Journal.FrameOf("P.Began");
        Assert.Equal(1, _run.Journal.Count("P.Resumed"));
        Assert.Equal(began + 1, _run.Journal.FrameOf("P.Resumed"));
    }

    [Theory]
    [InlineData(60, 3f, 180)]
    [InlineData(50, 3f, 150)]
    [InlineData(30, 3f, 90)]
    [InlineData(60, 0.1f, 6)]
    [InlineData(60, 0f, 1)]
    public void A_wait_of_seconds_resumes_in_the_first_frame_whose_time_has_reached_it(int fps, float seconds, int frames)
    {
        // A frame time such as 1/60 is not exact in floating point; the sum over 180 frames must
        // still not end the wait a frame early or late.
        _run.Host.FrameTime = 1f / fps;
        var p = _run.Probe("P");
        _run.Host.Step();
        p.StartRoutine(WaitThenNote(p, Wait.Seconds(seconds)));
        // Five frames to spare, so a late resume shows as a wrong frame number and not as a
        // missing note. Begun in frame 1, three seconds at 60 frames a second end in frame 181.
        _run.Host.Step(frames + 5);
        Assert.Equal(1 + frames, _run.Journal.FrameOf("P.Resumed"));
    }

    [Fact]
    public void A_wait_of_seconds_never_ends_while_time_stands_still_and_ends_once_it_runs_again()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        p.StartRoutine(WaitThenNote(p, Wait.Seconds(0.5f)));
        _run.World.Time.TimeScale = 0f;
        // Ten seconds' worth of frames, none of which may count towards the half second.
        _run.Host.Step(600);
        Assert.Equal(0, _run.Journal.Count("P.Resumed"));

        _run.World.Time.TimeScale = 1f;
        long restored = Frame;
        _run.Host.Step(40);
        // Time stopped right after the wait began, so the whole half second is still due: 30
        // frames of 1/60.
        Assert.Equal(restored + 30, _run.Journal.FrameOf("P.Resumed"));
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 90)]
    [InlineData(2f, 45)]
    public void A_change_of_time_scale_in_the_middle_of_a_wait_stretches_or_shortens_the_rest(float newScale, int framesInAll)
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        p.StartRoutine(WaitThenNote(p, Wait.Seconds(1f)));
        _run.Host.Step(30); // half the wait at scale 1
        // Half a second is left here. At scale 0.5 it takes 60 more frames, 90 in all; at scale 2
        // it takes 15, 45 in all.
        _run.World.Time.TimeScale = newScale;
        _run.Host.Step(100);
        Assert.Equal(1 + framesInAll, _run.Journal.FrameOf("P.Resumed"));
    }

    [Fact]
    public void Stopping_all_routines_from_inside_one_ends_every_routine_after_the_step_under_way()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        IEnumerator<Wait> Stopper()
        {
            try
            {
                yield return Wait.Frame;
                yield return Wait.Frame;
                // The stop includes the routine that calls it. The step under way still runs to
                // its next yield, and only then does the finally block run.
                p.StopAllRoutines();
                p.Note("Step finished");
                yield return Wait.Frame;
                p.Note("Resumed after the stop");
            }
            finally { p.Note("Cleaned up"); }
        }
        p.StartRoutine(EveryFrame(p, "Ticker"));
        var stopper = p.StartRoutine(Stopper());
        _run.Host.Step(10);

        Assert.True(stopper.IsDone);
        // The ticker resumes before the stopper in frames 2 and 3; the stop comes in frame 3.
        Assert.Equal(2, _run.Journal.Count("P.Ticker"));
        // The ticker was started first and so resumes first. The filter drops the probe's own
        // Update and FixedUpdate entries.
        Assert.Equal(["P.Ticker", "P.Step finished", "P.Cleaned up"], _run.Journal.In(3).Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
        Assert.Equal(0, _run.Journal.Count("P.Resumed after the stop"));
        // Both routines must have left the scheduler, and not merely be marked as done.
        Assert.Equal(0, _run.World.Routines.Count);
    }

    [Fact]
    public void Hiding_an_object_stops_its_routines_and_those_of_its_children_for_good()
    {
        var parent = _run.Probe("Parent");
        var child = _run.Probe("Child", parent.SceneObject);
        _run.Host.Step();
        parent.StartRoutine(EveryFrame(parent, "Tick"));
        child.StartRoutine(EveryFrame(child, "Tick"));
        _run.Host.Step(2);
        parent.SceneObject.SetActive(false);
        _run.Host.Step(2);
        parent.SceneObject.SetActive(true);
        _run.Host.Step(3);

        // Two ticks from the frames before hiding. Showing the parent again brings neither routine
        // back, or the last three frames would have added to the counts.
        Assert.Equal(2, _run.Journal.Count("Parent.Tick"));
        Assert.Equal(2, _run.Journal.Count("Child.Tick"));
    }

    [Fact]
    public void Requesting_destruction_stops_the_routines_in_that_very_frame()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        p.StartRoutine(EveryFrame(p, "Tick"));
        _run.Host.Step(2);
        // Runs in frame 4. The count stays at the two ticks of frames 2 and 3, so the request has
        // to stop the routine before it would resume in that same frame.
        p.OnUpdate = q => q.SceneObject.Destroy();
        _run.Host.Step(3);
        Assert.Equal(2, _run.Journal.Count("P.Tick"));
    }

    [Fact]
    public async Task A_routine_waiting_for_a_request_resumes_on_the_frame_thread_after_the_server_answered()
    {
        using var server = new LoopbackServer();
        var answer = new TaskCompletionSource();
        // The gate holds the answer until the test completes the task, so the test decides how
        // long the request stays open.
        server.Map("/news", new LoopbackServer.Answer(200, "fresh"u8.ToArray(), Gate: answer.Task));
        var p = _run.Probe("P");
        _run.Host.Step();
        string? seen = null;
        int? thread = null;
        IEnumerator<Wait> Fetch()
        {
            var request = p.World.Web.GetText(server.Url("/news"));
            yield return Wait.For(request);
            seen = request.Text;
            thread = Environment.CurrentManagedThreadId;
        }
        p.StartRoutine(Fetch());
        // The server holds its answer: frames pass with the request at the server and nothing comes back.
        await server.Arrived("/news").WaitAsync(TimeSpan.FromMinutes(1));
        _run.Host.Step(5);
        Assert.Null(seen);

        answer.SetResult();
        // The answer comes over a real connection, so the number of frames it takes cannot be
        // fixed beforehand.
        _run.StepUntil(() => seen is not null);
        Assert.Equal("fresh", seen);
        // Compared with the thread running now and not the one the test began on, since the await
        // above may continue on another.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Restarting_a_routine_cuts_its_wait_short_and_its_next_wait_counts_from_then()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        // Declared ahead because the iterator reads it. The first step runs inside StartRoutine,
        // before the result is assigned, so Check must not touch it before its first yield.
        Routine check = null!;
        IEnumerator<Wait> Check()
        {
            while (true)
            {
                p.Note("Step 1");
                yield return Wait.Seconds(1f);
                // Tells a restart from the natural end of the wait. Either way the iterator
                // resumes after the same yield; on a restart it skips the note and begins a new
                // wait.
                if (check.Restarted) continue;
                p.Note("Waited");
            }
        }
        check = p.StartRoutine(Check());
        _run.Host.Step(30);
        check.Restart();
        // No step has passed since Restart, so the routine ran on to its next wait within the
        // call.
        Assert.Equal(2, _run.Journal.Count("P.Step 1"));
        Assert.Contains("P.Step 1", _run.Journal.In(31));
        // The flag is for the restarted step alone and is down again once that step has reached
        // its wait.
        Assert.False(check.Restarted);

        // The wait now counts from frame 31: it ends in frame 91, not 61.
        _run.Host.Step(59);
        // Frame 31 and 59 more make frame 90, one short of the end.
        Assert.Equal(0, _run.Journal.Count("P.Waited"));
        _run.Host.Step();
        Assert.Equal(91, _run.Journal.FrameOf("P.Waited"));

        // An ended routine stays ended.
        check.Stop();
        check.Restart();
        _run.Host.Step(120);
        // The 120 frames would have held two more waits of a second.
        Assert.Equal(1, _run.Journal.Count("P.Waited"));
    }

    /// <summary>Notes every step, and each reset; steps once a frame for ever.</summary>
    sealed class Ticks(Probe p) : IEnumerator<Wait>
    {
        public Wait Current => Wait.Frame;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext()
        {
            p.Note("Tick");
            return true;
        }
        /// <summary>
        /// The Reset of a C# iterator method throws NotSupportedException, so seeing a reset takes
        /// a class written out like this one.
        /// </summary>
        public void Reset() => p.Note("Reset");
        public void Dispose() { }
    }

    [Fact]
    public void An_ended_routine_runs_again_from_its_first_step_once_a_frame_whether_or_not_it_was_swept_out_yet()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        var routine = p.StartRoutine(new Ticks(p));
        // Rerun is for a routine that has ended; on one still running it throws.
        Assert.Throws<InvalidOperationException>(routine.Rerun);
        _run.Host.Step(2);
        // One tick from the start itself and one from each of the two frames.
        Assert.Equal(3, _run.Journal.Count("P.Tick"));

        // Stopped and run again in the same frame, before the scheduler swept it out.
        routine.Stop();
        routine.Rerun();
        Assert.False(routine.IsDone);
        _run.Host.Step(3);
        // Three ticks so far, one from within Rerun and one a frame. Were the routine entered a
        // second time beside its old entry, the three frames would give six.
        Assert.Equal(3 + 1 + 3, _run.Journal.Count("P.Tick"));

        // Stopped, swept out a frame later, and run again.
        routine.Stop();
        _run.Host.Step();
        routine.Rerun();
        _run.Host.Step(3);
        Assert.Equal(7 + 1 + 3, _run.Journal.Count("P.Tick"));
        // One reset for each rerun; stopping adds none.
        Assert.Equal(2, _run.Journal.Count("P.Reset"));

        // On a hidden object it stays ended, as a new one would.
        routine.Stop();
        p.SceneObject.SetActive(false);
        routine.Rerun();
        Assert.True(routine.IsDone);
        // Even on a hidden object the rerun winds the iterator back, though the routine takes up
        // no running.
        Assert.Equal(3, _run.Journal.Count("P.Reset"));
    }

    /// <summary>A probe whose ticking routine is made with it, before it is in any world.</summary>
    sealed class Prepared : Probe
    {
        public readonly Routine Ticking;
        /// <summary>
        /// The iterator must not be stepped here: the probe is in no world yet, and its step writes
        /// a note.
        /// </summary>
        public Prepared() => Ticking = PrepareRoutine(new Ticks(this));
    }

    [Fact]
    public void A_routine_prepared_with_its_component_begins_at_its_first_run_as_a_started_one_would()
    {
        var p = _run.Probe<Prepared>("P");
        _run.Host.Step();
        // Until its first rerun a prepared routine counts as ended, which is what allows Rerun to
        // be called on it.
        Assert.True(p.Ticking.IsDone);
        Assert.Equal(0, _run.Journal.Count("P.Tick"));

        p.Ticking.Rerun();
        Assert.Equal(1, _run.Journal.Count("P.Tick"));
        _run.Host.Step(2);
        Assert.Equal(3, _run.Journal.Count("P.Tick"));
        // It is its owner's: stopping the owner's routines and hiding the owner reach it.
        p.StopAllRoutines();
        _run.Host.Step();
        Assert.Equal(3, _run.Journal.Count("P.Tick"));
        p.Ticking.Rerun();
        p.SceneObject.SetActive(false);
        _run.Host.Step();
        Assert.True(p.Ticking.IsDone);
        // The fourth tick came from within Rerun; hiding the object then stopped the routine
        // before its next frame.
        Assert.Equal(4, _run.Journal.Count("P.Tick"));
    }

    /// <summary>A pooled object's routine as prose: each pass waits three frames, notes, and waits for its rerun.</summary>
    sealed class Looping : Probe
    {
        public readonly Routine Pass;
        /// <summary>
        /// Steps only creates the iterator; its body waits for the first rerun. That is why it can
        /// read Pass, which is assigned only after PrepareRoutine has returned.
        /// </summary>
        public Looping() => Pass = PrepareRoutine(Steps());

        IEnumerator<Wait> Steps()
        {
            while (true)
            {
                Note("Began");
                for (int i = 0; i < 3; i++)
                {
                    yield return Wait.Frame;
                    // A pass stopped midway leaves the iterator at this yield, and the next rerun
                    // resumes it here with Restarted set. The jump leaves the rest of the old pass
                    // and goes round the loop, so the count starts again from zero.
                    if (Pass.Restarted) goto again;
                }
                Note("Passed");
                // Stops the routine in the last step of its pass, just before the wait that ends
                // it.
                if (StopsItself) StopAllRoutines();
                // Ends the pass: the routine is done, but the iterator stays suspended here. The
                // next rerun resumes it with Restarted false, and the loop begins a new pass.
                yield return Wait.UntilRerun;
                if (Pass.Restarted) Note("Resumed as if stopped midway");
            again:;
            }
        }

        public bool StopsItself;
    }

    [Fact]
    public void A_prepared_loop_runs_one_pass_a_rerun_and_one_stopped_midway_starts_its_next_pass_afresh()
    {
        var p = _run.Probe<Looping>("P");
        _run.Host.Step();
        p.Pass.Rerun();
        // Three frames complete the pass; the other two show that no further pass begins without a
        // rerun.
        _run.Host.Step(5);
        Assert.True(p.Pass.IsDone);
        Assert.Equal((1, 1), (_run.Journal.Count("P.Began"), _run.Journal.Count("P.Passed")));

        // Rerun at the end of a pass: a whole new pass.
        p.Pass.Rerun();
        _run.Host.Step(3);
        Assert.Equal((2, 2), (_run.Journal.Count("P.Began"), _run.Journal.Count("P.Passed")));

        // Stopped after one frame of its pass (the pool parking the object, say): the rerun counts three frames again.
        p.Pass.Rerun();
        _run.Host.Step();
        p.StopAllRoutines();
        _run.Host.Step(3);
        Assert.Equal(2, _run.Journal.Count("P.Passed"));
        p.Pass.Rerun();
        // One for each pass begun, the one cut off included.
        Assert.Equal(4, _run.Journal.Count("P.Began"));
        // Two frames must not be enough. Had the frame before the stop still counted, Passed would
        // have been noted by now.
        _run.Host.Step(2);
        Assert.Equal(2, _run.Journal.Count("P.Passed"));
        _run.Host.Step();
        Assert.Equal(3, _run.Journal.Count("P.Passed"));

        // Rerun on a hidden object it stays ended, and still starts afresh once shown.
        p.Pass.Rerun();
        _run.Host.Step();
        p.StopAllRoutines();
        p.SceneObject.SetActive(false);
        p.Pass.Rerun();
        Assert.True(p.Pass.IsDone);
        p.SceneObject.SetActive(true);
        p.Pass.Rerun();
        _run.Host.Step(3);
        // Began rose to 5 with the pass stopped before hiding and to 6 with the one after showing;
        // the rerun on the hidden object added none. Only the last of them passed.
        Assert.Equal((6, 4), (_run.Journal.Count("P.Began"), _run.Journal.Count("P.Passed")));

        // Stopping itself at the end of its pass, as a knock-back does, is still the end of the pass.
        p.StopsItself = true;
        p.Pass.Rerun();
        _run.Host.Step(3);
        p.Pass.Rerun();
        // The pass that stops itself makes 7 and 5. The second rerun begins pass 8 within the
        // call, and no frame follows to complete it.
        Assert.Equal((8, 5), (_run.Journal.Count("P.Began"), _run.Journal.Count("P.Passed")));
        Assert.Equal(0, _run.Journal.Count("P.Resumed as if stopped midway"));
    }

    [Fact]
    public void A_loop_started_rather_than_prepared_ends_at_its_rerun_wait()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        IEnumerator<Wait> Once()
        {
            try
            {
                while (true)
                {
                    yield return Wait.Frame;
                    p.Note("Passed");
                    // On a started routine this wait is the end: the iterator is disposed, which
                    // runs the finally block, where a prepared one would stay suspended for its
                    // next pass.
                    yield return Wait.UntilRerun;
                }
            }
            finally { p.Note("Cleaned up"); }
        }
        var routine = p.StartRoutine(Once());
        _run.Host.Step(3);
        Assert.True(routine.IsDone);
        Assert.Equal((1, 1), (_run.Journal.Count("P.Passed"), _run.Journal.Count("P.Cleaned up")));
    }

    [Fact]
    public void A_routine_started_on_a_hidden_object_never_runs_and_one_stopped_from_outside_cleans_up_at_once()
    {
        var p = _run.Probe("P");
        _run.Host.Step();
        p.SceneObject.SetActive(false);
        var hidden = p.StartRoutine(WaitThenNote(p, Wait.Frame));
        // On a hidden object not even the part before the first wait runs, and the returned
        // routine is already done.
        Assert.True(hidden.IsDone);
        Assert.Equal(0, _run.Journal.Count("P.Began"));

        p.SceneObject.SetActive(true);
        IEnumerator<Wait> Held()
        {
            // The start has run up to this yield and so is inside the try; a stop now has a
            // finally block to run.
            try { yield return Wait.Seconds(10f); }
            finally { p.Note("Cleaned up"); }
        }
        var held = p.StartRoutine(Held());
        held.Stop();
        // No step follows the stop, so the iterator was disposed within the call and not by a
        // later sweep.
        Assert.Equal(1, _run.Journal.Count("P.Cleaned up"));
    }
}
