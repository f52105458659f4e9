using System.Numerics;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Session;

namespace Spinblade.Player;

/// <summary>
/// The character's spinning sword and its score: starts and halts the spin on the session events, counts
/// kills, wins the level at the target, and runs the sword-speed model (medicine boost and idle slow-down).
/// </summary>
public sealed class Player : Component
{
    public const string RotateClip = "Rotate";

    #pragma warning disable IDE1006 // named as the game's design names them
    public Template earnPointsPrefab = null!;
    public float totalPoints;
    public float totalKills;
    public float targetPoints;
    public int medicineAfterPoints;
    AnimationPlayer m_Animation = null!;
    public float animationSpeed = 1f;
    public float increaseAnimationSpeed = 0.5f;
    public float decreaseSpeed = 0.4f;
    #pragma warning restore IDE1006
    Routine? _idleCheck;

    /// <summary>The current playback speed of the sword, what the player sees.</summary>
    public float SwordSpeed
    {
        get => m_Animation[RotateClip].Speed;
        private set => m_Animation[RotateClip].Speed = value;
    }

    public bool IsSpinning => m_Animation.IsPlaying;

    /// <summary>Length of a medicine's boost, in seconds of game time.</summary>
    public const float BoostSeconds = 7f;
    float _boostEndsAt;

    /// <summary>Seconds of game time until the last boost picked up runs out; 0 when none is on (the desktop's HUD shows it).</summary>
    public float BoostLeft => MathF.Max(0f, _boostEndsAt - World.Time.TimeSinceStart);

    protected override void Awake() => m_Animation = SceneObject.GetInChildren<AnimationPlayer>()!;

    protected override void OnEnable()
    {
        GameController.LetsGo += GameController_LetsGo;
        GameController.Gameover += GameController_Gameover;
        GameController.Pausegame += GameController_Pausegame;
    }

    protected override void OnDisable()
    {
        GameController.LetsGo -= GameController_LetsGo;
        GameController.Gameover -= GameController_Gameover;
        GameController.Pausegame -= GameController_Pausegame;
    }

    TouchCameraPosition Touch => SceneObject.Get<TouchCameraPosition>()!;

    public void GameController_LetsGo()
    {
        m_Animation.Play();
        SwordSpeed = animationSpeed;
        GameController.manager!.main.levelFillBar.FillAmount = totalPoints / targetPoints;
        Touch.Enabled = true;
        _idleCheck = StartRoutine(CheckConstantYPosition());
    }

    public void GameController_Pausegame(bool pause)
    {
        if (!pause)
        {
            GameController_LetsGo();
            return;
        }
        Halt();
    }

    public void GameController_Gameover(bool win) => Halt();

    void Halt()
    {
        // Stopping the routines drops the boosts' expiries with them.
        _boostEndsAt = 0f;
        m_Animation.Stop();
        StopAllRoutines();
        Touch.Enabled = false;
    }

    /// <summary>Scores a kill of <paramref name="points"/> where the virus died, and wins at the target.</summary>
    public void EnemiesKill(int points, Vector3 pos)
    {
        totalPoints += points;
        totalKills += 1;
        var main = GameController.manager!.main;
        main.levelFillBar.FillAmount = totalPoints / targetPoints;
        main.totalPointsText.Text = NumberText.General(totalPoints, World.Culture);
        var text = World.Instantiate(earnPointsPrefab, pos, VectorMath.FromEuler(45f, 90f, 0f));
        text.GetInChildren<Label>()!.Text = GainText(points);
        if (totalPoints >= targetPoints) GameController.manager.Game_Over(true);
    }

    // The few point values of the viruses, each written once rather than on every kill.
    readonly Dictionary<int, string> _gainTexts = [];

    string GainText(int points)
    {
        if (!_gainTexts.TryGetValue(points, out var text)) _gainTexts[points] = text = "+" + points;
        return text;
    }

    /// <summary>A medicine was picked up: the sword spins faster for 7 s.</summary>
    public void IncreaseSpeed()
    {
        animationSpeed += increaseAnimationSpeed;
        SwordSpeed = animationSpeed;
        _boostEndsAt = World.Time.TimeSinceStart + BoostSeconds;
        StartRoutine(StopSpeed());
    }

    IEnumerator<Wait> StopSpeed()
    {
        yield return Wait.Seconds(BoostSeconds);
        animationSpeed -= increaseAnimationSpeed;
        SwordSpeed = animationSpeed;
        yield return Wait.Seconds(2f);
        GameController.manager!.generateVirusScript.GenerateMedicines();
    }

    /// <summary>The character moved: the sword spins at its base speed and the idle check starts again.</summary>
    public void MakeConstantSpeed()
    {
        // Only the idle check restarts; pending boost expiries run on, so a boost still ends on time
        // and still asks for the next medicine.
        if (SwordSpeed != animationSpeed) SwordSpeed = animationSpeed;
        // A drag restarts the check in every frame: the running check starts over in place rather than as a
        // new routine, so dragging costs no allocation.
        if (_idleCheck is { IsDone: false }) _idleCheck.Restart();
        else _idleCheck = StartRoutine(CheckConstantYPosition());
    }

    float zPos;

    /// <summary>
    /// The idle check: samples the character's world z every 3 s; when it has not changed and the sword runs at
    /// its base speed, it raises the constant-speed alert and slows the sword by 0.1 every 0.3 s down to
    /// <see cref="decreaseSpeed"/>. A drag starts it over from its first step.
    /// </summary>
    IEnumerator<Wait> CheckConstantYPosition()
    {
        while (true)
        {
            zPos = Transform.Position.Z;
            yield return Wait.Seconds(3f);
            if (_idleCheck!.Restarted) continue;
            if (Transform.Position.Z != zPos)
            {
                SwordSpeed = animationSpeed;
                continue;
            }
            if (SwordSpeed != animationSpeed) continue;
            GameController.manager!.ConstantSpeedAlert();
            while (SwordSpeed > decreaseSpeed)
            {
                yield return Wait.Seconds(0.3f);
                if (_idleCheck.Restarted) break;
                SwordSpeed -= 0.1f;
            }
        }
    }
}
