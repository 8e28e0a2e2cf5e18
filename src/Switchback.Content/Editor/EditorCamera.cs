using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Effects;

namespace Switchback.Content.Editor;

/// <summary>
/// The editor's view: an orbit round a pivot (the editor turns, pans and zooms it) and, while
/// the right mouse button is held, the free-flight camera with the movement keys. Letting go
/// of the right button orbits again round the point the view then looks at.
/// </summary>
public sealed class EditorCamera : Component
{
    public Vec3 Pivot;
    public float Yaw = 30f;
    public float Pitch = 35f;
    public float Distance = 140f;

    private CameraFreeflight? _flight;

    public bool Flying => _flight is { Enabled: true };

    public EditorView View
    {
        get => new(Pivot, Yaw, Pitch, Distance);
        set => (Pivot, Yaw, Pitch, Distance) = (value.Pivot, value.Yaw, value.Pitch, value.Distance);
    }

    public override void OnStart()
    {
        _flight = GetComponent<CameraFreeflight>();
        if (_flight is not null)
        {
            _flight.Enabled = false;
        }

        Place();
    }

    public override void OnUpdate()
    {
        if (_flight is null)
        {
            return;
        }

        var held = Input.GetMouseButton(1);
        if (held && !_flight.Enabled)
        {
            // The flight turns from the orbit's own angles.
            _flight.rotY = -Pitch;
            Transform.LocalEulerAngles = new Vec3(-Pitch, Yaw, 0f);
            _flight.Enabled = true;
        }
        else if (!held && _flight.Enabled)
        {
            _flight.Enabled = false;
            var angles = Transform.EulerAngles;
            Yaw = angles.Y;
            Pitch = Mathx.Clamp(-_flight.rotY, -10f, 89f);
            Pivot = Transform.Position + (Transform.Forward * Distance);
        }
    }

    public override void OnLateUpdate()
    {
        if (!Flying)
        {
            Place();
        }
    }

    /// <summary>Turns the orbit by mouse pixels.</summary>
    public void Orbit(Vec2 pixels)
    {
        Yaw += pixels.X * 0.3f;
        Pitch = Mathx.Clamp(Pitch - (pixels.Y * 0.3f), -10f, 89f);
    }

    /// <summary>Slides the pivot in the view's plane by mouse pixels, more the further out the view is.</summary>
    public void Pan(Vec2 pixels)
    {
        var scale = Distance * 0.0016f;
        Pivot -= (Transform.Right * (pixels.X * scale)) + (Transform.Up * (pixels.Y * scale));
    }

    /// <summary>Wheel steps in (positive) or out.</summary>
    public void Zoom(float steps) => Distance = Mathx.Clamp(Distance * MathF.Pow(0.88f, steps), 4f, 3000f);

    /// <summary>Looks at the whole of a set of points from above and to the side.</summary>
    public void Frame(IReadOnlyList<Vec3> points)
    {
        if (points.Count == 0)
        {
            return;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }

        Pivot = (min + max) * 0.5f;
        Distance = Mathx.Clamp((max - min).Magnitude * 1.1f, 30f, 2500f);
        Yaw = 30f;
        Pitch = 40f;
        Place();
    }

    private void Place()
    {
        var rotation = Quat.Euler(Pitch, Yaw, 0f);
        Transform.SetPositionAndRotation(Pivot - (rotation * new Vec3(0f, 0f, Distance)), rotation);
    }
}
