/*
 * Forwards the shorter SmoothDamp and SmoothDampAngle calls to the overloads with an explicit
 * step, reading Time.DeltaTime afresh on each call.
 */
namespace Switchback.Engine;

// Overloads that step by the running game's frame time, for use inside Update and FixedUpdate.
public static partial class Mathx
{
    /// <summary>
    /// An infinite top speed leaves the distance clamp without effect. The caller must keep
    /// currentVelocity between calls, since it carries the motion from step to step.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Infinity, Time.DeltaTime);

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDampAngle(current, target, ref currentVelocity, smoothTime, Infinity, Time.DeltaTime);

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDampAngle(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);
}
