using Spinblade.Engine.Physics;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;

namespace Spinblade.Viruses;

/// <summary>A short-lived object of the arena: gone after its lifetime, or at once when a virus touches it.</summary>
public sealed class Tablet : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public float destroyTime = 5f;
    #pragma warning restore IDE1006

    protected override void Start() => StartRoutine(Lifetime());

    IEnumerator<Wait> Lifetime()
    {
        yield return Wait.Seconds(destroyTime);
        SceneObject.Destroy();
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (contact.OtherTag == "Enemy") SceneObject.Destroy();
    }
}
