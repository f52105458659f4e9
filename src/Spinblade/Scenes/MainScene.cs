using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Kit;
using Spinblade.Menu;
using Spinblade.Player;
using Spinblade.Session;
using Spinblade.Viruses;
using Spinblade.Options;

namespace Spinblade.Scenes;

/// <summary>The main scene: arenas, characters, camera, spawner, the screen and its panels.</summary>
public static class MainScene
{
    public const string Name = "Main";
    /// <summary>
    /// The arena stands this far along z from the world origin. The glides of the character and the camera
    /// turn about the origin; seen from this far away the turn is slight, so they travel nearly straight
    /// instead of swinging out past the walls.
    /// </summary>
    public const float ArenaZ = 80f;
    public const float PlayerMinX = -3.2f, PlayerMaxX = 3.2f, PlayerMinZ = ArenaZ - 6.8f, PlayerMaxZ = ArenaZ + 6.8f;
    public const float PlayerStartZ = ArenaZ - 3f;
    /// <summary>
    /// The characters stand under a parent this far ahead of the world origin. The camera follows their z
    /// relative to that parent, so it keeps this distance behind them and can look at them from an angle.
    /// </summary>
    public const float CameraLead = 6.5f;
    public const float CameraMinZ = ArenaZ - 12.5f, CameraMaxZ = ArenaZ - 0.5f;

    public static void Build(World w, LevelTables levels, Difficulty difficulty)
    {
        w.Lighting = new Lighting();
        Singletons.Create(w);

        var camera = w.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.LocalPosition = new Vector3(0f, 10.5f, PlayerStartZ - CameraLead);
        camera.Transform.LocalEulerAngles = new Vector3(56f, 0f, 0f);
        camera.Add<Camera>(c => c.FieldOfView = 62f);
        var follow = camera.Add<FollowPlayer>(f =>
        {
            f.minZ = CameraMinZ;
            f.maxZ = CameraMaxZ;
        });

        var maps = Arenas.CreateAll(w);
        var cast = Scenes.Build.Empty(w, null, "Players", new Vector3(0f, 0f, CameraLead));
        var players = Characters.Looks.Select(look => Characters.Create(w, cast, look, Templates.EarnPoints)).ToList();

        var viruses = w.CreateObject("Viruses");
        var bars = w.CreateObject("Health Bars");
        var points = w.CreateObject("Spawn Points");
        var spawnPoints = new List<SceneObject>();
        foreach (var (x, z) in new[] { (-3f, -6.5f), (3f, -6.5f), (-3.2f, 0f), (3.2f, 0f), (-3f, 6.5f), (3f, 6.5f), (0f, 7.5f) })
            spawnPoints.Add(Scenes.Build.Empty(w, points, "Spawn Point", new Vector3(x, 0f, ArenaZ + z)));
        var spawner = w.CreateObject("Spawner").Add<GenerateVirus>(g =>
        {
            g.parentVirus = viruses;
            g.parentCanvas = bars;
            g.transforms = spawnPoints;
            g.radius = 0.8f;
            g.medicine = Templates.Medicine;
            g.Bursts = new() { [Templates.SmallVirus] = Templates.SmallBurst, [Templates.BigVirus] = Templates.BigBurst };
        });
        Tablets(w);

        var screen = MenuScreen.Create(w);
        Menu.LossMark.Create(w);
        var overlays = Overlays.Create(w);
        var settings = SettingsScreen.Create(w);
        if (settings is not null) MenuScreen.AddSettingsButton(screen, settings);
        overlays.Results.SceneObject.Add<AssistsNote>(n => n.Results = overlays.Results);
        MenuScreen.AddStatsButton(screen, StatsScreen.Create(w, levels.Count));
        var pause = PauseScreen.Create(w, settings);

        var controllerObject = w.CreateObject("Game Controller");
        controllerObject.Add<AttemptClock>();
        var controller = controllerObject.Add<GameController>(g =>
        {
            g.levelNoText = overlays.LevelNumber;
            g.gameWin = overlays.Win;
            g.levelScoreText = overlays.Score;
            g.levelPercentageText = overlays.Percentage;
            g.gameLoose = overlays.Loss;
            g.main = screen;
            g.maps = maps;
            g.players = players;
            g.follow = follow;
            g.LevelTables = levels;
            g.RunDifficulty = difficulty;
            g.generateVirusScript = spawner;
            g.exit = overlays.Exit;
            g.constantSpeed = overlays.ConstantSpeed;
            g.Results = overlays.Results;
            g.PauseCard = pause;
        });
        overlays.Bind(controller);
    }

    /// <summary>A few tablets lie about the arena; a virus that touches one knocks it away.</summary>
    static void Tablets(World w)
    {
        var mat = Scenes.Build.Mat("tablet", "#FFFFFF", "#303030");
        foreach (var (x, z) in new[] { (-2f, 2.5f), (2.2f, -1.5f), (0.5f, 5f) })
        {
            var t = Scenes.Build.Shape(w, null, "Tablet", Meshes.Cylinder, mat, new Vector3(x, 0f, ArenaZ + z), new Vector3(0.3f, 0.08f, 0.3f));
            t.Tag = "Tablet";
            t.Add<Engine.Physics.SphereCollider>(c => c.Radius = 1f);
            t.Add<Tablet>(tab => tab.destroyTime = 25f);
        }
    }
}
