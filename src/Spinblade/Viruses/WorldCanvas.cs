using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Viruses;

/// <summary>Holds a virus's health bar over it at a fixed world height, facing the camera.</summary>
public sealed class WorldCanvas : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public SceneObject target = null!;
    public float yPos = 0.35f;
    #pragma warning restore IDE1006

    protected override void Update()
    {
        var t = target.Transform.Position;
        Transform.Position = new Vector3(t.X, yPos, t.Z);
        if (World.MainCamera is { } camera) Transform.LookAt(camera.Transform.Position, Vector3.UnitY);
    }
}
