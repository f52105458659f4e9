using System.Numerics;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Session;

namespace Spinblade.Viruses;

/// <summary>
/// A virus: homes in on the character, is knocked back and hurt by the sword, dies in a burst paying its
/// points, and ends the level as lost when it reaches the character's body.
/// </summary>
public sealed class Enemy : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    /// <summary>Speed of the current level's viruses; each virus reads it once, before its first frame.</summary>
    public static float speed;

    public float life = 100f;
    #pragma warning restore IDE1006
    internal HitFlash? Flash;
    // Set by a hit: the flash is stepped from then until it is over, and left alone the rest of the time.
    bool _flashDue;
    #pragma warning disable IDE1006 // named as the game's design names them
    public WorldCanvas? worldCanvas;
    public Image image = null!;
    public Template particle = null!;
    Body rigid = null!;
    public int points;
    public float damageRate;
    bool isFollow = true;
    // Play was halted for the resume offer or the attempt was lost; nothing sets the virus following again.
    bool _halted;
    public bool isBig;
    public float posY;
    #pragma warning restore IDE1006
    float localSpeed;
    /// <summary>
    /// A virus that has chased the character this many seconds without meeting it speeds up by
    /// <see cref="ChaseSpeedUp"/> of its own speed each further second, so walking about ahead of the viruses never
    /// stalls a level; a virus of a level that does not move them stays where it is.
    /// </summary>
    public float ChaseGrace;
    public float ChaseSpeedUp;
    float _chased;

    public bool IsFollowing => isFollow;
    public float LocalSpeed => localSpeed;

    internal static void ResetForNewRun() => speed = 0f;

    // The handlers as delegates made with the virus, so joining the events in any of its lives makes none.
    readonly GameController.PauseGame _onPause;
    readonly GameController.GameOver _onGameOver;

    protected override void OnEnable()
    {
        GameController.Pausegame += _onPause;
        GameController.Gameover += _onGameOver;
    }

    protected override void OnDisable()
    {
        GameController.Pausegame -= _onPause;
        GameController.Gameover -= _onGameOver;
    }

    /// <summary>Called once at set-up (again for a copy the pool hands out): the virus follows, and its body is at hand.</summary>
    protected override void Awake()
    {
        // The body is looked up at set-up so that a session event arriving before the first frame finds it.
        rigid = SceneObject.Get<Body>()!;
        isFollow = true;
        _halted = false;
    }

    protected override void Start()
    {
        if (worldCanvas is not null)
            worldCanvas.SceneObject.SetParent(GameController.manager!.generateVirusScript.parentCanvas, keepWorld: true);
        Run(_yPosition, knockBack: false);
        localSpeed = isBig ? speed - 1f : speed;
        _chased = 0f;
    }

    // The routines every life of a virus runs, made with the virus and run again in each life the pool gives it,
    // so even the first life of a copy reserved before play makes none. One started beside them ends on its own.
    readonly Routine _yPosition, _knockBack;

    public Enemy()
    {
        _onPause = GameController_Pausegame;
        _onGameOver = GameController_Gameover;
        _yPosition = PrepareRoutine(YPosition());
        _knockBack = PrepareRoutine(KnockBack());
    }

    void Run(Routine routine, bool knockBack)
    {
        if (routine.IsDone) routine.Rerun();
        // Still running (a direct second hit): a second one runs beside it, as a fresh routine would.
        else StartRoutine(knockBack ? KnockBack() : YPosition());
    }

    // Each routine is a loop with one life of the virus in each pass; a life cut short starts the next pass afresh.

    /// <summary>Two seconds after the first frame, the height the virus settled at is where knock-backs keep it.</summary>
    IEnumerator<Wait> YPosition()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            if (_yPosition.Restarted) continue;
            posY = Transform.Position.Y;
            yield return Wait.UntilRerun;
        }
    }

    protected override void Update()
    {
        if (isFollow)
        {
            var target = GameController.manager!.player.Transform.Position;
            _chased += World.Time.DeltaTime;
            float now = localSpeed * (1f + ChaseSpeedUp * MathF.Max(0f, _chased - ChaseGrace));
            Transform.Position = VectorMath.MoveTowards(Transform.Position, target, now * World.Time.DeltaTime);
            Transform.LookAt(target);
        }
        else
        {
            float h = Transform.LocalEulerAngles.Y;
            Transform.EulerAngles = new Vector3(0f, h, 0f);
        }
        if (_flashDue && Flash is { IsActiveAndEnabled: true } f) _flashDue = f.Step();
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (!isFollow) return;
        switch (contact.OtherTag)
        {
            case "Player":
                GameController.manager!.Game_Over(false);
                break;
            case "Sword":
                DamageByPlayer(damageRate);
                break;
            case "Enemy":
                rigid.Velocity = Vector3.Zero;
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, posY, p.Z);
                break;
        }
    }

    /// <summary>One sword hit: a virus that survives is knocked back, one whose life is gone dies.</summary>
    public void DamageByPlayer(float damage)
    {
        life -= damage;
        _flashDue = true;
        if (worldCanvas is not null) image.FillAmount = life / 100f;
        rigid.Velocity = Vector3.Zero;
        if (life > 0f)
        {
            isFollow = false;
            Run(_knockBack, knockBack: true);
            return;
        }
        isFollow = false;
        GameController.manager!.playerScript.EnemiesKill(points, Transform.LocalPosition);
        Burst();
        SoundManager.Manager?.Kill.Play();
        // Kill counters are held back for a moment, so a kill never waits on the disk.
        var prefs = World.Prefs;
        prefs.SetIntDeferred(Constants.PlayerPrefs.KillConsequently, prefs.GetInt(Constants.PlayerPrefs.KillConsequently) + 1);
        var counter = isBig ? Constants.PlayerPrefs.HighBigVirusKill : Constants.PlayerPrefs.HighSmallVirusKill;
        prefs.SetIntDeferred(counter, prefs.GetInt(counter) + 1);
        DestroyEnemy();
    }

    /// <summary>The knock-back: 15 units a second straight back for 0.1 s, ignoring every contact.</summary>
    IEnumerator<Wait> KnockBack()
    {
        while (true)
        {
            float elapsed = 0f;
            bool cut = false;
            while (elapsed < 0.1f)
            {
                yield return Wait.Frame;
                if (cut = _knockBack.Restarted) break;
                float dt = World.Time.DeltaTime;
                elapsed += dt;
                rigid.Velocity = Vector3.Zero;
                Transform.Position += Transform.Forward * -15f * dt;
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, posY, p.Z);
            }
            if (cut) continue;
            rigid.Velocity = Vector3.Zero;
            // Ending after a halt, it leaves the virus halted, and a dying virus's burst still comes.
            if (!_halted)
            {
                isFollow = true;
                StopAllRoutines();
            }
            yield return Wait.UntilRerun;
        }
    }

    /// <summary>Removes the virus and its health bar at the end of the frame.</summary>
    public void DestroyEnemy()
    {
        worldCanvas?.SceneObject.Destroy();
        SceneObject.Destroy();
    }

    void Burst() => World.Instantiate(particle, Transform.Position, Quaternion.Identity);

    protected override void OnDestroy() => GameController.manager!.generateVirusScript.counter--;

    public void GameController_Pausegame(bool pause)
    {
        if (pause)
        {
            _halted = true;
            isFollow = false;
            rigid.Velocity = Vector3.Zero;
            return;
        }
        Burst();
        DestroyEnemy();
    }

    public void GameController_Gameover(bool win)
    {
        _halted = true;
        isFollow = false;
        rigid.Velocity = Vector3.Zero;
        if (win)
        {
            Burst();
            DestroyEnemy();
            return;
        }
        StartRoutine(GameOverBurst());
    }

    IEnumerator<Wait> GameOverBurst()
    {
        yield return Wait.Seconds(1f);
        Burst();
        DestroyEnemy();
    }
}
