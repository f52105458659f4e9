namespace Spinblade.Engine.Scenes;

/// <summary>
/// A named builder of an object tree with its values set: what an editor's prefab holds. The builder makes
/// fresh objects every time; nothing is cloned. A pooled template (one given a refresh) keeps the trees of
/// copies that were destroyed and hands one out again on the next instantiation, as a fresh copy would be:
/// the tree's parents, local placement, shown flags and component switches as built, the values of
/// <paramref name="refresh"/> put back, then set-up, first frame and every other hook as for a new copy.
/// </summary>
public sealed class Template(string name, Func<World, SceneObject> build, Action<SceneObject>? refresh = null)
{
    public string Name { get; } = name;

    /// <summary>Copies are kept for reuse once destroyed, so spawning and destroying in play allocate nothing.</summary>
    public bool IsPooled => refresh is not null;

    internal SceneObject Build(World world) => build(world);

    internal void Refresh(SceneObject root) => refresh?.Invoke(root);

    public override string ToString() => Name;
}

/// <summary>Maps scene names to the builders that make their objects.</summary>
public sealed class SceneCatalogue
{
    readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Add(string name, Action<World> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    internal Action<World> Get(string name) =>
        _builders.TryGetValue(name, out var b) ? b : throw new ArgumentException($"No scene named '{name}' in the catalogue.", nameof(name));
}
