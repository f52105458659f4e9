using Spinblade.Engine.Scenes;

namespace Spinblade.Viruses;

/// <summary>The floating "+N" over a kill: rises along its own up axis and goes once above height 1.</summary>
public sealed class EarnPoints : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public float speed = 1.5f;
    #pragma warning restore IDE1006

    protected override void Update()
    {
        if (Transform.LocalPosition.Y > 1f)
        {
            SceneObject.Destroy();
            return;
        }
        Transform.LocalPosition += Transform.Up * World.Time.DeltaTime * speed;
    }
}
