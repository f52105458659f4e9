using System.Numerics;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Session;

namespace Spinblade.Viruses;

/// <summary>
/// Spawns viruses one at a time around the arena's spawn points while fewer than the level's cap are alive,
/// and a medicine once the points reach the level's threshold, until the level's count is used up. Just after
/// a resume, viruses keep away from the character (see <see cref="ClearSeconds"/>).
/// </summary>
public sealed class GenerateVirus : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public SceneObject parentVirus = null!;
    public SceneObject parentCanvas = null!;
    public List<Template> virus = [];
    #pragma warning restore IDE1006
    /// <summary>The burst each virus kind leaves when it dies.</summary>
    public Dictionary<Template, Template> Bursts = [];
    #pragma warning disable IDE1006 // named as the game's design names them
    public Template medicine = null!;
    public float radius;
    public int counter;
    public int concurrentEnemy;
    public List<SceneObject> transforms = [];
    public float generateTime;
    SceneObject? tempVirus;
    public int speedySwordCounter;
    #pragma warning restore IDE1006

    /// <summary>
    /// For this long after a resume, a virus spawns no nearer the character than it runs in
    /// <see cref="ClearRunSeconds"/>: the resume the player paid for is not thrown away by a spawn at their feet.
    /// </summary>
    public const float ClearSeconds = 2f, ClearRunSeconds = 1.5f;
    double _resumedAt = double.NegativeInfinity;
    Vector3[] _points = [];

    /// <summary>The most recently spawned virus.</summary>
    public SceneObject? LastVirus => tempVirus;

    protected override void OnEnable()
    {
        GameController.LetsGo += GameController_LetsGo;
        GameController.Pausegame += GameController_Pausegame;
        GameController.Gameover += GameController_Gameover;
    }

    protected override void OnDisable()
    {
        GameController.LetsGo -= GameController_LetsGo;
        GameController.Pausegame -= GameController_Pausegame;
        GameController.Gameover -= GameController_Gameover;
    }

    /// <summary>
    /// At the level's set-up, before play: as many of each virus kind (its health bar with it), of its burst and
    /// of the floating points as the level's cap can have alive at once wait in their pools, so no spawn or kill
    /// in play builds one.
    /// </summary>
    public void ReservePools(IEnumerable<Template> pointsTexts)
    {
        if (concurrentEnemy <= 0) return;
        var kinds = virus.Distinct().ToList();
        foreach (var kind in kinds)
        {
            World.Reserve(kind, concurrentEnemy, parentVirus);
            if (Bursts.TryGetValue(kind, out var burst)) World.Reserve(burst, concurrentEnemy);
        }
        foreach (var text in pointsTexts.Distinct()) World.Reserve(text, concurrentEnemy);
        // Each virus's bar moves under the bars' parent in its first frame and waits there once destroyed.
        parentCanvas.EnsureRoomForChildren(parentCanvas.Children.Count + kinds.Count * concurrentEnemy);
    }

    public void GameController_LetsGo()
    {
        StartRoutine(InstantiateVirus());
        if (GameController.manager!.playerScript.medicineAfterPoints > 0 && speedySwordCounter > 0)
            StartRoutine(InstantiateMedicine());
    }

    public void GameController_Pausegame(bool pause)
    {
        if (pause)
        {
            StopAllRoutines();
            return;
        }
        _resumedAt = World.Time.TimeSinceStartPrecise;
        GameController_LetsGo();
    }

    public void GameController_Gameover(bool win) => StopAllRoutines();

    /// <summary>The player's boost has run out: the next medicine may come.</summary>
    public void GenerateMedicines()
    {
        if (speedySwordCounter > 0) StartRoutine(InstantiateMedicine());
    }

    void StopAll()
    {
        StopAllRoutines();
        StartRoutine(InstantiateVirus());
    }

    // Every spawn point can be drawn, the last one included.
    int PickSpawnPoint() => World.Random.Range(0, transforms.Count);

    IEnumerator<Wait> InstantiateVirus()
    {
        while (true)
        {
            if (counter >= concurrentEnemy)
            {
                yield return Wait.Frame;
                continue;
            }
            int i = PickSpawnPoint();
            var template = virus[World.Random.Range(0, virus.Count)];
            var offset = World.Random.OnUnitSphere() * radius;
            var rotation = World.Random.Rotation();
            if (World.Time.TimeSinceStartPrecise - _resumedAt < ClearSeconds) i = ClearOfCharacter(i, offset);
            tempVirus = World.Instantiate(template, transforms[i].Transform.Position + offset, rotation, parentVirus);
            var p = tempVirus.Transform.Position;
            tempVirus.Transform.Position = new Vector3(p.X, 0.2f, p.Z);
            counter++;
            yield return Wait.Seconds(generateTime);
        }
    }

    int ClearOfCharacter(int drawn, Vector3 offset)
    {
        if (_points.Length != transforms.Count) _points = new Vector3[transforms.Count];
        for (int k = 0; k < _points.Length; k++) _points[k] = transforms[k].Transform.Position;
        return ClearSpawnPoint(_points, drawn, offset, GameController.manager!.player.Transform.Position, Enemy.speed * ClearRunSeconds);
    }

    /// <summary>
    /// The spawn point to use while spawns keep clear of the character: the drawn one when a virus placed there
    /// (at its offset) is at least <paramref name="reach"/> from the character on the ground, else the nearest one
    /// farther away that is, else the farthest of all.
    /// </summary>
    internal static int ClearSpawnPoint(ReadOnlySpan<Vector3> points, int drawn, Vector3 offset, Vector3 character, float reach)
    {
        if (Ground(points[drawn] + offset, character) >= reach) return drawn;
        int nearestClear = -1, farthest = drawn;
        float nearestClearAt = float.PositiveInfinity, farthestAt = Ground(points[drawn] + offset, character);
        for (int k = 0; k < points.Length; k++)
        {
            float d = Ground(points[k] + offset, character);
            if (d >= reach && d < nearestClearAt) (nearestClear, nearestClearAt) = (k, d);
            if (d > farthestAt) (farthest, farthestAt) = (k, d);
        }
        return nearestClear >= 0 ? nearestClear : farthest;
    }

    static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    IEnumerator<Wait> InstantiateMedicine()
    {
        yield return Wait.Frame;
        while (true)
        {
            var player = GameController.manager!.playerScript;
            if (player.totalPoints >= player.medicineAfterPoints)
            {
                int i = PickSpawnPoint();
                var offset = World.Random.OnUnitSphere() * radius;
                var pill = World.Instantiate(medicine, transforms[i].Transform.Position + offset, Quaternion.Identity, parentVirus);
                var w = pill.Transform.Position;
                pill.Transform.LocalPosition = new Vector3(w.X, 0.2f, w.Z);
                speedySwordCounter--;
                StopAll();
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}
