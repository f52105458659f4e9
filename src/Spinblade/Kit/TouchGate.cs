using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Kit;

/// <summary>
/// A panel that fades out stays in place: this lets it take touches only while it can be seen, so a closed
/// share panel or poster never swallows a tap meant for what lies beneath.
/// </summary>
public sealed class TouchGate : Component
{
    CanvasGroup _group = null!;

    /// <summary>Called when the component is created.</summary>
    protected override void Awake()
    {
        _group = SceneObject.Get<CanvasGroup>() ?? SceneObject.Add<CanvasGroup>();
        Apply();
    }

    /// <summary>Called every frame while shown; the clips that fade the panel are sampled after it.</summary>
    protected override void Update() => Apply();

    void Apply() => _group.BlocksRaycasts = _group.Alpha > 0.01f;
}
