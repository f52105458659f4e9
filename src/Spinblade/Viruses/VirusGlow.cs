using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;

namespace Spinblade.Viruses;

/// <summary>Pulses a material's emission between two colours on game time, so all viruses pulse in step.</summary>
public sealed class VirusGlow : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public Color lerpedColor = Color.White;
    public Color defaultColor;
    public Color glowColor;
    public Material material = null!;
    public float speed = 1f;
    #pragma warning restore IDE1006

    protected override void Update()
    {
        float t = VectorMath.PingPong(World.Time.TimeSinceStart * speed);
        lerpedColor = Color.Lerp(defaultColor, glowColor, t);
        material.SetColor(Material.EmissionProperty, lerpedColor);
    }
}
