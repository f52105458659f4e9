namespace Spinblade.Engine.Rendering;

/// <summary>How a mesh is lit: a base colour and an emission colour added on top of the lighting.</summary>
public sealed class Material(string name, Color color)
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    public string Name { get; } = name;
    public Color Color { get; set; } = color;
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Sets a colour property by its shader name: "_Color" or "_EmissionColor".</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: Color = value; break;
            case EmissionProperty: Emission = value; break;
            default: throw new ArgumentException($"Material '{Name}' has no colour property '{property}'.", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        ColorProperty => Color,
        EmissionProperty => Emission,
        _ => throw new ArgumentException($"Material '{Name}' has no colour property '{property}'.", nameof(property)),
    };
}
