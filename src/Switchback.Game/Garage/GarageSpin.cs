using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Garage;

/// <summary>
/// The turntable spin the garages and the show stands share: one moving finger steers the spin
/// and zooms in, no finger (or several) lets it ease back to a slow drift and zooms out.
/// </summary>
internal static class GarageSpin
{
    /// <summary>The drag, in pixels per frame, an untouched stage drifts as if given.</summary>
    public const float IdleDrag = 0.02f;

    public const float MaxDrag = 2f;

    public const float ZoomedFov = 50f;

    public const float RestingFov = 60f;

    /// <summary>Advances the spin rate <paramref name="x"/> by one frame and turns <paramref name="own"/> by it.</summary>
    public static float Step(float x, float cameraRotateSpeed, Transform own, Transform? vehicleRoot)
    {
        var t = Time.DeltaTime;
        var camera = Camera.Main;
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);

            // A finger that began, rests or lifted this frame keeps the rate and the zoom.
            if (touch.Phase == TouchPhase.Moved)
            {
                var d = Mathx.Clamp(touch.DeltaPosition.X, -MaxDrag, MaxDrag);
                x += ((cameraRotateSpeed * d) - x) * Mathx.Clamp01(3f * t);
                if (camera is not null)
                {
                    var fov = Mathx.Clamp(camera.FieldOfView, ZoomedFov, RestingFov);
                    camera.FieldOfView = fov + ((ZoomedFov - fov) * Mathx.Clamp01(t));
                }
            }
        }
        else
        {
            x += ((cameraRotateSpeed * IdleDrag) - x) * Mathx.Clamp01(3f * t);
            if (camera is not null)
            {
                var fov = camera.FieldOfView;
                camera.FieldOfView = fov + ((RestingFov - fov) * Mathx.Clamp01(t));
            }
        }

        // Applied per frame, not per second, so a paused game keeps turning at the last rate.
        if (vehicleRoot is not null)
        {
            own.RotateAround(vehicleRoot.Position, Vec3.Up, x);
        }

        return x;
    }
}
