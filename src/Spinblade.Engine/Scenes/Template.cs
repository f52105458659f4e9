namespace Spinblade.Engine.Scenes;

/// <summary>
/// A named builder of an object tree with its values set: what an editor's prefab holds. The builder makes
/// fresh objects every time; nothing is cloned.
/// </summary>
public sealed class Template(string name, Func<World, SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(World world) => build(world);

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
