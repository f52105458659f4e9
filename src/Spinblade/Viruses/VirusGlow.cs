using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;

namespace Spinblade.Viruses;

/// <summary>Pulses a material's emission between two colours on game time, so all viruses pulse in step.</summary>
public sealed class VirusGlow : Component
{
    public Color lerpedColor = Color.White;
    public Color defaultColor;
    public Color glowColor;
    public Material material = null!;
    public float speed = 1f;

    protected override void Update()
    {
        float t = VectorMath.PingPong(World.Time.TimeSinceStart * speed);
        lerpedColor = Color.Lerp(defaultColor, glowColor, t);
        material.SetColor(Material.EmissionProperty, lerpedColor);
    }
}
