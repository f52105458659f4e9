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
    /// <summary>Speed of the current level's viruses; each virus reads it once, before its first frame.</summary>
    public static float speed;

    public float life = 100f;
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
    float localSpeed;

    public bool IsFollowing => isFollow;
    public float LocalSpeed => localSpeed;

    internal static void ResetForNewRun() => speed = 0f;

    protected override void OnEnable()
    {
        GameController.Pausegame += GameController_Pausegame;
        GameController.Gameover += GameController_Gameover;
    }

    protected override void OnDisable()
    {
        GameController.Pausegame -= GameController_Pausegame;
        GameController.Gameover -= GameController_Gameover;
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
        StartRoutine(GetYPosition());
        localSpeed = isBig ? speed - 1f : speed;
    }

    IEnumerator<Wait> GetYPosition()
    {
        yield return Wait.Seconds(2f);
        posY = Transform.Position.Y;
    }

    protected override void Update()
    {
        if (isFollow)
        {
            var target = GameController.manager!.player.Transform.Position;
            Transform.Position = VectorMath.MoveTowards(Transform.Position, target, localSpeed * World.Time.DeltaTime);
            Transform.LookAt(target);
        }
        else
        {
            float h = Transform.LocalEulerAngles.Y;
            Transform.EulerAngles = new Vector3(0f, h, 0f);
        }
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
        if (worldCanvas is not null) image.FillAmount = life / 100f;
        rigid.Velocity = Vector3.Zero;
        if (life > 0f)
        {
            isFollow = false;
            StartRoutine(MoveBack());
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
    IEnumerator<Wait> MoveBack()
    {
        float elapsed = 0f;
        yield return Wait.Frame;
        while (true)
        {
            float dt = World.Time.DeltaTime;
            elapsed += dt;
            rigid.Velocity = Vector3.Zero;
            Transform.Position += Transform.Forward * -15f * dt;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, posY, p.Z);
            if (elapsed >= 0.1f)
            {
                rigid.Velocity = Vector3.Zero;
                // Ending after a halt, it leaves the virus halted, and a dying virus's burst still comes.
                if (_halted) yield break;
                isFollow = true;
                StopAllRoutines();
                yield break;
            }
            yield return Wait.Frame;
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
