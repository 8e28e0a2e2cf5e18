using Jitter2.Dynamics;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How far the frame is between the last step and the next (0..1).</summary>
    public float InterpolationFactor
    {
        get
        {
            var time = _context.Time;
            var dt = time.FixedDeltaTime;
            return dt > 0f ? Mathx.Clamp01((float)(time.FixedAccumulator / dt)) : 1f;
        }
    }

    internal Vec3 InterpolatedPosition(Rigidbody rb) =>
        rb.Body is { MotionType: not MotionType.Static } ? Vec3.LerpUnclamped(rb.PrevPosition, rb.CurrPosition, InterpolationFactor) : rb.Transform.Position;

    internal Quat InterpolatedRotation(Rigidbody rb) =>
        rb.Body is { MotionType: not MotionType.Static } ? Quat.Slerp(rb.PrevRotation, rb.CurrRotation, InterpolationFactor) : rb.Transform.Rotation;

    /// <summary>
    /// Whether what <paramref name="transform"/> draws moved in the last physics step: it belongs
    /// to a body (its own object's or a parent's) that moved or turned. A body at rest, and
    /// anything without a body, counts as still.
    /// </summary>
    public bool Moved(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (_bodyByTransform.TryGetValue(t, out var rb))
            {
                return rb.PrevPosition != rb.CurrPosition || rb.PrevRotation != rb.CurrRotation;
            }
        }

        return false;
    }

    /// <summary>
    /// The matrix to draw a transform with this frame: its own local-to-world matrix, moved by the
    /// interpolation of the nearest body it belongs to (its own object's or a parent's). Game code
    /// keeps reading the transform, which holds the pose of the last physics step.
    /// </summary>
    public Mat4 GetRenderMatrix(Transform transform)
    {
        var matrix = transform.LocalToWorldMatrix;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (_bodyByTransform.TryGetValue(t, out var rb))
            {
                if (rb.PrevPosition == rb.CurrPosition && rb.PrevRotation == rb.CurrRotation)
                {
                    return matrix;
                }

                // Where the body is drawn, relative to where it is.
                var drawn = Mat4.TRS(InterpolatedPosition(rb), InterpolatedRotation(rb), Vec3.One);
                var actual = Mat4.TRS(rb.CurrPosition, rb.CurrRotation, Vec3.One);
                return drawn * actual.Inverse * matrix;
            }
        }

        return matrix;
    }
}
