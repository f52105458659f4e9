using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Player;

/// <summary>Glides the camera along the world z axis after the shown character, within its own limits.</summary>
public sealed class FollowPlayer : Component
{
    public SceneObject? target;
    public float minZ, maxZ;
    public float movementSpeed = 2.5f;
    Vector3 pos;

    protected override void Update()
    {
        if (target is null) return;
        pos = Transform.LocalPosition;
        pos.Z = Math.Clamp(target.Transform.LocalPosition.Z, minZ, maxZ);
        Transform.LocalPosition = VectorMath.Slerp(Transform.Position, pos, World.Time.DeltaTime * movementSpeed);
    }
}
