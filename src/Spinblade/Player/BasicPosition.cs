using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Player;

/// <summary>
/// Keeps a goal position inside a rectangle of the ground and glides its object toward it in every fixed
/// step. Callers push the goal along the object's own right and forward axes.
/// </summary>
public class BasicPosition : Component
{
    /// <summary>
    /// Within this distance the glide stands on its goal. Rounding holds a glide some 1e-4 short of a goal far from
    /// the origin, creeping by a float step for seconds, which the idle check would take for movement.
    /// </summary>
    public const float SettleDistance = 1e-3f;


    Vector3 pos;
    #pragma warning disable IDE1006 // named as the game's design names them
    public float movementSpeed = 2.5f;
    public float minX, maxX, minZ, maxZ;
    #pragma warning restore IDE1006

    /// <summary>The goal position, in world units.</summary>
    public Vector3 Goal => pos;

    protected override void Start() => pos = Transform.Position;

    public void MoveUpDown(float axis) => pos -= Transform.Right * axis * World.Time.DeltaTime;

    public void MoveRightLeft(float axis) => pos -= Transform.Forward * axis * World.Time.DeltaTime;

    protected override void FixedUpdate()
    {
        pos.X = Math.Clamp(pos.X, minX, maxX);
        pos.Z = Math.Clamp(pos.Z, minZ, maxZ);
        float t = World.Time.FixedDeltaTime * movementSpeed;
        var next = VectorMath.Slerp(Transform.Position, pos, t);
        Transform.Position = Vector3.DistanceSquared(next, pos) <= SettleDistance * SettleDistance ? pos : next;
    }
}
