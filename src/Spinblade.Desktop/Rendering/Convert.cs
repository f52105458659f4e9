/*
 * Turns engine colours with float channels into raylib's byte colours.
 */
using Raylib_cs;

namespace Spinblade.Desktop.Rendering;

static class Convert
{
    /// <summary>
    /// Clamping keeps the byte casts from wrapping: 0.5 gives 128, 1.2 gives 255; alpha scales only
    /// c.A.
    /// </summary>
    public static Color ToRaylib(this Engine.Rendering.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));
}
