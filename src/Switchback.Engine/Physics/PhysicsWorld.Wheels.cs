/*
 * Ties wheel colliders to rigidbodies and releases them again. AddWheel attaches a wheel to the
 * body FindBody returns, or keeps it in _looseWheels, which AttachLooseWheels tries again each
 * fixed step. A body stays in _wheeled while it has wheels, and the step uses that list for mounts
 * and parking.
 */
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddWheel(WheelCollider wheel)
    {
        if (wheel.World is not null)
        {
            return;
        }

        wheel.World = this;
        wheel.Id = ++_nextId;
        if (FindBody(wheel) is { } rb)
        {
            AttachWheel(wheel, rb);
        }
        else
        {
            _looseWheels.Add(wheel);
        }
    }

    internal void RemoveWheel(WheelCollider wheel)
    {
        if (wheel.World != this)
        {
            return;
        }

        // The wheel may be attached or still loose, so both places are cleared.
        DetachWheel(wheel);
        _looseWheels.Remove(wheel);
        wheel.World = null;
        wheel.Grounded = false;
        wheel.HitCollider = null;
    }

    private void AttachWheel(WheelCollider wheel, Rigidbody rb)
    {
        wheel.Attached = rb;
        rb.Wheels.Add(wheel);
        // Several wheels share one entry, or parking would count the body's time more than once
        // per step.
        if (!_wheeled.Contains(rb))
        {
            _wheeled.Add(rb);
        }

        ApplyMotion(rb);
        var pos = rb.Transform.Position;
        var inverse = rb.Transform.Rotation.Inverted;
        var wt = wheel.Transform;
        wheel.LocalTop = ((inverse * (wt.TransformPoint(wheel.Center) - pos)) - rb.AppliedCenterOfMass).ToJ();
        wheel.LocalRotation = (inverse * wt.Rotation).ToJ();
        // A sleeping body gets no wheel substeps, so the new wheel would do nothing until
        // something else woke it.
        Wake(rb);
    }

    private void DetachWheel(WheelCollider wheel)
    {
        if (wheel.Attached is { } rb)
        {
            rb.Wheels.Remove(wheel);
            if (rb.Wheels.Count == 0)
            {
                _wheeled.Remove(rb);
                if (rb.Body is { } body)
                {
                    // The parking policy no longer visits this body, so the library's own sleep
                    // timer has to bring it to rest.
                    body.DeactivationTime = TimeSpan.FromSeconds(1);
                }
            }

            wheel.Attached = null;
        }
    }

    private void AttachLooseWheels()
    {
        // Backwards, so that RemoveAt does not shift entries still to be visited.
        for (var i = _looseWheels.Count - 1; i >= 0; i--)
        {
            var wheel = _looseWheels[i];
            if (FindBody(wheel) is { } rb)
            {
                _looseWheels.RemoveAt(i);
                AttachWheel(wheel, rb);
            }
        }
    }
}
