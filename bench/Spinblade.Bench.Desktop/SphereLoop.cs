/*
 * Draws a whole raylib frame, from clear to swap, with one shaded sphere for each entry of a
 * VirusFrame. FrameComparison has GameFrame.Capture fill that snapshot first, outside the timing,
 * then times Frame and divides the game's median by this one's. The constructor loads the shader
 * and mesh onto the GPU, so a window must be open from then until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine.Scenes;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// The yardstick: a bare raylib loop drawing one lit 512-triangle sphere per virus, at each virus's place and
/// size, from the game's camera, and nothing else.
/// </summary>
sealed unsafe class SphereLoop : IDisposable
{
    /// <summary>
    /// The constructor throws if the generated mesh differs from this count, so the figure printed
    /// beside the ratio matches what was drawn.
    /// </summary>
    public const int Triangles = 512;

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
    /// Brightness runs from 0.35 facing away from the light to 1.0 facing it; a dot product of 0.5
    /// gives 0.675.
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
    readonly Mesh _sphere;

    public SphereLoop()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // 16 rings of 16 slices: 512 triangles.
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 16);
        if (_sphere.TriangleCount != Triangles) throw new InvalidOperationException($"The yardstick sphere has {_sphere.TriangleCount} triangles, not {Triangles}.");
    }

    public void Frame(VirusFrame frame)
    {
        var v = frame.View;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(frame.Clear.ToRaylib());
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(v.FieldOfView * VectorMath.Deg2Rad, v.Aspect, frame.Near, frame.Far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        // The view mirrors z (see the game's renderer), which turns raylib's winding inside out as well.
        Rlgl.SetCullFace(0);
        var viruses = frame.Viruses;
        for (int i = 0; i < viruses.Count; i++)
        {
            var (world, color) = viruses[i];
            // The one material is shared, so its colour is set before each DrawMesh, which passes
            // it to the shader as colDiffuse.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
            Raylib.DrawMesh(_sphere, _material, Matrix4x4.Transpose(world));
        }
        // Culling is global OpenGL state: left reversed, it would carry over into the game frame
        // drawn next.
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadShader(_shader);
    }
}
