using System.Numerics;
using Raylib_cs;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using EngineMesh = Spinblade.Engine.Rendering.Mesh;
using EngineCamera = Spinblade.Engine.Rendering.Camera;
using MeshRenderer = Spinblade.Engine.Rendering.MeshRenderer;
using Lighting = Spinblade.Engine.Rendering.Lighting;
using EngineMaterial = Spinblade.Engine.Rendering.Material;

namespace Spinblade.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene from the main camera: every shown mesh the view can reach, nearest first, with our
/// lighting shader, then the meshes' balls and sticks, then a soft round shadow on the floor under each shadow caster. The engine's basis is left-handed (right +x, up +y,
/// forward +z); the view flips z into OpenGL's eye space, which mirrors the winding, so the front faces
/// the engine winds are the ones GL calls back faces, and culling is turned round while meshes draw.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 worldNormal;
        void main()
        {
            worldNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // colour x (ambient + light x (diffuse + bounce)) + emission, with the per-mesh products made once on
    // the CPU: software GL runs this for every pixel, and the fewer operations there, the faster the frame.
    const string FragmentShader = """
        #version 330
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 towardLight;
        uniform vec3 unlitColor;
        uniform vec3 litColor;
        out vec4 finalColor;
        void main()
        {
            float d = dot(normalize(worldNormal), towardLight);
            // A little light from below keeps the undersides from going flat.
            float light = max(d, 0.0) + 0.15 * max(-d, 0.0);
            finalColor = vec4(unlitColor + litColor * light, colDiffuse.a);
        }
        """;

    // A mesh whose every face is flat (a box: the floor, its tiles, the walls, the ground) has one normal a face,
    // so its light is worked out once a vertex and each face takes its first vertex's colour: the same colour
    // as the shader above gives, for a copy per pixel, and the arena is most of the pixels.
    const string FlatVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 towardLight;
        uniform vec3 unlitColor;
        uniform vec3 litColor;
        flat out vec3 faceColor;
        void main()
        {
            float d = dot(normalize(mat3(matNormal) * vertexNormal), towardLight);
            float light = max(d, 0.0) + 0.15 * max(-d, 0.0);
            faceColor = unlitColor + litColor * light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FlatFragmentShader = """
        #version 330
        flat in vec3 faceColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(faceColor, colDiffuse.a);
        }
        """;

    // Balls: a square facing the camera per ball, wide enough for its outline under perspective. Its texture
    // coordinates say where a corner sits from the centre in radii, its vertex colour's red and green carry the
    // radius (16 bits), so every corner finds the centre in eye space. The pixel casts its ray from the eye, meets
    // the sphere, shades the normal there as the mesh shader does, and writes that point's depth, so a ball meets
    // stalks, floor and neighbours where a ball of triangles would. One batch a material, its colours as uniforms.
    const string BallVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 view;
        uniform float maxRadius;
        out vec3 eyePoint;
        flat out vec3 eyeCentre;
        flat out float radius;
        void main()
        {
            radius = (floor(vertexColor.r * 255.0 + 0.5) * 256.0 + floor(vertexColor.g * 255.0 + 0.5)) / 65535.0 * maxRadius;
            eyePoint = (view * vec4(vertexPosition, 1.0)).xyz;
            eyeCentre = eyePoint - vec3(vertexTexCoord * radius, 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string BallFragmentShader = """
        #version 330
        in vec3 eyePoint;
        flat in vec3 eyeCentre;
        flat in float radius;
        uniform vec3 towardLightInView;
        uniform vec3 unlitColor;
        uniform vec3 litColor;
        uniform vec2 depthFromEye;
        uniform int multisampled;
        out vec4 finalColor;
        void main()
        {
            vec3 ray = normalize(eyePoint);
            float along = dot(ray, eyeCentre);
            float miss2 = dot(eyeCentre, eyeCentre) - along * along;
            float r2 = radius * radius;
            if (miss2 >= r2) discard;
            // Inside the outline by this share of the radius: its change over a pixel gives the rim's coverage,
            // which multisampling turns into samples, as it smooths a mesh's edge.
            float inside = 1.0 - sqrt(miss2) / radius;
            float coverage = clamp(inside / max(fwidth(inside), 1e-5), 0.0, 1.0);
            if (multisampled == 0)
            {
                if (coverage < 0.5) discard;
                coverage = 1.0;
            }
            vec3 hit = ray * (along - sqrt(r2 - miss2));
            float d = dot((hit - eyeCentre) / radius, towardLightInView);
            float light = max(d, 0.0) + 0.15 * max(-d, 0.0);
            finalColor = vec4(unlitColor + litColor * light, coverage);
            gl_FragDepth = 0.5 * (depthFromEye.x * hit.z + depthFromEye.y) / -hit.z + 0.5;
        }
        """;

    // Sticks: a strip facing the camera along each rod, as wide as the rod. Across it the rod's surface turns from
    // one side through the front to the other, so the light at a point across is the side's light times where it is
    // across plus the front's times the rest, both worked out once a stick: the first in the texture coordinate's
    // second half, the second in the vertex colour's red and green (16 bits over -1 to 1). The strip's own depth is
    // the rod's, well within a pixel for rods this thin.
    const string StickVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out float across;
        flat out vec2 sideAndFront;
        void main()
        {
            across = vertexTexCoord.x;
            float front = (floor(vertexColor.r * 255.0 + 0.5) * 256.0 + floor(vertexColor.g * 255.0 + 0.5)) / 65535.0 * 2.0 - 1.0;
            sideAndFront = vec2(vertexTexCoord.y, front);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string StickFragmentShader = """
        #version 330
        in float across;
        flat in vec2 sideAndFront;
        uniform vec3 unlitColor;
        uniform vec3 litColor;
        out vec4 finalColor;
        void main()
        {
            float u = clamp(across, -1.0, 1.0);
            float d = u * sideAndFront.x + sqrt(1.0 - u * u) * sideAndFront.y;
            float light = max(d, 0.0) + 0.15 * max(-d, 0.0);
            finalColor = vec4(unlitColor + litColor * light, 1.0);
        }
        """;

    /// <summary>The largest ball radius, in world units, that the vertex colour carries.</summary>
    const float MaxBallRadius = 2f;

    // Smooth meshes lit per pixel, flat ones per vertex.
    readonly LitShader _smooth, _flat;
    readonly Shader _ballShader;
    readonly int _ballViewLoc, _ballMaxRadiusLoc, _ballLightLoc, _ballUnlitLoc, _ballLitLoc, _ballDepthLoc, _ballMultisampledLoc;
    readonly Shader _stickShader;
    readonly int _stickUnlitLoc, _stickLitLoc;
    readonly List<EngineMaterial> _ballMaterials = [];
    readonly bool _multisampled;
    readonly Texture2D _shadowTexture;
    readonly Dictionary<EngineMesh, (Mesh Mesh, bool Flat)> _uploaded = new(ReferenceEqualityComparer.Instance);
    readonly List<Drawn> _drawList = [];
    static readonly Comparison<Drawn> NearFirst = static (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>A mesh to draw this frame, with its world matrix and its place in the drawing order.</summary>
    readonly record struct Drawn(MeshRenderer Renderer, Matrix4x4 World, float Order);

    public SceneRenderer()
    {
        _smooth = new LitShader(VertexShader, FragmentShader);
        _flat = new LitShader(FlatVertexShader, FlatFragmentShader);
        _shadowTexture = MakeShadowTexture(64);
        _ballShader = ShaderCache.Load(BallVertexShader, BallFragmentShader);
        _ballViewLoc = Raylib.GetShaderLocation(_ballShader, "view");
        _ballMaxRadiusLoc = Raylib.GetShaderLocation(_ballShader, "maxRadius");
        _ballLightLoc = Raylib.GetShaderLocation(_ballShader, "towardLightInView");
        _ballUnlitLoc = Raylib.GetShaderLocation(_ballShader, "unlitColor");
        _ballLitLoc = Raylib.GetShaderLocation(_ballShader, "litColor");
        _ballDepthLoc = Raylib.GetShaderLocation(_ballShader, "depthFromEye");
        _ballMultisampledLoc = Raylib.GetShaderLocation(_ballShader, "multisampled");
        _stickShader = ShaderCache.Load(StickVertexShader, StickFragmentShader);
        _stickUnlitLoc = Raylib.GetShaderLocation(_stickShader, "unlitColor");
        _stickLitLoc = Raylib.GetShaderLocation(_stickShader, "litColor");
        _multisampled = GL.Samples() > 1;
    }

    /// <summary>When set, only the meshes it accepts are drawn: the frame benchmark times the scene part by part.</summary>
    internal Func<MeshRenderer, bool>? Only { get; set; }

    /// <summary>Any pass can be left out, for the benchmark's breakdown.</summary>
    internal bool Meshes { get; set; } = true;
    internal bool Shadows { get; set; } = true;
    internal bool Sticks { get; set; } = true;

    /// <summary>The view of the last drawn frame, for placing world-space UI.</summary>
    public ViewProjection View { get; private set; }

    public void Draw(World world, int width, int height)
    {
        var camera = world.MainCamera;
        if (camera is null) return;
        View = ViewProjection.From(camera, width, height);
        CollectRenderers(world, camera.NearClip, camera.FarClip);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        var projection = Raymath.MatrixPerspective(View.FieldOfView * VectorMath.Deg2Rad, View.Aspect, camera.NearClip, camera.FarClip);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View.View));

        var lighting = world.Lighting;
        var towardLight = lighting.Direction.LengthSquared() > 0f ? -Vector3.Normalize(lighting.Direction) : Vector3.UnitY;
        _smooth.SetTowardLight(towardLight);
        _flat.SetTowardLight(towardLight);
        if (Meshes)
        {
            DrawMeshes(lighting);
            DrawBalls(lighting, towardLight, projection);
        }
        if (Shadows) DrawShadows(world.Lighting.FloorHeight);
        Raylib.EndMode3D();
    }

    void DrawMeshes(Lighting lighting)
    {
        var ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        var light = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B);
        Rlgl.SetCullFace(0); // RL_CULL_FACE_FRONT: see the class note on handedness
        foreach (var (r, m, _) in _drawList)
        {
            if (r.Mesh!.Indices.Length == 0) continue;
            var (mesh, flat) = Upload(r.Mesh);
            var (unlit, lit) = Shading(r.Material!, ambient, light);
            (flat ? _flat : _smooth).Draw(mesh, r.Material!.Color.ToRaylib(), unlit, lit, m);
        }
        Rlgl.SetCullFace(1);
    }

    /// <summary>A material's colour without the light and the colour the light adds, as both shaders take them.</summary>
    static (Vector3 Unlit, Vector3 Lit) Shading(EngineMaterial material, Vector3 ambient, Vector3 light)
    {
        // The colour as a shader would have read it from colDiffuse: bytes over 255.
        var color = material.Color.ToRaylib();
        var rgb = new Vector3(color.R, color.G, color.B) / 255f;
        var e = material.Emission;
        return (rgb * ambient + new Vector3(e.R, e.G, e.B), rgb * light);
    }

    /// <summary>
    /// The meshes' balls, after all triangles: with multisampling their rims become sample coverage, without it
    /// they are cut at half cover, as a mesh's edge would be.
    /// </summary>
    void DrawBalls(Lighting lighting, Vector3 towardLight, Matrix4x4 projection)
    {
        var view = View.View;
        // The eye's axes in the world (the view is a rotation, mirrored, and a shift: its columns are the axes).
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_ballShader);
        Raylib.SetShaderValueMatrix(_ballShader, _ballViewLoc, Matrix4x4.Transpose(view));
        Raylib.SetShaderValue(_ballShader, _ballMaxRadiusLoc, MaxBallRadius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_ballShader, _ballLightLoc, Vector3.Normalize(Vector3.TransformNormal(towardLight, view)), ShaderUniformDataType.Vec3);
        // raylib's projection is column-major: z_clip = m10 z + m14 in its names, M33 and M34 here.
        Raylib.SetShaderValue(_ballShader, _ballDepthLoc, new Vector2(projection.M33, projection.M34), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_ballShader, _ballMultisampledLoc, _multisampled ? 1 : 0, ShaderUniformDataType.Int);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        if (_multisampled) GL.AlphaToCoverage(true);
        var ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        var lightColor = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B);
        _ballMaterials.Clear();
        foreach (var (r, _, _) in _drawList)
            if ((r.Mesh!.Balls.Length > 0 || r.Mesh.Sticks.Length > 0) && !_ballMaterials.Contains(r.Material!)) _ballMaterials.Add(r.Material!);
        Matrix4x4.Invert(view, out var eyeToWorld);
        var eyeAt = eyeToWorld.Translation;
        foreach (var material in _ballMaterials)
        {
            var (unlit, lit) = Shading(material, ambient, lightColor);
            Raylib.SetShaderValue(_ballShader, _ballUnlitLoc, unlit, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_ballShader, _ballLitLoc, lit, ShaderUniformDataType.Vec3);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var (r, m, _) in _drawList)
            {
                var balls = r.Mesh!.Balls;
                if (balls.Length == 0 || r.Material != material) continue;
                float scale = MaxScale(m);
                for (int i = 0; i < balls.Length; i++)
                {
                    var centre = Vector3.Transform(balls[i].Centre, m);
                    // The radius as the shader will read it back, so the corners agree on the centre.
                    int code = (int)Math.Clamp(MathF.Round(balls[i].Radius * scale / MaxBallRadius * 65535f), 1f, 65535f);
                    float radius = code / 65535f * MaxBallRadius;
                    // Off the view's axis a sphere's outline stretches: by the distance over the depth, and a little
                    // more when near.
                    var eye = Vector3.Transform(centre, view);
                    float distance = eye.Length(), depth = MathF.Max(-eye.Z, 1e-3f);
                    float reach = distance / depth * distance / MathF.Sqrt(MathF.Max(distance * distance - radius * radius, 1e-6f)) * 1.05f;
                    var dx = right * (radius * reach);
                    var dy = up * (radius * reach);
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub((byte)(code >> 8), (byte)(code & 255), 0, 255);
                    Corner(centre - dx + dy, -reach, reach);
                    Corner(centre - dx - dy, -reach, -reach);
                    Corner(centre + dx - dy, reach, -reach);
                    Corner(centre + dx + dy, reach, reach);
                }
            }
            Rlgl.End();
            // The uniforms hold for the whole batch: draw it before the next material's.
            Rlgl.DrawRenderBatchActive();
            // After the balls, so the depth they wrote spares the stalks' hidden parts their shading.
            if (Sticks && DrawSticks(material, unlit, lit, towardLight, eyeAt)) Raylib.BeginShaderMode(_ballShader);
        }
        if (_multisampled) GL.AlphaToCoverage(false);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();
    }

    /// <summary>The material's sticks in one batch of strips; false when it has none and the ball shader was left on.</summary>
    bool DrawSticks(EngineMaterial material, Vector3 unlit, Vector3 lit, Vector3 towardLight, Vector3 eyeAt)
    {
        bool any = false;
        foreach (var (r, m, _) in _drawList)
        {
            var sticks = r.Mesh!.Sticks;
            if (sticks.Length == 0 || r.Material != material) continue;
            if (!any)
            {
                any = true;
                Raylib.BeginShaderMode(_stickShader);
                Raylib.SetShaderValue(_stickShader, _stickUnlitLoc, unlit, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_stickShader, _stickLitLoc, lit, ShaderUniformDataType.Vec3);
                Rlgl.Begin(DrawMode.Quads);
            }
            float scale = MaxScale(m);
            for (int i = 0; i < sticks.Length; i++)
            {
                var a = Vector3.Transform(sticks[i].Start, m);
                var b = Vector3.Transform(sticks[i].End, m);
                var axis = b - a;
                var toEye = eyeAt - (a + b) * 0.5f;
                // Across the rod as the eye sees it; a rod pointing at the eye shows as its knob only.
                var side = Vector3.Cross(axis, toEye);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                var front = Vector3.Normalize(Vector3.Cross(side, axis));
                if (Vector3.Dot(front, toEye) < 0f) front = -front;
                int code = (int)MathF.Round((Vector3.Dot(front, towardLight) * 0.5f + 0.5f) * 65535f);
                float sideLight = Vector3.Dot(side, towardLight);
                var da = side * (sticks[i].StartRadius * scale);
                var db = side * (sticks[i].EndRadius * scale);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub((byte)(code >> 8), (byte)(code & 255), 0, 255);
                Corner(a - da, -1f, sideLight);
                Corner(a + da, 1f, sideLight);
                Corner(b + db, 1f, sideLight);
                Corner(b - db, -1f, sideLight);
            }
        }
        if (!any) return false;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        return true;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The meshes the camera can see, nearest first: software GL shades a pixel only when it passes the depth
    /// test, so what stands on the floor goes before the floor, and the floor before the ground under it.
    /// </summary>
    void CollectRenderers(World world, float near, float far)
    {
        _drawList.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], near, far);
        _drawList.Sort(NearFirst);
    }

    void Collect(SceneObject obj, float near, float far)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // Index loops: the tree is walked every frame and interface enumerators would allocate.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer { Enabled: true, Mesh: not null, Material: not null } r || !r.IsActiveAndEnabled) continue;
            if (Only is not null && !Only(r)) continue;
            var m = obj.Transform.LocalToWorld;
            float radius = r.Mesh.BoundingRadius * MaxScale(m);
            if (View.Sees(m.Translation, radius, near, far) is { } depth)
                // By the far side of the bounds: a wide floor whose middle is near still goes after what stands on it.
                _drawList.Add(new Drawn(r, m, depth + radius));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], near, far);
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    /// <summary>
    /// Round shadows go on after the opaque meshes, depth-tested but not written, so a caster hides the part
    /// of its own shadow it stands on and the floor never covers them.
    /// </summary>
    void DrawShadows(float floor)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_shadowTexture.Id);
        foreach (var (r, m, _) in _drawList)
        {
            if (!r.CastShadow) continue;
            var centre = m.Translation;
            var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            float radius = r.ShadowRadius > 0f ? r.ShadowRadius : r.Mesh!.BoundingRadius * MathF.Max(scale.X, scale.Z);
            float height = centre.Y - floor;
            // Something lying on the floor (the floor itself) casts nothing; higher up, the shadow fades and spreads.
            if (height < radius * 0.25f || radius <= 0f) continue;
            float fade = Math.Clamp(1.2f - height / (radius * 8f), 0.25f, 1f);
            float size = radius * (1.1f + height * 0.05f);
            Rlgl.Color4ub(0, 0, 0, (byte)(150 * fade));
            float y = floor + 0.01f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(centre.X - size, y, centre.Z - size);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(centre.X - size, y, centre.Z + size);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(centre.X + size, y, centre.Z + size);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(centre.X + size, y, centre.Z - size);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    (Mesh Mesh, bool Flat) Upload(EngineMesh source)
    {
        if (_uploaded.TryGetValue(source, out var uploaded)) return uploaded;
        var mesh = new Mesh(source.VertexCount, source.Indices.Length / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(source.Positions.Length * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(source.Normals.Length * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
        source.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, source.Positions.Length));
        source.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, source.Normals.Length));
        source.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, source.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return _uploaded[source] = (mesh, EveryFaceFlat(source));
    }

    /// <summary>True when the three normals of every triangle are the same: the flat shader then gives the same picture.</summary>
    internal static bool EveryFaceFlat(EngineMesh mesh)
    {
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t] * 3;
            for (int k = 1; k < 3; k++)
            {
                int b = idx[t + k] * 3;
                if (MathF.Abs(n[a] - n[b]) > 1e-5f || MathF.Abs(n[a + 1] - n[b + 1]) > 1e-5f || MathF.Abs(n[a + 2] - n[b + 2]) > 1e-5f) return false;
            }
        }
        return true;
    }

    /// <summary>A white disc whose alpha falls off smoothly from the middle: the blurred shadow.</summary>
    static Texture2D MakeShadowTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float t = Math.Clamp(1f - d, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        return TextureFromPixels(pixels, size, size);
    }

    internal static Texture2D TextureFromPixels(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>A lit mesh shader with its material and the uniforms a draw sets.</summary>
    sealed class LitShader
    {
        public readonly Shader Shader;
        readonly int _towardLight, _unlit, _lit;
        Material _material;

        public LitShader(string vertex, string fragment)
        {
            Shader = ShaderCache.Load(vertex, fragment);
            _towardLight = Raylib.GetShaderLocation(Shader, "towardLight");
            _unlit = Raylib.GetShaderLocation(Shader, "unlitColor");
            _lit = Raylib.GetShaderLocation(Shader, "litColor");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = Shader;
        }

        public void SetTowardLight(Vector3 towardLight) => Raylib.SetShaderValue(Shader, _towardLight, towardLight, ShaderUniformDataType.Vec3);

        public void Draw(Mesh mesh, Color color, Vector3 unlit, Vector3 lit, Matrix4x4 world)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.SetShaderValue(Shader, _unlit, unlit, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lit, lit, ShaderUniformDataType.Vec3);
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        }
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _uploaded.Values) Raylib.UnloadMesh(mesh);
        _uploaded.Clear();
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadShader(_smooth.Shader);
        Raylib.UnloadShader(_flat.Shader);
        Raylib.UnloadShader(_ballShader);
        Raylib.UnloadShader(_stickShader);
    }
}

/// <summary>The camera's view in the engine's basis and a way to place world points on the screen.</summary>
public readonly record struct ViewProjection(Matrix4x4 View, float FieldOfView, float Aspect, int Width, int Height, bool Valid)
{
    public static ViewProjection From(EngineCamera camera, int width, int height)
    {
        var t = camera.Transform;
        var eye = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position + camera.ShakeOffset);
        Matrix4x4.Invert(eye, out var engineView);
        // Engine eye space looks along +z; OpenGL's looks along -z.
        var view = engineView * Matrix4x4.CreateScale(1f, 1f, -1f);
        return new ViewProjection(view, camera.FieldOfView, height == 0 ? 1f : width / (float)height, width, height, true);
    }

    /// <summary>
    /// The depth of a sphere's centre when any of the sphere may be inside the view between the clip planes;
    /// null when all of it is outside.
    /// </summary>
    public float? Sees(Vector3 centre, float radius, float near, float far)
    {
        var v = Vector3.Transform(centre, View);
        float depth = -v.Z;
        if (depth + radius < near || depth - radius > far) return null;
        float tanY = MathF.Tan(FieldOfView * VectorMath.Deg2Rad / 2f), tanX = tanY * Aspect;
        // Distances to the four side planes through the eye, outward positive.
        if ((MathF.Abs(v.X) - depth * tanX) / MathF.Sqrt(1f + tanX * tanX) > radius) return null;
        if ((MathF.Abs(v.Y) - depth * tanY) / MathF.Sqrt(1f + tanY * tanY) > radius) return null;
        return depth;
    }

    /// <summary>Pixels per world unit at a depth along the view.</summary>
    public float PixelsPerUnitAt(float depth) => Height / 2f / MathF.Tan(FieldOfView * VectorMath.Deg2Rad / 2f) / depth;

    /// <summary>A world point in pixels (y down) and its depth in front of the camera; null when behind it.</summary>
    public (Vector2 Pixels, float Depth)? Project(Vector3 world)
    {
        if (!Valid) return null;
        var v = Vector3.Transform(world, View);
        float depth = -v.Z;
        if (depth <= 1e-3f) return null;
        float k = PixelsPerUnitAt(depth);
        return (new Vector2(Width / 2f + v.X * k, Height / 2f - v.Y * k), depth);
    }
}
