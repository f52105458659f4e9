using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Viruses;

/// <summary>A burst's pieces fly out and shrink; the burst removes itself when they are gone.</summary>
public sealed class Burst : Component
{
    public float Lifetime = 0.5f;
    float _age;

    // A burst out of the pool starts its flight over.
    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += World.Time.DeltaTime;
        float k = MathF.Max(0f, 1f - _age / Lifetime);
        foreach (var piece in SceneObject.Children)
        {
            var bp = piece.Get<BurstPiece>();
            if (bp is null) continue;
            piece.Transform.LocalPosition += bp.Velocity * World.Time.DeltaTime * k;
            piece.Transform.LocalScale = bp.StartScale * k;
        }
        if (_age >= Lifetime) SceneObject.Destroy();
    }
}

public sealed class BurstPiece : Component
{
    public Vector3 Velocity;
    internal Vector3 StartScale { get; private set; }

    protected override void Awake() => StartScale = Transform.LocalScale;
}
