using Spinblade.Engine.Scenes;
using Spinblade.Options;

namespace Spinblade.Menu;

/// <summary>
/// Keeps the end cards' options line naming the difficulty and assists played with, when they are not as the
/// game ships: set once the scene starts, and again at each change, so a card already up says so at once.
/// </summary>
public sealed class AssistsNote : Component
{
    public ResultsCard Results = null!;
    OptionsStore? _store;
    Action<PlayerOptions>? _onChanged;

    /// <summary>Called once, before the component's first frame, after every object of the scene is set up.</summary>
    protected override void Start()
    {
        _store = World.Services.Find<OptionsStore>();
        if (_store is null) return;
        _onChanged = _ => Results.OptionsLine = _store.Current.AssistsLine();
        _onChanged(_store.Current);
        _store.Changed += _onChanged;
    }

    /// <summary>Called when the object is destroyed (the scene unloads).</summary>
    protected override void OnDestroy()
    {
        if (_store is not null && _onChanged is not null) _store.Changed -= _onChanged;
    }
}
