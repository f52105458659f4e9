using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Scenes;
using Spinblade.Session;
using EngineColor = Spinblade.Engine.Rendering.Color;
using EngineMesh = Spinblade.Engine.Rendering.Mesh;

namespace Spinblade.Bench.Desktop;

/// <summary>The meshes of one drawn frame, as the bare loop replays them.</summary>
sealed record CapturedMeshes(IReadOnlyList<(EngineMesh Mesh, Matrix4x4 World, EngineColor Color)> Draws, ViewProjection View, float Near, float Far, EngineColor Clear)
{
    public int Triangles => Draws.Sum(d => d.Mesh.Indices.Length / 3);
}

/// <summary>
/// One desktop frame of the game in play: the engine's frame, then the real renderer and painter, as the
/// desktop host runs them. The character's body is switched off so no virus ends the level; the sword kills
/// and the spawner refills, so the crowd stays at its cap. A finger circles on the screen as a player's
/// would, so the character roams and the idle alert never covers the field.
/// </summary>
sealed class GameFrame : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "spinblade-bench-desktop-" + Guid.NewGuid().ToString("N"));
    readonly World _world;
    readonly HeadlessHost _host;
    readonly SceneRenderer _renderer = new();
    readonly UiPainter _painter;
    int _frame;
    bool _playing;

    public GameFrame(int viruses, FontSet fonts)
    {
        string levels = $$"""
        [{ "totalPointsAchieve": 100000000, "medicineAfterPoints": 0, "medicineCounter": 0, "animationSpeed": 1.0,
           "generateConcurrentEnemies": {{viruses}}, "enemiesSpeed": 1.5, "enemiesGenerateTime": 0.0,
           "virus": ["SmallVirus", "BigVirus"] }]
        """;
        _world = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions
            {
                EchoLog = false, Seed = 11, DataDirectory = _folder, StateDirectory = _folder,
                ScreenWidth = Raylib.GetRenderWidth(), ScreenHeight = Raylib.GetRenderHeight(),
            },
            LevelsJson = levels,
            FirstScene = MainScene.Name,
        });
        _painter = new UiPainter(fonts);
        _host = new HeadlessHost(_world);
        Frame();
        _host.Click("Play Button");
        _playing = true;
        GameController.manager!.player.Find("Body")!.Get<Collider>()!.Enabled = false;
        // Spawns come one a frame; let the crowd fill up and settle, and every mesh and label reach the GPU.
        for (int i = 0; i < viruses + 300; i++) Frame();
    }

    public int LiveViruses => GameController.manager!.generateVirusScript.counter;

    public void Frame()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        _world.Screen.Width = width;
        _world.Screen.Height = height;
        Step();
        Raylib.BeginDrawing();
        DesktopHost.Draw(_world, _renderer, _painter, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>The last frame's state drawn again, with only some of its layers: where the time over the bare loop goes.</summary>
    public void Redraw(bool worldUi, bool screenUi)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_world.MainCamera!.ClearColor.ToRaylib());
        _renderer.Draw(_world, width, height);
        if (worldUi) _painter.DrawWorld(_world, _renderer.View);
        if (screenUi) _painter.DrawScreen(_world, height);
        Raylib.EndDrawing();
    }

    void Step()
    {
        if (_playing)
        {
            float turn = _frame++ * MathF.Tau / 240f;
            _host.Hold(new Vector2(_world.Screen.Width / 2f + 60f * MathF.Cos(turn), _world.Screen.Height / 2f + 60f * MathF.Sin(turn)));
        }
        _host.Step();
    }

    /// <summary>The meshes the last frame drew. Made between timed frames, so its allocations cost neither loop.</summary>
    public CapturedMeshes Capture()
    {
        var camera = _world.MainCamera!;
        var draws = _renderer.DrawList.Select(d => (d.Renderer.Mesh!, d.World, d.Renderer.Material!.Color)).ToList();
        return new CapturedMeshes(draws, _renderer.View, camera.NearClip, camera.FarClip, camera.ClearColor);
    }

    public void Dispose()
    {
        _painter.Dispose();
        _renderer.Dispose();
        _world.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
