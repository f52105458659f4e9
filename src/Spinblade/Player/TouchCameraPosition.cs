using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Session;

namespace Spinblade.Player;

/// <summary>
/// Turns the first finger's drag into pushes of the goal; every drag past the dead zone counts as movement.
/// Keys, the d-pad and the stick push the goal too, at a fixed speed, and count as a drag.
/// </summary>
public sealed class TouchCameraPosition : BasicPosition
{
    Vector3 firstPoint;
    Vector3 secondPoint;
    #pragma warning disable IDE1006 // named as the game's design names them
    public float sensitivity = 2.5f;
    #pragma warning restore IDE1006
    float moveX;
    float moveY;
    /// <summary>
    /// World units per second that a held key, the d-pad or a full stick pushes the goal: a brisk drag at 60
    /// frames a second, 6 pixels a frame times the sensitivity. Scaled frame time makes it the same at any frame
    /// rate, and no pixels are involved, so at any window size.
    /// </summary>
    public float KeySpeed { get; set; } = 15f;

    protected override void Update()
    {
        FollowFinger();
        FollowKeys();
    }

    void FollowFinger()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) firstPoint = new Vector3(touch.Position, 0f);
        if (touch.Phase != TouchPhase.Moved) return;
        secondPoint = new Vector3(touch.Position, 0f);
        moveX = FilterValues(secondPoint.X - firstPoint.X);
        MoveRightLeft(moveX * sensitivity);
        moveY = FilterValues(secondPoint.Y - firstPoint.Y);
        MoveUpDown(-(moveY * sensitivity));
        firstPoint = secondPoint;
    }

    /// <summary>A key held to the right pushes as a drag to the right does, and up as a drag upward; each axis counts as movement.</summary>
    void FollowKeys()
    {
        var move = World.Input.Move;
        if (move.X != 0f)
        {
            GameController.manager!.playerScript.MakeConstantSpeed();
            MoveRightLeft(move.X * KeySpeed);
        }
        if (move.Y != 0f)
        {
            GameController.manager!.playerScript.MakeConstantSpeed();
            MoveUpDown(-(move.Y * KeySpeed));
        }
    }

    /// <summary>The drag on one axis after the dead zone of half a pixel; a drag past it counts as movement.</summary>
    public float FilterValues(float axis)
    {
        if (axis < -0.5f || axis > 0.5f)
        {
            GameController.manager!.playerScript.MakeConstantSpeed();
            return axis;
        }
        return 0f;
    }
}
