using System.Numerics;
using Spinblade.Engine.Audio;
using Spinblade.Engine.Device;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Storage;
using Spinblade.Engine.Time;
using Spinblade.Engine.UI;
using Spinblade.Engine.Web;

namespace Spinblade.Engine;

/// <summary>
/// One run of the application: the scene objects and their components, the clock, input, random source,
/// physics, animation, audio, UI, preferences, web, device services and the debug log. Components reach all
/// of these through their <see cref="Component.World"/>; nothing is process-wide.
/// </summary>
/// <remarks>
/// Work deferred to the end of the frame goes through one queue, drained at one point (<see cref="EndFrame"/>):
/// destructions, other queued work (<see cref="AtEndOfFrame"/>) and scene loads. Instantiation stays immediate,
/// because the game's rules read what a spawn set up in the same frame (the spawner counts it, a kill's text is
/// written at once). Immediate set-up still needs these safety measures, and only these:
/// <list type="bullet">
/// <item>A template's objects are set up only once its whole tree is built and placed, so set-up sees the
/// template's placement and every part of it.</item>
/// <item>A pass over components (fixed steps, per-frame steps, a contact's receivers) visits those that existed
/// when it began; one set up during the pass joins from the next pass, and starts in the next first-frame phase.</item>
/// <item>A contact that reaches a component before its first frame is held and handed over right after it.</item>
/// <item>A destruction request takes effect at once for hooks and routines (the object counts as destroyed),
/// while the tear-down itself waits for the queue, so a method under way never sees its object half gone.</item>
/// <item>A scene load's builder sets up its objects at once, and objects that remove themselves at set-up go
/// before the next frame begins, so a singleton's second copy never gets a frame.</item>
/// </list>
/// A pass visits only the components whose type has its hook (per-frame step, fixed step), each in creation
/// order; a component taken out leaves a hole that is closed at the end of a frame once holes are many.
/// </remarks>
public sealed class World : IDisposable
{
    readonly List<SceneObject> _roots = [];
    // A pass visits only its own list: the components whose type has its hook.
    readonly ComponentLists _lists;
    readonly List<Component> _awaitingSetUp = [];
    readonly List<Component> _awaitingStart = [];
    readonly List<FrameEndTask> _frameEnd = [];
    readonly Pools _pools;
    // Contacts that reached a component before its first frame; handed over right after it.
    readonly List<(Component Receiver, Contact Contact)> _heldContacts = [];
    long _nextOrder;
    int _buildDepth;
    bool _componentsRemoved;
    bool _disposed;

    public World(WorldOptions options)
    {
        Options = options;
        Log = options.Log ?? new Log(options.StateDirectory is null ? null : Path.Combine(options.StateDirectory, WorldOptions.LogFile), options.WallClock, options.EchoLog);
        Prefs = options.DataDirectory is null
            ? new Preferences(Log)
            : new Preferences(Path.Combine(options.DataDirectory, WorldOptions.PreferencesFile), Log, options.WallClock);
        Random = new GameRandom(options.Seed);
        Device = new DeviceServices(Log, options.UrlOpener ?? new RecordingUrlOpener(), options.Version);
        Web = new WebClient(options.WebLimits, options.WallClock);
        Screen = new Screen { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        _lists = new ComponentLists(UI);
        _pools = new Pools(this, _lists);
    }

    public WorldOptions Options { get; }
    /// <summary>The run's calendar (see <see cref="WorldOptions.WallClock"/>).</summary>
    public TimeProvider WallClock => Options.WallClock;
    public System.Globalization.CultureInfo Culture => Options.Culture;
    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public Preferences Prefs { get; }
    public WebClient Web { get; }
    public DeviceServices Device { get; }
    public AudioSystem Audio { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem UI { get; }
    public RoutineScheduler Routines { get; }
    public Screen Screen { get; }

    /// <summary>
    /// The share of the time a host measures that it hands the engine as the frame's time: the player's game
    /// speed, 0.5 to 1. A host multiplies before anything sees the frame, so a recording holds the slowed time;
    /// the time scale the game sets itself is applied on top, as before.
    /// </summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set => _gameSpeed = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    float _gameSpeed = 1f;
    public Lighting Lighting { get; set; } = new();
    public SceneCatalogue Scenes { get; } = new();
    /// <summary>What the application gave this run: settings, outside services.</summary>
    public ServiceRegistry Services { get; } = new();
    public string ActiveScene { get; private set; } = "";
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Objects made and not yet torn down at the end of a frame.</summary>
    public int ObjectCount { get; internal set; }

    /// <summary>The first enabled camera marked main, or null.</summary>
    public Camera? MainCamera => _lists.MainCamera;

    /// <summary>
    /// Runs one frame, in this order, which every component may rely on:
    /// <list type="number">
    /// <item>Input: the host's touches, Back, keys and gamepads for this frame become readable; a focus loss has
    /// the preferences written at this frame's end.</item>
    /// <item>Scaled frame time = unscaled (capped at 0.1 s) x time scale.</item>
    /// <item>Fixed steps of 0.02 s while the scaled-time accumulator holds one (none at time scale 0): the fixed
    /// step of every enabled component that has one, in creation order, then physics, which moves bodies and
    /// reports contacts that begin.</item>
    /// <item>First frames: enabled components that have not had one get it.</item>
    /// <item>Pointer events: a touch that began and ended on the same shown, interactable button clicks it; then
    /// focus moves and presses from keys and pads, and Back goes to the topmost panel that answers it.</item>
    /// <item>Per-frame steps of every enabled component that has one, in creation order.</item>
    /// <item>Timed routines whose wait is over resume.</item>
    /// <item>Animation players advance and sample their clips on scaled time; audio moves on in real time.</item>
    /// <item>The host draws (3D scene, world-space UI, screen UI): between <see cref="Update"/> and
    /// <see cref="EndFrame"/>, so what was destroyed in this frame is still drawn once.</item>
    /// <item>End of frame: the queued work runs in the order it was queued (destroyed objects go away: disabled,
    /// then their destruction handler, or wait hidden for their next use: see Pools), changed preferences are
    /// written, and then a requested scene load happens.</item>
    /// </list>
    /// A host that does not draw runs the whole frame with this call.
    /// </summary>
    public void Frame(float unscaledDeltaTime, IReadOnlyList<Touch>? touches = null, bool backPressed = false, bool advanceAudio = true)
    {
        Update(unscaledDeltaTime, touches, backPressed, advanceAudio);
        EndFrame();
    }

    /// <summary>Runs one frame with the whole input of a host: touches, keys, gamepads (see <see cref="Frame(float, IReadOnlyList{Touch}?, bool, bool)"/>).</summary>
    public void Frame(float unscaledDeltaTime, FrameInput input, bool advanceAudio = true)
    {
        Update(unscaledDeltaTime, input, advanceAudio);
        EndFrame();
    }

    /// <summary>Steps 1 to 8 of the frame (see <see cref="Frame(float, IReadOnlyList{Touch}?, bool, bool)"/>) with touches and Back only.</summary>
    public void Update(float unscaledDeltaTime, IReadOnlyList<Touch>? touches = null, bool backPressed = false, bool advanceAudio = true)
    {
        _touchesOnly.Clear();
        if (touches is not null) _touchesOnly.Touches.AddRange(touches);
        _touchesOnly.Back = backPressed;
        Update(unscaledDeltaTime, _touchesOnly, advanceAudio);
    }

    readonly FrameInput _touchesOnly = new();

    /// <summary>Steps 1 to 8 of the frame (see <see cref="Frame(float, IReadOnlyList{Touch}?, bool, bool)"/>); the host draws after it, then calls <see cref="EndFrame"/>.</summary>
    public void Update(float unscaledDeltaTime, FrameInput input, bool advanceAudio = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Input.SetFrame(input);
        // Losing focus may be the last the player sees of the run: counters held back in play go with this frame.
        if (input.FocusLost) AtEndOfFrame(Preferences.SaveAll);
        Time.BeginFrame(unscaledDeltaTime);
        Web.BeginFrame();

        int steps = Time.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.InFixedStep = true;
            try
            {
                RunFixedSteps();
                Physics.Step(Time.FixedDeltaTime);
            }
            finally { Time.InFixedStep = false; }
        }

        RunFirstFrames();
        try { UI.HandlePointer(Input); }
        catch (Exception e) { Log.Error($"A button's click failed: {e}"); }
        RunUpdates();
        Routines.Run();

        float dt = Time.FrameDeltaTime;
        foreach (var a in _lists.Animators)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Error($"Animation on '{a.SceneObject.Name}' failed: {e}"); }
        }
        if (advanceAudio) Audio.Advance(Time.UnscaledDeltaTime);
    }

    // The two passes are written out rather than sharing a delegate: they run for every component every frame.
    void RunFixedSteps()
    {
        // Components set up during the pass join from the next one.
        int count = _lists.FixedUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lists.FixedUpdaters[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { Failed(c, e); }
        }
    }

    void RunUpdates()
    {
        int count = _lists.Updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lists.Updaters[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Failed(c, e); }
        }
    }

    void Failed(Component c, Exception e) => Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed: {e}");

    void RunFirstFrames()
    {
        // Components set up during this phase are started in it as well.
        for (int i = 0; i < _awaitingStart.Count; i++)
        {
            var c = _awaitingStart[i];
            if (c.Started || c.Removed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Call(c, Step.Start);
        }
        _awaitingStart.RemoveAll(static c => c.Started || c.Removed);
        if (_heldContacts.Count == 0) return;
        // No contact is held while they are handed over: contacts come only from the fixed steps.
        for (int i = 0; i < _heldContacts.Count; i++)
        {
            var (c, contact) = _heldContacts[i];
            if (c.Started && c.IsActiveAndEnabled) Deliver(c, contact);
        }
        _heldContacts.Clear();
    }

    // ----- objects -----

    /// <summary>Makes an empty shown object, a root or under <paramref name="parent"/> with local placement at zero.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { CreationIndex = _nextOrder++ };
        _roots.Add(o);
        ObjectCount++;
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Builds a template (or takes a waiting copy), places it at a world position and rotation under <paramref name="parent"/>, then sets it up.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject root;
        _buildDepth++;
        try
        {
            if (template.IsPooled) root = _pools.TakeOrBuild(template, parent);
            else
            {
                root = template.Build(this);
                if (parent is not null) root.SetParent(parent, keepWorld: false);
            }
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally { _buildDepth--; }
        if (_buildDepth == 0) SetUpPending();
        return root;
    }

    internal long PooledCopiesBuilt => _pools.Built;

    /// <summary>Every creation order given so far fits in 32 bits.</summary>
    internal bool OrdersFitIn32Bits => _nextOrder <= uint.MaxValue;

    /// <inheritdoc cref="Pools.Reserve"/>
    public void Reserve(Template template, int count, SceneObject? parent = null)
    {
        _buildDepth++;
        try { _pools.Reserve(template, count, parent); }
        finally { _buildDepth--; }
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Requests the destruction of an object and its children: its routines stop and its hooks no longer run
    /// from now on; at the end of the frame it is disabled and its destruction handlers run.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        _frameEnd.Add(new FrameEndTask(FrameEndTask.Kind.Destroy, obj, null, null));
    }

    /// <summary>Room in the end-of-frame queue for this many destructions, besides a few other tasks, made now rather than in play.</summary>
    internal void KeepFrameEndRoom(int destructions) => _frameEnd.EnsureCapacity(destructions + 16);

    /// <summary>Queues work for the end of the frame, after the work queued before it; work it queues runs in the same pass.</summary>
    public void AtEndOfFrame(Action<World> task) => _frameEnd.Add(new FrameEndTask(FrameEndTask.Kind.Work, null, task, null));

    void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        RoutineScheduler.StopAllOf(obj);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i]);
    }

    /// <summary>
    /// Loads a scene by name at the end of the frame, after the rest of the frame's queued work and the preference
    /// write; asked for more than once in a frame, the last request wins.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"No scene named '{name}' in the catalogue.", nameof(name));
        _frameEnd.Add(new FrameEndTask(FrameEndTask.Kind.Load, null, null, name));
    }

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public void Start(string scene)
    {
        if (!Scenes.Contains(scene)) throw new ArgumentException($"No scene named '{scene}' in the catalogue.", nameof(scene));
        ApplySceneLoad(scene);
    }

    /// <summary>Active objects of a name, roots first, then depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && !r.IsDestroyed) return r;
            if (r.FindDeep(name) is { IsDestroyed: false } f) return f;
        }
        return null;
    }

    /// <summary>Every live component of type T, in creation order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        for (int i = 0; i < _lists.All.Count; i++)
            if (_lists.All[i] is T t and Component c && !c.Removed && !c.SceneObject.IsDestroyed) yield return t;
    }

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>The same as <see cref="FindAll{T}"/>, walked with a struct enumerator: for code that runs in a frame and must not allocate.</summary>
    public LiveComponents<T> EachLive<T>() where T : class => new(_lists.All);

    /// <summary>Tells every component that the system paused or resumed the application.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        int count = _lists.All.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lists.All[i];
            if (c is null || (c.Hooks & Hooks.ApplicationPause) == 0 || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Failed(c, e); }
        }
        // A pause may be the last the player sees of the run: counters held back in play are written now.
        if (paused) Prefs.Save();
    }

    // ----- lifecycle plumbing used by objects and components -----

    internal void Register(Component c)
    {
        List(c);
        _awaitingSetUp.Add(c);
        if (_buildDepth == 0) SetUpPending();
    }

    /// <summary>Puts a component last in the passes and searches its type takes part in.</summary>
    internal void List(Component c)
    {
        c.Order = _nextOrder++;
        c.Hooks = HookTable.Of(c.GetType());
        _lists.Add(c);
    }

    /// <summary>Components built and waiting for their set-up at the end of the build.</summary>
    internal List<Component> AwaitingSetUp => _awaitingSetUp;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Sets up what was built: Awake then OnEnable for each component on a shown object, in creation order.</summary>
    void SetUpPending()
    {
        for (int i = 0; i < _awaitingSetUp.Count; i++)
        {
            var c = _awaitingSetUp[i];
            if (c.Removed || c.Awoken || c.SceneObject.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Wake(c);
        }
        _awaitingSetUp.RemoveAll(static c => c.Awoken || c.Removed);
    }

    void Wake(Component c)
    {
        c.Awoken = true;
        Call(c, Step.Awake);
        // An object that asked for its own destruction in Awake gets no further hooks but its OnDestroy.
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroyed && !c.Removed) CallEnable(c);
        _awaitingStart.Add(c);
    }

    void CallEnable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        Call(c, Step.Enable);
    }

    void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, Step.Disable);
    }

    // Snapshots of the components whose object was shown or hidden, one a level deep: a hook may show or hide
    // another object while the first is being visited, and a list kept for each depth makes no garbage.
    readonly List<List<Component>> _activeSnapshots = [];
    int _activeDepth;

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        if (_activeDepth == _activeSnapshots.Count) _activeSnapshots.Add([]);
        var snapshot = _activeSnapshots[_activeDepth++];
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) snapshot.Add(components[i]);
        try
        {
            for (int i = 0; i < snapshot.Count; i++) Visit(snapshot[i]);
        }
        finally
        {
            snapshot.Clear();
            _activeDepth--;
        }

        void Visit(Component c)
        {
            if (c.Removed) return;
            if (active)
            {
                if (!c.Awoken)
                {
                    if (_buildDepth == 0) Wake(c); // otherwise set up when the build ends
                }
                else if (c.Enabled) CallEnable(c);
            }
            else
            {
                if (c.Awoken) CallDisable(c);
                RoutineScheduler.StopAll(c);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) CallEnable(c);
        else CallDisable(c);
    }

    internal void DeliverContact(Collider receiver, Contact contact)
    {
        var obj = receiver.SceneObject;
        if (obj.IsDestroyed) return;
        Notify(obj, contact);
        if (receiver.AttachedBody?.SceneObject is { } bodyObj && bodyObj != obj && !bodyObj.IsDestroyed) Notify(bodyObj, contact);
    }

    void Notify(SceneObject obj, Contact contact)
    {
        // Components only ever join the end of an object's list, so the count taken now is the snapshot a
        // copy would be, without allocating one for every contact.
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if ((c.Hooks & Hooks.Contact) == 0 || !c.IsActiveAndEnabled) continue;
            // A collider set up in the last frame can touch before its object's first frame: keep the contact for after it.
            if (!c.Started) _heldContacts.Add((c, contact));
            else Deliver(c, contact);
        }
    }

    void Deliver(Component c, Contact contact)
    {
        try { c.OnCollisionBegin(contact); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed in a contact: {e}"); }
    }

    /// <summary>
    /// Step 10 of the frame: the queued work in its order (destructions and other work), then the preference
    /// write, then a requested scene load, so what the old scene changed is on disk before the new one is built.
    /// </summary>
    public void EndFrame()
    {
        string? scene = Drain();
        Prefs.EndFrame(Time.UnscaledTimeSinceStart);
        if (scene is not null) ApplySceneLoad(scene);
    }

    /// <summary>Runs the queue to its end, work queued meanwhile included; returns the last scene asked for, if any.</summary>
    string? Drain()
    {
        string? scene = null;
        for (int i = 0; i < _frameEnd.Count; i++)
        {
            var task = _frameEnd[i];
            switch (task.What)
            {
                case FrameEndTask.Kind.Destroy: Tear(task.Object!); break;
                case FrameEndTask.Kind.Load: scene = task.Scene; break;
                default:
                    try { task.Work!(this); }
                    catch (Exception e) { Log.Error($"Work queued for the end of the frame failed: {e}"); }
                    break;
            }
        }
        _frameEnd.Clear();
        if (_componentsRemoved)
        {
            _lists.Compact();
            _componentsRemoved = false;
        }
        return scene;
    }

    void Tear(SceneObject obj)
    {
        if (obj.Copy is { Discarded: false }) _pools.Park(obj);
        else TearDown(obj);
    }

    /// <summary>The disable, then the destruction handler, of every component of the object that was set up.</summary>
    internal void RunEndHooks(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Awoken) CallDisable(components[i]);
        for (int i = 0; i < components.Count; i++)
            if (components[i].Awoken) Call(components[i], Step.Destroy);
    }

    /// <summary>Takes an object and its children out of the world for good; a parked one goes without further hooks.</summary>
    internal void TearDown(SceneObject obj)
    {
        // Reached through a parent and by its own request, an object still goes once.
        if (obj.TornDown && !obj.Parked) return;
        bool parked = obj.Parked;
        obj.TornDown = true;
        // Its copy can never be whole again; the list of copies lets it go at the next scene load.
        if (obj.Copy is { } copy) copy.Discarded = true;
        var children = obj.Children;
        for (int i = 0; i < children.Count;)
        {
            var child = children[i];
            TearDown(child);
            if (i < children.Count && children[i] == child) i++;
        }
        if (!parked)
        {
            RunEndHooks(obj);
            ObjectCount--;
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.Removed = true;
            _lists.Remove(c);
            if (c is Collider col) Physics.Remove(col);
            if (c is Canvas canvas) UI.Unregister(canvas);
        }
        _componentsRemoved = true;
        obj.DetachFromParent();
    }

    void ApplySceneLoad(string name)
    {
        foreach (var root in _roots.ToArray())
            if (!root.KeptAcrossLoads) Destroy(root);
        // A load asked for while this one runs waits for the next end of frame.
        string? next = Drain();
        _pools.Discard();
        ActiveScene = name;
        _buildDepth++;
        try { Scenes.Get(name)(this); }
        finally { _buildDepth--; }
        SetUpPending();
        // Objects that removed themselves at set-up go before they ever see a frame.
        next = Drain() ?? next;
        if (next is not null) LoadScene(next);
    }

    enum Step : byte { Awake, Enable, Start, Disable, Destroy }

    // A switch rather than a delegate per call, so set-up and tear-down allocate nothing.
    void Call(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Awake: c.Awake(); break;
                case Step.Enable: c.OnEnable(); break;
                case Step.Start: c.Start(); break;
                case Step.Disable: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { Failed(c, e); }
    }

    /// <summary>Writes what is unsaved and releases the run's resources.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Prefs.Save();
        Services.DisposeAll();
        Web.Dispose();
        if (Options.Log is null) Log.Dispose();
    }
}
