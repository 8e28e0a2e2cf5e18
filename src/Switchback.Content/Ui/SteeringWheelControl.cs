using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Actors;

namespace Switchback.Content.Ui;

/// <summary>The on-screen steering wheel: a rim with a spoke and a top mark, turned by dragging round its centre.</summary>
public static class SteeringWheelControl
{
    public const string RimName = "Steering wheel";

    /// <summary>
    /// Builds the wheel centred at <paramref name="position"/> from <paramref name="anchor"/>,
    /// with its return-to-centre component and the pointer events wired to it.
    /// </summary>
    public static SteeringWheel Build(UiKit kit, Transform root, Vec2 anchor, Vec2 position, float size, float maxAngle, float returnValue)
    {
        var holder = kit.Group(root, RimName + " holder");
        UiKit.Center(holder, anchor, position, new Vec2(size, size));
        var rim = kit.Image(holder.Transform, RimName, new Color(1f, 1f, 1f, 0.75f), kit.Sprites.Ring((int)size, size * 0.12f));
        rim.RectTransform.Stretch();
        rim.RaycastTarget = true;
        var spoke = kit.Image(rim.Transform, "Spoke", new Color(1f, 1f, 1f, 0.75f));
        UiKit.Center(spoke.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(size * 0.86f, size * 0.1f));
        var top = kit.Image(rim.Transform, "Top mark", Palette.Accent);
        UiKit.Center(top.RectTransform, new Vec2(0.5f, 1f), new Vec2(0f, -size * 0.06f), new Vec2(size * 0.08f, size * 0.12f));

        var wheel = rim.SceneObject.AddComponent<SteeringWheel>();
        wheel.steeringWheel = rim.SceneObject;
        wheel.maxAngle = maxAngle;
        wheel.returnValue = returnValue;
        var back = rim.SceneObject.AddComponent<SteeringWheelRotateBack>();
        back.steeringWheel = wheel;
        back.Enabled = false;
        wheel.backToZeroDegreeRotation = back;

        var trigger = rim.SceneObject.AddComponent<EventTrigger>();
        trigger.AddCall(EventTriggerType.PointerDown, wheel, nameof(SteeringWheel.OnPointerDown));
        trigger.AddCall(EventTriggerType.Drag, wheel, nameof(SteeringWheel.RotateWheel));
        trigger.AddCall(EventTriggerType.EndDrag, wheel, nameof(SteeringWheel.OnDragEnd));
        return wheel;
    }
}
