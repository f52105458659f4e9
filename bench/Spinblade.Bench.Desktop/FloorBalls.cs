/*
 * Lists the balls in view afresh on each Draw, then paints them as flat coloured discs in one quad
 * pass. Collect walks the scene and fills _balls with world-space centres, scaled radii and
 * colours; Draw turns each entry into a quad facing the camera. Draw needs an open raylib frame
 * and the view of the renderer that ran before it, as in GameFrame.Floor. Count holds the last
 * Draw's figure until the next.
 */
using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using MeshRenderer = Spinblade.Engine.Rendering.MeshRenderer;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// The floor's crowd: every ball the viruses and bursts in view show, as one batch of camera-facing quads as large
/// as the game's, cut round and filled with the material's colour by the least shader that writes depth.
/// </summary>
sealed class FloorBalls : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 corner;
        flat out vec4 color;
        void main()
        {
            corner = vertexTexCoord;
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The corners carry plus or minus reach, not 1, so length 1 falls at the ball's radius and the
    /// quad's margin is discarded.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec2 corner;
        flat in vec4 color;
        out vec4 finalColor;
        void main()
        {
            if (dot(corner, corner) > 1.0) discard;
            finalColor = color;
        }
        """;

    readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
    readonly List<(Vector3 Centre, float Radius, Color Color)> _balls = [];

    public int Count => _balls.Count;

    public void Draw(World world, ViewProjection view)
    {
        var camera = world.MainCamera!;
        _balls.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], view, camera.NearClip, camera.FarClip);

        var v = view.View;
        // System.Numerics multiplies row vectors, so the view's columns hold the camera's axes in
        // world space.
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // The camera given to BeginMode3D only opens the mode: these two matrices replace its own,
        // the view transposed for raylib's column vectors.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FieldOfView * VectorMath.Deg2Rad, view.Aspect, camera.NearClip, camera.FarClip));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v));
        Raylib.BeginShaderMode(_shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (centre, radius, color) in _balls)
        {
            // As wide as the game's quad for the same ball.
            var eye = Vector3.Transform(centre, v);
            float distance = eye.Length(), depth = MathF.Max(-eye.Z, 1e-3f);
            // Widens the quad for perspective: radius 0.5 at eye (3, 0, -4) has distance 5 and
            // depth 4, so 1.25 x 1.005 x 1.05, about 1.32. The lower limits keep both divisors
            // positive when the centre is beside or behind the camera, or the camera is inside the
            // ball.
            float reach = distance / depth * distance / MathF.Sqrt(MathF.Max(distance * distance - radius * radius, 1e-6f)) * 1.05f;
            var dx = right * (radius * reach);
            var dy = up * (radius * reach);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(color.R, color.G, color.B, 255);
            Corner(centre - dx + dy, -reach, reach);
            Corner(centre - dx - dy, -reach, -reach);
            Corner(centre + dx - dy, reach, -reach);
            Corner(centre + dx + dy, reach, reach);
        }
        Rlgl.End();
        // Queued quads are drawn with the blend and culling state in force at the flush, so this
        // must come before the restores.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();
        Raylib.EndMode3D();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Set before the vertex, which takes the current texture coordinate.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// An inactive or destroyed object ends the walk for its whole subtree.
    /// </summary>
    void Collect(SceneObject obj, ViewProjection view, float near, float far)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer { Enabled: true, Mesh: { Balls.Length: > 0 } mesh, Material: { } material } r || !r.IsActiveAndEnabled) continue;
            if (GameFrame.PartOf(r) is not (FramePart.Viruses or FramePart.Bursts)) continue;
            var m = obj.Transform.LocalToWorld;
            float scale = MaxScale(m);
            if (view.Sees(m.Translation, mesh.BoundingRadius * scale, near, far) is null) continue;
            var color = material.Color.ToRaylib();
            foreach (var ball in mesh.Balls) _balls.Add((Vector3.Transform(ball.Centre, m), ball.Radius * scale, color));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], view, near, far);
    }

    /// <summary>
    /// Each row is the image of a local axis, so the longest gives the largest scale: 1, 2 and 3
    /// yield 3.
    /// </summary>
    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    public void Dispose() => Raylib.UnloadShader(_shader);
}
