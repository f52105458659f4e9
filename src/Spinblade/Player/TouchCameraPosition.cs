using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Session;

namespace Spinblade.Player;

/// <summary>Turns the first finger's drag into pushes of the goal; every drag past the dead zone counts as movement.</summary>
public sealed class TouchCameraPosition : BasicPosition
{
    Vector3 firstPoint;
    Vector3 secondPoint;
    public float sensitivity = 2.5f;
    float moveX;
    float moveY;

    protected override void Update()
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
