using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world placement while enabled and shown.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Casts a soft round shadow on the floor beneath it.</summary>
    public bool CastShadow { get; set; } = true;
    /// <summary>Radius of the round shadow in world units; 0 takes the mesh's size.</summary>
    public float ShadowRadius { get; set; }
}

/// <summary>The eye of the scene. The first enabled camera marked main draws the 3D scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color ClearColor { get; set; } = Color.Hex("#1B2233");
    public bool IsMain { get; set; } = true;
    /// <summary>Offset added to the camera's position when drawn: the desktop's answer to a vibration.</summary>
    public Vector3 ShakeOffset { get; set; }
}

/// <summary>The scene's light: one directional light and an ambient term.</summary>
public sealed class Lighting
{
    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color LightColor { get; set; } = new(0.72f, 0.7f, 0.66f);
    public Color Ambient { get; set; } = new(0.4f, 0.42f, 0.48f);
    /// <summary>Height of the floor on which round shadows fall.</summary>
    public float FloorHeight { get; set; }
}
