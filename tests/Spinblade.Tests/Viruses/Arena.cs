using System.Globalization;
using System.Numerics;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Scenes;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

/// <summary>
/// A run of the main scene on a one-level table, stepped at exactly one fixed step a frame (0.02 s) so that a
/// contact set up between two frames is reported in the next one. The scene's first frame has passed.
/// </summary>
public sealed class Arena : IDisposable
{
    public const float Dt = 0.02f;

    /// <summary>Far from the character (which starts 3 units before the arena's middle) and from every spawn point.</summary>
    public static readonly Vector3 Away = new(0f, 0.2f, MainScene.ArenaZ + 3.5f);

    public Arena(string level, Action<Engine.Storage.Preferences>? prefs = null, int seed = 1, Action<Engine.World>? services = null)
    {
        // The viruses' own rules are tested on the record as written: no preset rescales it.
        Run = new GameRun(scene: "Main", levelsJson: "[" + level + "]", prefs: prefs, seed: seed, services: services,
            run: o => o with { Presets = new(Spinblade.Session.DifficultyScale.None, Spinblade.Session.DifficultyScale.None) });
        Run.Host.FrameTime = Dt;
        // The controller chooses the character in its first frame.
        Run.Frames(1);
    }

    /// <summary>An arena on this level, in play: the menu's play button is pressed.</summary>
    public static Arena InPlay(string level, int seed = 1)
    {
        var arena = new Arena(level, seed: seed);
        arena.Run.Play();
        return arena;
    }

    /// <summary>One level record; a speed of 0 keeps viruses where a test puts them.</summary>
    public static string Level(int target = 1000, int medicineAfter = 0, int medicines = 0, int cap = 0,
        float speed = 0f, float every = 10f, string viruses = "SmallVirus") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "totalPointsAchieve": {{target}}, "medicineAfterPoints": {{medicineAfter}}, "medicineCounter": {{medicines}}, "generateConcurrentEnemies": {{cap}}, "enemiesSpeed": {{speed}}, "enemiesGenerateTime": {{every}}, "virus": [{{string.Join(", ", viruses.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => "\"" + v.Trim() + "\""))}}] }""");

    public GameRun Run { get; }
    public Spinblade.Session.GameController Controller => Run.Controller;
    public Spinblade.Player.Player Player => Run.Player;
    public GenerateVirus Spawner => Controller.generateVirusScript;
    public SceneObject Character => Controller.player;

    public void Frames(int n = 1) => Run.Frames(n);

    /// <summary>Plays on for a while as a moving player would, so the idle check never freezes time.</summary>
    public void PlayOn(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (i % 50 == 0) Player.MakeConstantSpeed();
            Frames();
        }
    }

    public static Template Kind(string name) => name switch
    {
        "SmallVirus" => Templates.SmallVirus,
        "BigVirus" => Templates.BigVirus,
        _ => throw new ArgumentException(name),
    };

    public Enemy Spawn(string kind, Vector3 at) => Spawn(Kind(kind), at);

    public Enemy Spawn(Template template, Vector3 at) =>
        Run.World.Instantiate(template, at, Quaternion.Identity, Spawner.parentVirus).Get<Enemy>()!;

    public List<Enemy> Live => Run.World.FindAll<Enemy>().ToList();
    public List<Medicine> Medicines => Run.World.FindAll<Medicine>().ToList();
    public int Bursts => Run.World.FindAll<Burst>().Count();

    /// <summary>The middle of the sword's blade, where its collider is, as the sword stands now.</summary>
    public Vector3 Blade
    {
        get
        {
            var sword = Character.FindDeep("Sword")!;
            return Vector3.Transform(sword.Get<CapsuleCollider>()!.Center, sword.Transform.LocalToWorld);
        }
    }

    /// <summary>Inside the character's body, clear of the sword.</summary>
    public Vector3 Body => Character.Transform.Position + new Vector3(0f, 0.2f, 0f);

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void Dispose() => Run.Dispose();
}
