using Switchback.Engine;

namespace Switchback.Game.Effects;

/// <summary>
/// Shakes a camera that otherwise stands still for a given time and strength, then puts it
/// back where it stood. Other components reach the scene's shake through <see cref="myCameraShake"/>.
/// </summary>
public class CameraShake : Component
{
    /// <summary>Seconds left to shake; the shake runs while this is 0 or more.</summary>
    public float shakeTimer;

    /// <summary>Strength of each frame's jolt, in scene units.</summary>
    public float shakeAmount;

    /// <summary>The shake of the running scene; set by the last one created.</summary>
    public static CameraShake? myCameraShake;

    public Vec3 startPos;

    public override void OnCreate()
    {
        myCameraShake = this;
        startPos = Transform.Position;
    }

    public override void OnUpdate()
    {
        if (shakeTimer >= 0f)
        {
            // Jolts add up, so the camera wanders; sideways ones are weaker than vertical ones.
            var c = Engine.Random.InsideUnitCircle;
            Transform.Position += new Vec3(c.X * shakeAmount * 0.3f, c.Y * shakeAmount, 0f);
            shakeTimer -= Time.DeltaTime;
        }
        else
        {
            Transform.Position = startPos;
        }
    }

    /// <summary>Starts a shake now; a running one is replaced, not extended.</summary>
    public void ShakeCamera(float shakePwr, float shakeDur)
    {
        shakeTimer = shakeDur;
        shakeAmount = shakePwr;
    }
}
