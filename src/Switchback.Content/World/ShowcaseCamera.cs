using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>
/// A camera that circles slowly around a point and looks at it: the finish celebration, the
/// car on its stand, the crash. While it is on, the camera it covers stops drawing, so the
/// frame is drawn once.
/// </summary>
public sealed class ShowcaseCamera : Component
{
    public Vec3 Target;
    public float Radius = 10f;
    public float Height = 3f;

    /// <summary>Degrees per second around the target.</summary>
    public float Speed = 12f;

    /// <summary>Starting angle around the target, degrees clockwise from −z.</summary>
    public float Angle;

    /// <summary>Follows this object's position when set (the crash view follows the wreck).</summary>
    public Transform? Follow;

    /// <summary>The camera this one replaces while it is on.</summary>
    public Camera? Covers;

    /// <summary>Circle what the covered camera was looking at, a few metres ahead of it (the crash site).</summary>
    public bool AroundCoveredView;

    /// <summary>An object moved to the target when the camera comes on (the crash smoke).</summary>
    public Transform? Marker;

    private float _angle;

    public override void OnEnable()
    {
        _angle = Angle;
        if (Covers is { IsDestroyed: false })
        {
            if (AroundCoveredView)
            {
                var view = Covers.Transform;
                Target = view.Position + (view.Forward * 6f);
                var back = -view.Forward;
                _angle = (MathF.Atan2(back.X, -back.Z) * Mathx.Rad2Deg) + Angle;
            }

            Covers.Enabled = false;
        }

        if (Marker is { IsDestroyed: false })
        {
            Marker.Position = Target;
        }

        Place();
    }

    public override void OnDisable()
    {
        if (Covers is { IsDestroyed: false })
        {
            Covers.Enabled = true;
        }
    }

    public override void OnLateUpdate()
    {
        // A still camera stays where it was put, so another component (a stand's spin) may move it.
        if (Speed == 0f && Follow is null)
        {
            return;
        }

        _angle += Speed * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (Follow is { IsDestroyed: false })
        {
            Target = Follow.Position;
        }

        var a = _angle * Mathx.Deg2Rad;
        Transform.Position = Target + new Vec3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Target);
    }

    /// <summary>A camera object, inactive until a screen switches it on.</summary>
    public static ShowcaseCamera Create(string name, Vec3 target, float angle, float radius, float height, Camera? covers, float speed = 12f)
    {
        var so = new SceneObject(name);
        var camera = so.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 900f;
        camera.Depth = 1f;
        var showcase = so.AddComponent<ShowcaseCamera>();
        showcase.Target = target;
        showcase.Angle = angle;
        showcase.Radius = radius;
        showcase.Height = height;
        showcase.Speed = speed;
        showcase.Covers = covers;
        so.SetActive(false);
        return showcase;
    }
}
