using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Player;

/// <summary>Glides the camera along the world z axis after the shown character, within its own limits.</summary>
public sealed class FollowPlayer : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public SceneObject? target;
    public float minZ, maxZ;
    public float movementSpeed = 2.5f;
    #pragma warning restore IDE1006
    Vector3 pos;

    protected override void Update()
    {
        if (target is null) return;
        pos = Transform.LocalPosition;
        pos.Z = Math.Clamp(target.Transform.LocalPosition.Z, minZ, maxZ);
        // The spherical glide turns about the world origin and would lift or lower the camera as it goes
        // (about a unit over the arena's length); only z follows, so x and y stay the camera's own.
        var glided = VectorMath.Slerp(Transform.Position, pos, World.Time.DeltaTime * movementSpeed);
        Transform.LocalPosition = new Vector3(pos.X, pos.Y, glided.Z);
    }
}
