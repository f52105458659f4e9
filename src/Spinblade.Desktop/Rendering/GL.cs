using System.Runtime.InteropServices;

namespace Spinblade.Desktop.Rendering;

/// <summary>The two OpenGL calls raylib does not wrap, from the GL library its context runs on.</summary>
internal static partial class GL
{
    const int SampleAlphaToCoverage = 0x809E;
    const int SamplesQuery = 0x80A9;

    /// <summary>Samples per pixel of the window's surface; 0 when GL cannot be asked.</summary>
    public static int Samples()
    {
        try
        {
            int samples = 0;
            GetIntegerv(SamplesQuery, ref samples);
            return samples;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    public static void AlphaToCoverage(bool on)
    {
        if (on) Enable(SampleAlphaToCoverage);
        else Disable(SampleAlphaToCoverage);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(int name, ref int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(int cap);
}
