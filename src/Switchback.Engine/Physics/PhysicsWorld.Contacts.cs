using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void OnBeginCollide(Arbiter arbiter)
    {
        // The solver takes one friction per body; pairs combine the two materials our way.
        var a = MaterialOf(arbiter.Body1);
        var b = MaterialOf(arbiter.Body2);
        ref var data = ref arbiter.Handle.Data;
        data.Friction = PhysicsMaterial.Combine(a.DynamicFriction, a.FrictionCombine, b.DynamicFriction, b.FrictionCombine);
        data.Restitution = Mathx.Clamp01(PhysicsMaterial.Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine));
    }

    private static PhysicsMaterial MaterialOf(RigidBody body) => body.Tag switch
    {
        Collider c => c.EffectiveMaterial,
        Rigidbody rb => FirstMaterial(rb),
        _ => PhysicsMaterial.Default,
    };

    private static PhysicsMaterial FirstMaterial(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            if (!c.IsTrigger && c.Material is { } m)
            {
                return m;
            }
        }

        return PhysicsMaterial.Default;
    }

    internal void DropContacts(Collider c) => _contacts.Drop(c);

    /// <summary>
    /// The pairs the broad phase keeps at all: as by default, and never two mesh triangles. Mesh
    /// colliders are static, so two never touch; yet one mesh's chunks overlap at every seam, and
    /// a road's new triangles lie on its old ones while a swap goes in: tens of thousands of pairs
    /// that the library would then prune over seconds, trimming its pair table (new arrays) as it goes.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        World.DefaultDynamicTreeFilter(proxyA, proxyB)
        && !(proxyA is MeshTriangleShape && proxyB is MeshTriangleShape);

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ShapeOwner.Of(proxyA);
            var b = ShapeOwner.Of(proxyB);
            if (a is null || b is null)
            {
                return true;
            }

            if (ShapeOwner.Colliding(proxyA) is null || ShapeOwner.Colliding(proxyB) is null)
            {
                return false;
            }

            return !world.Ignores(a.SceneObject.Layer, b.SceneObject.Layer);
        }
    }

    private sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ShapeOwner.Of(shapeA);
            var b = ShapeOwner.Of(shapeB);
            var trigger = a is not null && b is not null && (a.IsTrigger || b.IsTrigger);
            if (!trigger && !_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            if (a is null || b is null)
            {
                return true;
            }

            if (trigger)
            {
                if (penetration >= 0f)
                {
                    world._contacts.Record(a, b, true, pointA, pointB, normal, penetration);
                }

                return false;
            }

            world._contacts.Record(a, b, false, pointA, pointB, normal, penetration);
            return true;
        }
    }
}
