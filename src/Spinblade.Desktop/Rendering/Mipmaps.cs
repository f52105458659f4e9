using System.Numerics;
using Raylib_cs;

namespace Spinblade.Desktop.Rendering;

internal static unsafe class Mipmaps
{
    /// <summary>
    /// A square texture with its mip levels, each texel the mean of four of the level above, made here: the software
    /// renderer would build and compile a program of its own to make them, the longest step of opening the window.
    /// </summary>
    public static Texture2D Texture(byte[] rgba, int size)
    {
        int levels = BitOperations.Log2((uint)size) + 1, total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        var all = new byte[total];
        rgba.AsSpan(0, size * size * 4).CopyTo(all);
        int from = 0;
        for (int s = size; s > 1; s /= 2)
        {
            int to = from + s * s * 4, half = s / 2;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = from + (2 * y * s + 2 * x) * 4 + c, b = a + s * 4;
                        all[to + (y * half + x) * 4 + c] = (byte)((all[a] + all[a + 4] + all[b] + all[b + 4] + 2) / 4);
                    }
            from = to;
        }
        fixed (byte* p = all)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
