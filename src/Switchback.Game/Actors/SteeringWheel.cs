using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Actors;

/// <summary>
/// An on-screen steering wheel turned by dragging around its centre, up to a lock either way.
/// Publishes how far it is turned as the static <see cref="axis"/>: positive steers right,
/// ±<see cref="returnValue"/> at full lock.
/// </summary>
public sealed class SteeringWheel : Component
{
    internal const float Rad2Deg = 57.29578f;

    public SceneObject? steeringWheel;
    public SteeringWheelRotateBack? backToZeroDegreeRotation;
    public float zRot;
    public float maxAngle = 360f;
    public float returnValue = 180f;
    public bool spinBackToCenter = true;
    public int spinBackToCenterPositionSpeed = 500;
    public float angle;

    /// <summary>The steering the whole game reads; it outlives the scene.</summary>
    public static float axis;

    public float rotation;

    public void OnPointerDown(BaseEventData data) => PointerDown(PointerOf(data));

    public void RotateWheel(BaseEventData data) => Drag(PointerOf(data));

    public void OnDragEnd()
    {
        if (spinBackToCenter && backToZeroDegreeRotation != null)
        {
            backToZeroDegreeRotation.Enabled = true;
        }
    }

    internal void PointerDown(Vec2 pointer)
    {
        if (backToZeroDegreeRotation != null)
        {
            backToZeroDegreeRotation.Enabled = false;
        }

        angle = PointerAngle(pointer);
        zRot = WheelZ + (angle * Rad2Deg);
        SetWheel(zRot - (angle * Rad2Deg));
    }

    internal void Drag(Vec2 pointer)
    {
        var current = WheelZ;
        angle = PointerAngle(pointer);
        var target = zRot - (angle * Rad2Deg);
        rotation += Wrap(current - target);

        if (rotation > -maxAngle && rotation < maxAngle)
        {
            SetWheel(target);
        }
        else if (rotation > maxAngle)
        {
            rotation = maxAngle;
            SetWheel(-maxAngle);
        }
        else if (rotation < -maxAngle)
        {
            rotation = -maxAngle;
            SetWheel(maxAngle);
        }

        zRot = WheelZ + (angle * Rad2Deg);
        axis = AxisOf(rotation);
    }

    internal float AxisOf(float wheelRotation) => returnValue / maxAngle * wheelRotation;

    /// <summary>An angle brought into −180 … 180; 180 stays 180.</summary>
    internal static float Wrap(float degrees)
    {
        var d = Mathx.Clamp(degrees - (MathF.Floor(degrees / 360f) * 360f), 0f, 360f);
        return d > 180f ? d - 360f : d;
    }

    // 0 with the pointer straight below the centre, growing clockwise on screen.
    private float PointerAngle(Vec2 pointer)
    {
        var w = WheelObject.Transform.Position;
        return MathF.Atan2(w.X - pointer.X, w.Y - pointer.Y);
    }

    private SceneObject WheelObject => steeringWheel ?? SceneObject;

    private float WheelZ => WheelObject.Transform.EulerAngles.Z;

    private void SetWheel(float degrees) => WheelObject.Transform.Rotation = Quat.AngleAxis(degrees, Vec3.Forward);

    private static Vec2 PointerOf(BaseEventData data) =>
        data is PointerEventData pointer
            ? pointer.Position
            : throw new ArgumentException("The wheel is turned by pointer events only.", nameof(data));
}
