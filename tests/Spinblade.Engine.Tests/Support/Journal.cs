using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Tests.Support;

/// <summary>What the probes saw, each entry stamped with the frame it happened in (0 before the first frame).</summary>
public sealed class Journal
{
    readonly List<(long Frame, string What)> _entries = [];

    public void Add(long frame, string what) => _entries.Add((frame, what));

    public IReadOnlyList<(long Frame, string What)> Entries => _entries;
    public IReadOnlyList<string> All => _entries.Select(e => e.What).ToList();
    public IReadOnlyList<string> In(long frame) => _entries.Where(e => e.Frame == frame).Select(e => e.What).ToList();
    public long FrameOf(string what) => _entries.First(e => e.What == what).Frame;
    public int Count(string what) => _entries.Count(e => e.What == what);
    public void Clear() => _entries.Clear();
}

/// <summary>
/// A component that writes every hook it receives as "Name.Hook" into a journal, and runs an optional action
/// in each, so a test can act at a chosen point of the frame.
/// </summary>
public class Probe : Component
{
    public Journal Journal { get; set; } = new();
    public string? Label { get; set; }
    public Action<Probe>? OnAwake, OnEnabled, OnStart, OnUpdate, OnFixed, OnDestroyed;
    public Action<Probe, Contact>? OnContact;

    string Who => Label ?? SceneObject.Name;

    public void Note(string what) => Journal.Add(World.Time.FrameCount, $"{Who}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); OnFixed?.Invoke(this); }
    protected internal override void OnCollisionBegin(Contact contact)
    {
        Note($"Contact({contact.Other.SceneObject.Name})");
        OnContact?.Invoke(this, contact);
    }
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
}
