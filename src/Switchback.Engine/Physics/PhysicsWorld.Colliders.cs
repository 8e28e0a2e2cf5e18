/*
 * Gives a collider its place in the simulation: on the body of the nearest Rigidbody above it, or
 * on a static body of its own. Attached marks the first case and OwnBody the second, and the other
 * methods branch on them. PlaceCollider chooses, DetachCollider undoes either, and ColliderChanged
 * sends edits to RebuildBody or to the static path. Mesh colliders get only their static body and
 * material here, not their triangles.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A collider already in a world is left alone. Ids come from the counter that bodies also use,
    /// so the two kinds do not share a number.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.World is not null)
        {
            return;
        }

        c.World = this;
        c.Id = ++_nextId;
        PlaceCollider(c);
    }

    /// <summary>
    /// Expects a collider with neither Attached nor OwnBody set; RemoveRigidbody also calls it to
    /// place the colliders it frees.
    /// </summary>
    private void PlaceCollider(Collider c)
    {
        if (c is MeshCollider mesh)
        {
            // Stops short of BuildStaticShapes, as a mesh collider's BuildShapes adds nothing.
            MakeStatic(mesh);
            _meshes.Add(mesh);
            return;
        }

        var rb = c.StaticOnly ? null : FindBody(c);
        if (rb is not null)
        {
            c.Attached = rb;
            rb.Colliders.Add(c);
            RebuildBody(rb);
        }
        else
        {
            MakeStatic(c);
            BuildStaticShapes(c);
        }
    }

    /// <summary>
    /// Contacts are dropped while the collider still has its place; World is cleared last, after
    /// which a second call does nothing.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        _contacts.Drop(c);
        DetachCollider(c);
        c.World = null;
    }

    private void DetachCollider(Collider c)
    {
        if (c.Attached is { } rb)
        {
            rb.Colliders.Remove(c);
            c.Attached = null;
            // The rebuild takes the collider's shapes and mass off the body, since only colliders
            // still in the list are added again.
            if (rb.Body is not null)
            {
                RebuildBody(rb);
            }
        }
        else if (c.OwnBody is { } own)
        {
            if (c is MeshCollider mesh)
            {
                _meshes.Remove(mesh);
            }

            _world.Remove(own);
            c.OwnBody = null;
            _staticColliders.Remove(c);
        }

        c.Shapes.Clear();
    }

    private void MakeStatic(Collider c)
    {
        c.OwnBody = CreateStaticBody(c);
        _staticColliders.Add(c);
        var t = c.Transform;
        // Records the pose version and scale the body was placed with. BuildStaticShapes refreshes
        // both, but mesh colliders do not go through it.
        c.PlacedVersion = t.Version;
        c.PlacedScale = t.LossyScale;
    }

    /// <summary>A body of the collider's own that stays where its transform is, with its material.</summary>
    internal RigidBody CreateStaticBody(Collider c)
    {
        var body = _world.CreateRigidBody();
        Identify(body);
        body.MotionType = MotionType.Static;
        SimulationReserve.ReserveStatic(body);
        body.Tag = c;
        body.BeginCollide += _onBeginCollide;
        PlaceStatic(body, c);
        return body;
    }

    /// <summary>A static body of the collider goes where its transform is, with its material.</summary>
    internal static void PlaceStatic(RigidBody body, Collider c)
    {
        var t = c.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        var m = c.EffectiveMaterial;
        body.Friction = MathF.Max(0f, m.DynamicFriction);
        body.Restitution = Mathx.Clamp01(m.Bounciness);
    }

    private static void ApplyMaterial(Collider c)
    {
        if (c.OwnBody is { } body)
        {
            var m = c.EffectiveMaterial;
            // Negative friction becomes 0 and a bounciness of 1.5 becomes 1.
            body.Friction = MathF.Max(0f, m.DynamicFriction);
            body.Restitution = Mathx.Clamp01(m.Bounciness);
        }
    }

    /// <summary>
    /// Replaces the shapes of an existing static body and puts it at the transform's current pose.
    /// </summary>
    private void BuildStaticShapes(Collider c)
    {
        var body = c.OwnBody!;
        var t = c.Transform;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        // Position and rotation cancel out and scale remains: an object scaled by 2 gets shapes
        // twice as large on an unscaled body.
        var toLocal = Mat4.TRS(t.Position, t.Rotation, Vec3.One).Inverse;
        c.BuildShapes(toLocal * t.LocalToWorldMatrix, c.Shapes);
        if (c.Shapes.Count > 0)
        {
            Identify(c.Shapes);
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            // Must follow AddShapes, which creates the proxies that this deactivates.
            Settle(c.Shapes);
        }

        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        c.PlacedVersion = t.Version;
        c.PlacedScale = t.LossyScale;
        // Sleeping bodies may have rested on the old shapes and would otherwise hang in the air.
        WakeAll();
    }

    /// <summary>
    /// On a Rigidbody, even a mere material or trigger change needs the full rebuild, because both
    /// feed into the body's mass or surface values. A static collider rebuilds only when its shapes
    /// changed.
    /// </summary>
    internal void ColliderChanged(Collider c, bool shapesChanged)
    {
        if (c.World != this)
        {
            return;
        }

        if (c.Attached is { } rb)
        {
            RebuildBody(rb);
        }
        else if (c is MeshCollider)
        {
            ApplyMaterial(c);
        }
        else if (c.OwnBody is not null)
        {
            ApplyMaterial(c);
            if (shapesChanged)
            {
                BuildStaticShapes(c);
            }
        }
    }

    /// <summary>
    /// Goes through Wake, so wheel parking and sleep timers are reset too; bodies already active
    /// keep theirs.
    /// </summary>
    internal void WakeAll()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is { MotionType: MotionType.Dynamic, IsActive: false })
            {
                Wake(rb);
            }
        }
    }

    /// <summary>
    /// Static shapes never move: taken out of the broad phase's per-step bounds update at once
    /// (new proxies start active, and 20,000 triangles would cost milliseconds a step).
    /// </summary>
    internal void Settle<T>(IReadOnlyList<T> shapes) where T : RigidBodyShape
    {
        var tree = _world.DynamicTree;
        for (var i = 0; i < shapes.Count; i++)
        {
            tree.DeactivateProxy(shapes[i]);
        }
    }

    internal void Settle(RigidBodyShape shape) => _world.DynamicTree.DeactivateProxy(shape);

    /// <summary>A static body moved: its settled shapes' bounds are brought up to date.</summary>
    internal void Refresh(RigidBody body)
    {
        var tree = _world.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            tree.Update(shape);
        }
    }
}
