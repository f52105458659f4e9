using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Routines;

/// <summary>A running timed routine of a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    /// <summary>
    /// Prepared steps written as an iterator (they cannot be reset): they keep their place when stopped or at
    /// <see cref="Wait.UntilRerun"/>, and a rerun goes on from there.
    /// </summary>
    internal bool KeepsPlace;
    /// <summary>Stopped before it reached its <see cref="Wait.UntilRerun"/>: its rerun resumes it with <see cref="Restarted"/> true.</summary>
    internal bool Cut;
    internal Wait Current;
    internal long WaitFrame;
    internal double WaitTime;

    /// <summary>The routine has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>A step of the routine is under way (its iterator cannot be disposed from inside itself).</summary>
    internal bool InStep;
    internal RoutineScheduler? Scheduler;

    /// <summary>
    /// True during the step that <see cref="Restart"/> ran, or the <see cref="Rerun"/> of a prepared loop stopped
    /// midway: the wait was cut short and the routine starts over.
    /// </summary>
    public bool Restarted { get; private set; }

    /// <summary>
    /// Cuts the routine's current wait short: it resumes at once, up to its next wait, with <see cref="Restarted"/>
    /// true, so that a routine that loops over its steps can go back to the first of them. Costs no allocation,
    /// unlike stopping it and starting a new one. Nothing happens to a routine that has ended.
    /// </summary>
    public void Restart()
    {
        if (IsDone) return;
        if (InStep) throw new InvalidOperationException("A routine cannot restart itself from inside its own step.");
        Restarted = true;
        try { Scheduler!.Advance(this); }
        finally { Restarted = false; }
    }

    /// <summary>
    /// Runs an ended routine again from its first step, as a routine just started with fresh steps would run, and
    /// it takes its place among the running routines again. Costs no allocation, so a routine that a pooled object
    /// runs in every life of it is written once. Steps written by hand are
    /// <see cref="System.Collections.IEnumerator.Reset"/>; a prepared iterator is an endless loop that ends each
    /// pass with <see cref="Wait.UntilRerun"/> and goes on from there, and one stopped before the end of its pass
    /// goes on from the wait it was stopped at with <see cref="Restarted"/> true, to go back to its first step.
    /// A routine still running is cut short with <see cref="Restart"/> instead.
    /// </summary>
    public void Rerun()
    {
        if (!IsDone) throw new InvalidOperationException("Only an ended routine runs again; a running one restarts.");
        if (InStep) throw new InvalidOperationException("A routine cannot run again from inside its own step.");
        if (!KeepsPlace) Steps.Reset();
        IsDone = false;
        Restarted = Cut;
        // A prepared routine meets its scheduler here, its owner being in a world by now.
        try { (Scheduler ??= Owner.World.Routines).Begin(this); }
        finally { Restarted = false; }
    }

    /// <summary>Ends the run of a routine that keeps its place; false for any other, which the scheduler disposes.</summary>
    internal bool Park(bool atEnd)
    {
        IsDone = true;
        if (!KeepsPlace) return false;
        Cut = !atEnd;
        return true;
    }

    /// <summary>In the scheduler's and the owner's lists of running routines, until the scheduler sweeps it out after it ended.</summary>
    internal bool Listed;

    public void Stop()
    {
        if (IsDone) return;
        // Stopped from inside its own step: its finally blocks run when that step has finished.
        if (!Park(atEnd: false) && !InStep) (Steps as IDisposable)?.Dispose();
    }
}

/// <summary>
/// Runs the timed routines: each resumes in the routine phase of the frame in which its wait is over,
/// in the order the routines were started.
/// </summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _running = [];

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>Room for this many routines to run at once, besides a few others, made now rather than in play.</summary>
    internal void KeepRoom(int routines) => _running.EnsureCapacity(routines + 64);

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        return Begin(new Routine(owner, steps) { Scheduler = this });
    }

    internal Routine Begin(Routine r)
    {
        var owner = r.Owner;
        if (owner.SceneObject.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            r.IsDone = true;
            return r;
        }
        Advance(r);
        if (r.IsDone || r.Listed) return r;
        // One run again before the sweep took it out keeps its place, so it is never listed twice.
        r.Listed = true;
        _running.Add(r);
        (owner.Routines ??= []).Add(r);
        return r;
    }

    /// <summary>Stops the owner's routines, found through the owner: the cost does not grow with the routines of others.</summary>
    internal static void StopAll(Component owner)
    {
        var mine = owner.Routines;
        if (mine is null) return;
        // Stopping may run a routine's clean-up, which may start another routine of the owner: that one stays.
        for (int i = 0, n = mine.Count; i < n && i < mine.Count; i++) mine[i].Stop();
    }

    internal static void StopAllOf(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) StopAll(components[i]);
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this phase wait for a later frame.</summary>
    internal void Run()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || !IsOver(r)) continue;
            Advance(r);
        }
        int k = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone)
            {
                _running[k++] = r;
                continue;
            }
            // The owner's own list is short: a handful of routines at most.
            r.Owner.Routines?.Remove(r);
            r.Listed = false;
        }
        _running.RemoveRange(k, _running.Count - k);
    }

    bool IsOver(Routine r)
    {
        var clock = _world.Time;
        return r.Current.What switch
        {
            Wait.Kind.Frame => clock.FrameCount > r.WaitFrame,
            Wait.Kind.Seconds => clock.HasPassed(new Time.TimeMark(r.WaitFrame, r.WaitTime), r.Current.Duration),
            _ => r.Current.Request!.IsDone,
        };
    }

    internal void Advance(Routine r)
    {
        bool more;
        r.InStep = true;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}' failed: {e}");
            more = false;
        }
        finally { r.InStep = false; }
        if (more && (r.IsDone || r.Steps.Current.What == Wait.Kind.Rerun))
        {
            // Stopped in this step, or at the end of a pass: a routine that keeps its place waits for its rerun.
            if (r.Park(atEnd: r.Steps.Current.What == Wait.Kind.Rerun)) return;
            more = false;
        }
        if (!more)
        {
            r.IsDone = true;
            (r.Steps as IDisposable)?.Dispose();
            return;
        }
        r.Current = r.Steps.Current;
        r.WaitFrame = _world.Time.FrameCount;
        r.WaitTime = _world.Time.TimeSinceStartPrecise;
    }
}
