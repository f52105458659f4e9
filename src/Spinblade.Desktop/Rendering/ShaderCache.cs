using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Spinblade.Desktop.Rendering;

/// <summary>
/// Shader programs compiled once and kept as the driver's own binaries, so a later start links them from a file
/// instead of compiling their source again. A file is named by a hash of the driver (vendor, renderer, version)
/// and of the source, and carries a hash of its binary: a file damaged on disk is never handed to the driver, one
/// the driver refuses (it was updated under the same name) is compiled again, and either way the file is written
/// anew. Where the driver keeps no binaries, or GL cannot be asked, every program is compiled as raylib does.
/// </summary>
internal static unsafe partial class ShaderCache
{
    const uint Magic = 0x42504253; // "SBPB" in the file
    const int HeaderBytes = 4 + 4 + 4 + 32;
    /// <summary>A program's binary is a few hundred kilobytes at most; a larger file is not ours.</summary>
    const int MostBytes = 64 << 20;

    const uint LinkStatus = 0x8B82, ProgramBinaryLength = 0x8741, ProgramBinaryFormats = 0x87FE;
    const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

    static string? s_folder;
    static Action<string>? s_warn;
    static string? s_driver;

    /// <summary>Programs linked from a kept binary, and compiled from source, since <see cref="Use"/>.</summary>
    public static int FromCache { get; private set; }
    public static int Compiled { get; private set; }

    /// <summary>Keeps binaries in <paramref name="folder"/> from now on; null keeps none. Call with a GL context current.</summary>
    public static void Use(string? folder, Action<string>? warn = null)
    {
        s_folder = folder;
        s_warn = warn;
        s_driver = null;
        FromCache = Compiled = 0;
        if (folder is null) return;
        try
        {
            int formats = 0;
            GetIntegerv(ProgramBinaryFormats, &formats);
            if (formats > 0) s_driver = $"{Text(Vendor)}\n{Text(Renderer)}\n{Text(Version)}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No GL library of our own to ask: raylib compiles every time.
        }
    }

    /// <summary>The program of these two sources: from its kept binary when there is a good one, else compiled and kept.</summary>
    public static Shader Load(string vertex, string fragment)
    {
        if (s_folder is null || s_driver is null) return Raylib.LoadShaderFromMemory(vertex, fragment);
        string path = Path.Combine(s_folder, Key(s_driver, vertex, fragment) + ".bin");
        if (TryLink(path) is { } kept)
        {
            FromCache++;
            return kept;
        }
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Compiled++;
        // A program that failed to build comes back as raylib's default one: nothing of it to keep.
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) TryKeep(path, shader.Id);
        return shader;
    }

    static string Key(string driver, string vertex, string fragment)
    {
        // The attribute places raylib binds before linking are part of a binary: its version is part of the key.
        var text = $"{typeof(Raylib).Assembly.GetName().Version}\n{driver}\n{vertex}\0{fragment}";
        return System.Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
    }

    static Shader? TryLink(string path)
    {
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < HeaderBytes || info.Length > MostBytes) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var header = file.AsSpan(0, HeaderBytes);
        uint magic = BitConverter.ToUInt32(header), format = BitConverter.ToUInt32(header[4..]);
        int length = BitConverter.ToInt32(header[8..]);
        var binary = file.AsSpan(HeaderBytes);
        if (magic != Magic || length != binary.Length || length == 0 || !SHA256.HashData(binary).AsSpan().SequenceEqual(header[12..]))
        {
            s_warn?.Invoke($"The kept shader {Path.GetFileName(path)} is damaged; it is compiled again and rewritten.");
            return null;
        }
        uint program = CreateProgram();
        if (program == 0) return null;
        fixed (byte* data = binary) ProgramBinary(program, format, data, length);
        int linked = 0;
        GetProgramiv(program, LinkStatus, &linked);
        if (linked == 0)
        {
            // The driver changed under the same name and refuses its old binary: compiled again, kept anew.
            DeleteProgram(program);
            while (GetError() != 0) { }
            return null;
        }
        return WithLocations(program);
    }

    static void TryKeep(string path, uint program)
    {
        try
        {
            int length = 0;
            GetProgramiv(program, ProgramBinaryLength, &length);
            if (length <= 0 || length > MostBytes - HeaderBytes) return;
            var file = new byte[HeaderBytes + length];
            uint format = 0;
            int written = 0;
            fixed (byte* data = &file[HeaderBytes]) GetProgramBinary(program, length, &written, &format, data);
            if (written != length) return;
            BitConverter.TryWriteBytes(file.AsSpan(0), Magic);
            BitConverter.TryWriteBytes(file.AsSpan(4), format);
            BitConverter.TryWriteBytes(file.AsSpan(8), length);
            SHA256.HashData(file.AsSpan(HeaderBytes), file.AsSpan(12, 32));
            Directory.CreateDirectory(s_folder!);
            // Whole or not at all: another start reading it meanwhile finds the old file or the new one.
            string temporary = path + ".tmp";
            File.WriteAllBytes(temporary, file);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_warn?.Invoke($"A compiled shader could not be kept in {s_folder}: {e.Message}");
        }
    }

    /// <summary>A linked program as raylib's own loader hands it out: its default attribute and uniform places looked up.</summary>
    static Shader WithLocations(uint program)
    {
        const int Locations = 32; // raylib's RL_MAX_SHADER_LOCATIONS
        var locs = (int*)Raylib.MemAlloc(Locations * sizeof(int));
        for (int i = 0; i < Locations; i++) locs[i] = -1;
        void Attribute(ShaderLocationIndex at, ReadOnlySpan<byte> name)
        {
            fixed (byte* n = name) locs[(int)at] = Rlgl.GetLocationAttrib(program, (sbyte*)n);
        }
        void Uniform(ShaderLocationIndex at, ReadOnlySpan<byte> name)
        {
            fixed (byte* n = name) locs[(int)at] = Rlgl.GetLocationUniform(program, (sbyte*)n);
        }
        Attribute(ShaderLocationIndex.VertexPosition, "vertexPosition\0"u8);
        Attribute(ShaderLocationIndex.VertexTexcoord01, "vertexTexCoord\0"u8);
        Attribute(ShaderLocationIndex.VertexTexcoord02, "vertexTexCoord2\0"u8);
        Attribute(ShaderLocationIndex.VertexNormal, "vertexNormal\0"u8);
        Attribute(ShaderLocationIndex.VertexTangent, "vertexTangent\0"u8);
        Attribute(ShaderLocationIndex.VertexColor, "vertexColor\0"u8);
        Attribute(ShaderLocationIndex.VertexBoneIds, "vertexBoneIds\0"u8);
        Attribute(ShaderLocationIndex.VertexBoneWeights, "vertexBoneWeights\0"u8);
        Uniform(ShaderLocationIndex.MatrixMvp, "mvp\0"u8);
        Uniform(ShaderLocationIndex.MatrixView, "matView\0"u8);
        Uniform(ShaderLocationIndex.MatrixProjection, "matProjection\0"u8);
        Uniform(ShaderLocationIndex.MatrixModel, "matModel\0"u8);
        Uniform(ShaderLocationIndex.MatrixNormal, "matNormal\0"u8);
        Uniform(ShaderLocationIndex.BoneMatrices, "boneMatrices\0"u8);
        Uniform(ShaderLocationIndex.ColorDiffuse, "colDiffuse\0"u8);
        Uniform(ShaderLocationIndex.MapAlbedo, "texture0\0"u8);
        Uniform(ShaderLocationIndex.MapMetalness, "texture1\0"u8);
        Uniform(ShaderLocationIndex.MapNormal, "texture2\0"u8);
        return new Shader { Id = program, Locs = locs };
    }

    static string Text(uint name) => Marshal.PtrToStringUTF8((nint)GetString(name)) ?? "";

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial byte* GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glCreateProgram")]
    private static partial uint CreateProgram();

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteProgram")]
    private static partial void DeleteProgram(uint program);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetProgramiv")]
    private static partial void GetProgramiv(uint program, uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glProgramBinary")]
    private static partial void ProgramBinary(uint program, uint format, byte* binary, int length);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetProgramBinary")]
    private static partial void GetProgramBinary(uint program, int size, int* length, uint* format, byte* binary);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial uint GetError();
}
