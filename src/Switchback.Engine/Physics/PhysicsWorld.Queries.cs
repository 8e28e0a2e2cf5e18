/*
 * Casts rays through the simulation's dynamic tree, for wheels and for other queries. CastRay
 * leaves the layer mask, trigger choice and ignored body in fields, because the tree calls RayPre
 * with nothing but a proxy; casts on one world must therefore not overlap. RayPre turns shapes
 * down before they are tested, RayPost turns down hits without a usable normal, and CastRay maps
 * the winning proxy to its collider.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal bool WheelRay(Rigidbody rb, WheelCollider wheel, in JVector origin, in JVector direction, float length, out Collider hit, out JVector normal, out float distance)
    {
        return CastRay(origin, direction, length, ~_ignoreLayers[wheel.SceneObject.Layer], false, rb.Body, out hit, out normal, out distance);
    }

    internal bool CastRay(in JVector origin, in JVector direction, float maxDistance, uint layerMask, bool hitTriggers, RigidBody? ignore, out Collider hit, out JVector normal, out float distance)
    {
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore;
        var found = Cast(origin, direction, maxDistance, out var proxy, out normal, out distance);
        if (!found)
        {
            // A ray exactly along an edge shared by two triangles misses both: try a hair to the side.
            // (Sideways on a slant, so the nudged ray is on no grid line either.)
            var side = direction % new JVector(0.83f, 0.31f, 0.47f);
            // The cross product vanishes for a ray parallel to the slanted vector, and Normalize
            // needs a length; such a ray is not parallel to Z, so that axis serves instead.
            if (side.LengthSquared() < 1e-6f)
            {
                side = direction % JVector.UnitZ;
            }

            var nudge = JVector.Normalize(side) * 1e-4f;
            found = Cast(origin + nudge, direction, maxDistance, out proxy, out normal, out distance);
        }

        // Cleared only here because the nudged second cast must skip the same body.
        _rayIgnore = null;
        hit = ShapeOwner.Of(proxy)!;
        // A proxy without a collider counts as a miss too, and a miss returns zeroed outputs.
        if (!found || hit is null)
        {
            hit = null!;
            normal = JVector.Zero;
            distance = 0f;
            return false;
        }

        return true;
    }

    private bool Cast(in JVector origin, in JVector direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float distance) =>
        float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, direction, _rayPre, _rayPost, out proxy, out normal, out distance)
            : _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out distance);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Colliding(proxy);
        if (c is null || (c.IsTrigger && !_rayTriggers))
        {
            return false;
        }

        if (_rayIgnore is not null && c.Attached?.Body == _rayIgnore)
        {
            return false;
        }

        // Bit test by layer: a mask of 1u << 8 admits only colliders on layer 8.
        return (_rayMask & (1u << c.SceneObject.Layer)) != 0;
    }

    // A ray that starts inside a shape reports distance 0 and no normal: that shape is not hit.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0.25f;

    internal bool QueryHitsTriggers(QueryTriggerInteraction mode) => mode switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };
}
