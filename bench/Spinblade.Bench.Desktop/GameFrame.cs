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

/// <summary>The parts of a frame the breakdown draws alone.</summary>
enum Part { Arena, Characters, Viruses, Bursts, Shadows, Bars, ScreenUi }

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

    /// <summary>The last frame's state drawn again in full, or only one part of it, as a whole frame of its own.</summary>
    public void Redraw(Part? only = null)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_world.MainCamera!.ClearColor.ToRaylib());
        DrawParts(only, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>A frame that clears and swaps and draws nothing: what every part's frame costs besides the part.</summary>
    public static void Empty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    void DrawParts(Part? only, int width, int height)
    {
        bool scene = only is null or Part.Arena or Part.Characters or Part.Viruses or Part.Bursts or Part.Shadows;
        _renderer.Only = only switch
        {
            null or Part.Shadows => null,
            Part p => OnlyPart[(int)p],
        };
        _renderer.Meshes = only != Part.Shadows;
        _renderer.Shadows = only is null or Part.Shadows;
        // The painter places world labels with the renderer's view, so the scene is always walked; with only
        // the labels to draw, nothing of it reaches the screen.
        if (!scene) _renderer.Only = static _ => false;
        _renderer.Draw(_world, width, height);
        if (only is null or Part.Bars) _painter.DrawWorld(_world, _renderer.View);
        if (only is null or Part.ScreenUi) _painter.DrawScreen(_world, height);
        _renderer.Only = null;
        _renderer.Meshes = _renderer.Shadows = true;
    }

    // Made once: a lambda built in DrawParts would be a new object on every frame drawn.
    static readonly Func<MeshRenderer, bool>[] OnlyPart = Enum.GetValues<Part>().Select(p => (Func<MeshRenderer, bool>)(r => PartOf(r) == p)).ToArray();

    /// <summary>Which part of the scene a mesh belongs to, by the objects above it.</summary>
    static Part PartOf(MeshRenderer r)
    {
        for (var o = r.SceneObject; o is not null; o = o.Parent)
        {
            if (o.Tag == "Enemy") return Part.Viruses;
            if (o.Get<Burst>() is not null) return Part.Bursts;
            if (o.Parent is null && o.Name.StartsWith("Arena", StringComparison.Ordinal)) return Part.Arena;
        }
        return Part.Characters;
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
        _renderer.Dispose();
        _world.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
