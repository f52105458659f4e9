using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Scenes;
using Spinblade.Session;
using EngineColor = Spinblade.Engine.Rendering.Color;
using Spinblade.Viruses;
using Spinblade.Desktop.Hosting;
using MeshRenderer = Spinblade.Engine.Rendering.MeshRenderer;

namespace Spinblade.Bench.Desktop;

/// <summary>What the sphere loop draws for one of the game's frames: each virus's place and colour, from the game's camera.</summary>
sealed class VirusFrame
{
    public List<(Matrix4x4 World, EngineColor Color)> Viruses { get; } = [];
    public ViewProjection View { get; set; }
    public float Near { get; set; }
    public float Far { get; set; }
    public EngineColor Clear { get; set; }
}

/// <summary>The parts of a drawn frame that the breakdown leaves out, one at a time.</summary>
enum FramePart { Arena, Characters, Viruses, Stalks, Bursts, Shadows, Bars, ScreenUi }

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
    readonly FloorBalls _floorBalls = new();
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
                WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, EchoLog = false, Seed = 11, DataDirectory = _folder, StateDirectory = _folder,
                ScreenWidth = Raylib.GetRenderWidth(), ScreenHeight = Raylib.GetRenderHeight(),
            },
            LevelsJson = levels,
            // The crowd's level is played at Normal; the presets stay unscaled so its slow big viruses pass the checks.
            Presets = new Session.DifficultyPresets(Session.DifficultyScale.None, Session.DifficultyScale.None),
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

    /// <summary>The balls the last floor frame drew.</summary>
    public int FloorBallCount => _floorBalls.Count;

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

    /// <summary>The last frame's state drawn again in full, or without one part of it, as a whole frame of its own.</summary>
    public void Redraw(FramePart? without = null)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_world.MainCamera!.ClearColor.ToRaylib());
        DrawParts(without, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>A frame that clears and swaps and draws nothing: what every frame costs besides its parts.</summary>
    public static void Empty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The frame's floor for the last frame's state: the game's fixed part (arena, characters and pickups, screen UI)
    /// as the game draws it, and every ball its viruses and bursts show as one batch of plain quads.
    /// </summary>
    public void Floor()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_world.MainCamera!.ClearColor.ToRaylib());
        _renderer.Only = FixedPart;
        _renderer.Shadows = false;
        _renderer.Draw(_world, width, height);
        _renderer.Only = null;
        _renderer.Shadows = true;
        _floorBalls.Draw(_world, _renderer.View);
        _painter.DrawScreen(_world, height);
        Raylib.EndDrawing();
    }

    static readonly Func<MeshRenderer, bool> FixedPart = static r => PartOf(r) is FramePart.Arena or FramePart.Characters;

    void DrawParts(FramePart? without, int width, int height)
    {
        _renderer.Only = without switch
        {
            FramePart.Arena or FramePart.Characters or FramePart.Viruses or FramePart.Bursts => AllBut[(int)without],
            _ => null,
        };
        _renderer.Sticks = without is not (FramePart.Stalks or FramePart.Viruses);
        _renderer.Shadows = without != FramePart.Shadows;
        _renderer.Draw(_world, width, height);
        if (without != FramePart.Bars) _painter.DrawWorld(_world, _renderer.View);
        if (without != FramePart.ScreenUi) _painter.DrawScreen(_world, height);
        _renderer.Only = null;
        _renderer.Sticks = _renderer.Shadows = true;
    }

    // Made once: a lambda built in DrawParts would be a new object on every frame drawn.
    static readonly Func<MeshRenderer, bool>[] AllBut = Enum.GetValues<FramePart>().Select(p => (Func<MeshRenderer, bool>)(r => PartOf(r) != p)).ToArray();

    /// <summary>Which part of the scene a mesh belongs to, by the objects above it.</summary>
    internal static FramePart PartOf(MeshRenderer r)
    {
        for (var o = r.SceneObject; o is not null; o = o.Parent)
        {
            if (o.Tag == "Enemy") return FramePart.Viruses;
            if (o.Get<Burst>() is not null) return FramePart.Bursts;
            if (o.Parent is null && o.Name.StartsWith("Arena", StringComparison.Ordinal)) return FramePart.Arena;
        }
        return FramePart.Characters;
    }

    /// <summary>Writes what the last frame's state looks like to a PNG.</summary>
    public void Screenshot(string path)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_world.MainCamera!.ClearColor.ToRaylib());
        DrawParts(null, width, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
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

    /// <summary>Fills in what the sphere loop is to draw for the last frame; made between timed frames, so it costs neither loop.</summary>
    public void Capture(VirusFrame into)
    {
        var camera = _world.MainCamera!;
        into.Viruses.Clear();
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++) CollectViruses(roots[i], into.Viruses);
        into.View = _renderer.View;
        into.Near = camera.NearClip;
        into.Far = camera.FarClip;
        into.Clear = camera.ClearColor;
    }

    static void CollectViruses(SceneObject obj, List<(Matrix4x4, EngineColor)> into)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (obj.Tag == "Enemy")
        {
            if (obj.Find("Model")?.Get<MeshRenderer>() is { Material: { } material } model)
                into.Add((model.Transform.LocalToWorld, material.Color));
            return;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectViruses(children[i], into);
    }

    public void Dispose()
    {
        _painter.Dispose();
        _floorBalls.Dispose();
        _renderer.Dispose();
        _world.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
