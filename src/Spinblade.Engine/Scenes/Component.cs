using System.Runtime.CompilerServices;
using Spinblade.Engine.Routines;

namespace Spinblade.Engine.Scenes;

/// <summary>
/// The base of every behaviour. The engine calls the hooks below at fixed points of the frame (see
/// <see cref="World.Frame"/>); each is optional.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    SceneObject? _object;

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Removed { get; set; }
    internal long Order { get; set; }
    internal Hooks Hooks;
    // Positions in the world's component lists, -1 when not in one.
    internal int AllSlot = -1, UpdateSlot = -1, FixedSlot = -1;
    // Routines of this component still running, so stopping them does not search every routine.
    internal List<Routine>? Routines;
    // Routines made ahead (PrepareRoutine), which may all run at once: a pool keeps the scheduler's room for them.
    internal int PreparedRoutines;

    /// <summary>Whether the component takes part while its object is shown. Turning it off disables it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A builder may switch a component off before attaching it.
            _object?.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, set up, on a shown object that is not being destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && Awoken && _object is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>As before its first set-up, switched on or off as built; no hook runs.</summary>
    internal void ResetForReuse(bool enabled)
    {
        Awoken = false;
        Started = false;
        EnabledCalled = false;
        _enabled = enabled;
    }

    internal void Attach(SceneObject owner)
    {
        if (_object is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_object.Name}'.");
        _object = owner;
    }

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps);

    /// <summary>
    /// A routine that has not begun: <see cref="Routine.Rerun"/> starts it, as <see cref="StartRoutine"/> would
    /// with these steps. Made when the component is (in its constructor, say), a routine run in every life of a
    /// pooled object costs not even its first life anything, which matters for copies reserved ahead of play.
    /// </summary>
    protected Routine PrepareRoutine(IEnumerator<Wait> steps)
    {
        Routines ??= new List<Routine>(4);
        PreparedRoutines++;
        return new Routine(this, steps) { IsDone = true, KeepsPlace = steps.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false) };
    }

    /// <summary>Stops every routine of this component, safely from inside one of them.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>Called once, when the object is first shown after it was built (at once for shown objects), before OnEnable.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called whenever the component becomes enabled on a shown object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called whenever the component stops being enabled on a shown object, and before OnDestroy.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once, before the component's first frame, after every object of its scene is set up.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every frame while enabled, after the pointer events.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called in every fixed step of 0.02 s of scaled time, before physics moves the bodies.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called when a collider of this object (or of a body on it) starts to overlap another one.</summary>
    protected internal virtual void OnCollisionBegin(Physics.Contact contact) { }
    /// <summary>Called at the end of the frame in which the object's destruction was requested, after OnDisable.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the system pauses (true) or resumes (false) the application.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
}
