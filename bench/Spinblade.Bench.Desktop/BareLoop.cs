/*
 * Draws a captured frame's meshes through raylib with one shader and one material, as a bare cost
 * to measure against. The constructor loads shader and material, so a window with its GL context
 * must already be open. Frame then walks the draw list and asks Upload for each mesh's GPU copy,
 * which is made on first sight and cached until Dispose. Dispose has to run while that context
 * still exists.
 */
using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine.Scenes;
using EngineMesh = Spinblade.Engine.Rendering.Mesh;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// The yardstick: raylib drawing the captured meshes and nothing else, each uploaded once and drawn with
/// DrawMesh, one plain lit shader, at the world matrices the game's frame used.
/// </summary>
sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// The attribute and uniform names are raylib's defaults, which is how DrawMesh finds them
    /// without any locations being set here.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main()
        {
            normal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A face turned from the light keeps 0.35 of its colour and one facing it squarely gets 0.35 +
    /// 0.65 = 1.0; alpha passes through unlit.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float light = max(dot(normalize(normal), normalize(vec3(0.3, 1.0, -0.4))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * light), colDiffuse.a);
        }
        """;

    readonly Shader _shader;
    Material _material;
    /// <summary>
    /// Keyed by reference, so two mesh objects with equal contents get an upload each, and later
    /// changes to a mesh's arrays don't reach its GPU copy.
    /// </summary>
    readonly Dictionary<EngineMesh, Mesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public BareLoop()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws one captured frame; a mesh met for the first time is uploaded once, in the warm-up.</summary>
    public void Frame(CapturedMeshes frame)
    {
        var v = frame.View;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(frame.Clear.ToRaylib());
        // This camera is only a placeholder that enters 3D mode; the two matrices set next replace
        // what it produced, so they must come after it.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(v.FieldOfView * VectorMath.Deg2Rad, v.Aspect, frame.Near, frame.Far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        // The engine winds its front faces the other way round for GL, as the game's renderer notes.
        Rlgl.SetCullFace(0);
        var draws = frame.Draws;
        for (int i = 0; i < draws.Count; i++)
        {
            var (mesh, world, color) = draws[i];
            // DrawMesh reads the colour at the call, so one shared material serves every draw.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
            Raylib.DrawMesh(Upload(mesh), _material, Matrix4x4.Transpose(world));
        }
        // Back to culling back faces, raylib's default, so later drawing isn't affected.
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    Mesh Upload(EngineMesh source)
    {
        if (_uploaded.TryGetValue(source, out var mesh)) return mesh;
        // Three indices make a triangle: 36 indices give 12.
        mesh = new Mesh(source.VertexCount, source.Indices.Length / 3);
        // Allocated with raylib's allocator because UnloadMesh frees these arrays with the
        // matching one.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(source.Positions.Length * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(source.Normals.Length * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
        source.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, source.Positions.Length));
        source.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, source.Normals.Length));
        source.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, source.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        // Stored only after UploadMesh has filled in the buffer ids; Mesh is a struct, so an
        // earlier copy would lack them.
        _uploaded[source] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded.Values) Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(_shader);
    }
}
