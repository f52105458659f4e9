using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Menu;

/// <summary>The menu's hint on moving: the drag, and the move keys as the player has bound them.</summary>
public sealed class MoveHint : Component
{
    public Label Label { get; set; } = null!;
    KeyMap? _shown;

    public static string TextFor(KeyMap keys) => $"Drag anywhere or use {PauseCard.MoveKeysText(keys)} to move";

    /// <summary>Called every frame: a rebinding shows at once; the text is only rebuilt when the keys change.</summary>
    protected override void Update()
    {
        var keys = World.Input.Keys;
        if (ReferenceEquals(keys, _shown)) return;
        _shown = keys;
        Label.Text = TextFor(keys);
    }
}
