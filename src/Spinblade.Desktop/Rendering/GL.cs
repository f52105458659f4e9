using System.Runtime.InteropServices;

namespace Spinblade.Desktop.Rendering;

/// <summary>The OpenGL calls raylib does not wrap, from the GL library its context runs on.</summary>
internal static partial class GL
{
    const int SampleAlphaToCoverage = 0x809E;
    const int SamplesQuery = 0x80A9;
    const int RendererName = 0x1F01;

    /// <summary>The renderer's name as GL gives it ("llvmpipe (LLVM 15.0.6, 256 bits)"); empty when GL cannot be asked.</summary>
    public static string Renderer()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetString(RendererName)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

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

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(int cap);
}
