using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;

namespace Spinblade.Session;

/// <summary>The boot scene's one behaviour: wait a moment, then load the main scene.</summary>
public sealed class Loading : Component
{
    public const float WaitSeconds = 1.5f;

    protected override void Start() => StartRoutine(LoadMain());

    IEnumerator<Wait> LoadMain()
    {
        yield return Wait.Seconds(WaitSeconds);
        World.LoadScene("Main");
    }
}
