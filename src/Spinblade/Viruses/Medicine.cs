using System.Numerics;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Session;

namespace Spinblade.Viruses;

/// <summary>A pickup that flies to a resting point beside the character and speeds the sword up when touched.</summary>
public sealed class Medicine : Component
{
    #pragma warning disable IDE1006 // named as the game's design names them
    public float minX, maxX, minZ, maxZ;
    public Vector3 randomPoint;
    public float speed;
    #pragma warning restore IDE1006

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

    protected override void Start()
    {
        var c = GameController.manager!.player.Transform.Position;
        randomPoint = new Vector3(Math.Clamp(c.X + 1f, minX, maxX), 0.1f, Math.Clamp(c.Z - 1f, minZ, maxZ));
    }

    protected override void Update()
    {
        if (Vector3.Distance(Transform.Position, randomPoint) > 0.2f)
            Transform.Position = VectorMath.MoveTowards(Transform.Position, randomPoint, speed * World.Time.DeltaTime);
        else
            Transform.LocalEulerAngles = Vector3.Zero;
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (contact.OtherTag != "Player") return;
        SoundManager.Manager?.Point.Play();
        CharacterOf(contact.Other.SceneObject).IncreaseSpeed();
        SceneObject.Destroy();
    }

    // The character's root is the nearest object above the body that holds its Player: the scene may keep
    // the characters under a parent of their own, so the topmost object is not always the character.
    static Player.Player CharacterOf(SceneObject hit)
    {
        for (var o = hit; ; o = o.Parent!)
            if (o.Get<Player.Player>() is { } player) return player;
    }

    public void GameController_Pausegame(bool pause)
    {
        if (!pause) SceneObject.Destroy();
    }

    public void GameController_Gameover(bool win) => SceneObject.Destroy();
}
