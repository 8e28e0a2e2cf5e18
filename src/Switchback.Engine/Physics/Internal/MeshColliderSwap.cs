using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// Puts new meshes into a world's mesh colliders without stalling a frame. The first mesh of a
/// collider goes in at once; a replacement is prepared off the main thread, added to the
/// simulation a slice per frame within <see cref="BudgetMilliseconds"/> while the old triangles
/// keep colliding, and takes over at a counted fixed step (<see cref="DelaySteps"/> after the
/// request), finishing there whatever the budget left. Old triangles leave the same way, a slice
/// at a time. Counting steps rather than time keeps runs identical under any machine load.
/// </summary>
internal sealed class MeshColliderSwap(PhysicsWorld owner, World world, EngineContext context)
{
    private const int Slice = 64;

    private readonly List<MeshCollider> _colliders = [];
    private readonly List<MeshBuild> _retiring = [];
    private readonly Stopwatch _budgetClock = new();
    private bool _dirty;

    public float BudgetMilliseconds { get; set; } = 2f;

    public int DelaySteps { get; set; } = 25;

    /// <summary>True while a replacement is still being prepared off the main thread.</summary>
    public bool IsPreparing
    {
        get
        {
            foreach (var mc in _colliders)
            {
                if (mc.PendingBuild is { Prepared: false })
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Add(MeshCollider mc)
    {
        _colliders.Add(mc);
        MeshChanged(mc);
    }

    /// <summary>
    /// The collider leaves the world: its triangles go at once. Sliced out over frames, an
    /// unloaded road (and through its shapes the whole old scene) stayed alive for hundreds of
    /// frames, and quick reloads piled them up.
    /// </summary>
    public void Remove(MeshCollider mc)
    {
        if (mc.PendingBuild is { } pending)
        {
            Discard(pending);
            mc.PendingBuild = null;
        }

        if (mc.ActiveBuild is { } active)
        {
            Discard(active);
            mc.ActiveBuild = null;
            owner.DropContacts(mc);
            owner.WakeAll();
        }

        for (var i = _retiring.Count - 1; i >= 0; i--)
        {
            if (_retiring[i].Owner == mc)
            {
                Discard(_retiring[i]);
                _retiring.RemoveAt(i);
            }
        }

        _colliders.Remove(mc);
    }

    // Removing the body takes all its shapes out of the world in one call.
    private void Discard(MeshBuild build)
    {
        build.Active = false;
        build.Retiring = true;
        if (build.Body is { } body)
        {
            world.Remove(body);
            build.Body = null;
        }

        build.Added = 0;
    }

    /// <summary>The mesh was set: acted on before the next step, so "none, then the new mesh" in one frame is one swap.</summary>
    public void MeshChanged(MeshCollider mc)
    {
        mc.MeshDirty = true;
        _dirty = true;
    }

    public void ApplyChanges()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        foreach (var mc in _colliders)
        {
            if (mc.MeshDirty)
            {
                mc.MeshDirty = false;
                Apply(mc);
            }
        }
    }

    private void Apply(MeshCollider mc)
    {
        if (mc.PendingBuild is { } pending)
        {
            pending.Retiring = true;
            mc.PendingBuild = null;
            _retiring.Add(pending);
        }

        var mesh = mc.Mesh;
        var scale = mc.Transform.LossyScale;
        mc.PlacedScale = scale;
        if (mesh is null || mesh.Triangles.Length < 3)
        {
            // Emptied: the old triangles stop colliding now and leave over the next frames.
            Retire(mc);
            return;
        }

        var build = new MeshBuild(mc, mesh, scale);
        if (mc.ActiveBuild is null)
        {
            // The first mesh goes in at once: bodies may already stand on it.
            build.Prepare();
            AddNow(mc, build);
            return;
        }

        build.Preparing = Task.Run(build.Prepare);
        build.DueStep = context.Time.FixedStepCount + Math.Max(1, DelaySteps);
        mc.PendingBuild = build;
    }

    /// <summary>Swaps in the replacements due at this step, finishing their work if the time budget has not.</summary>
    public void ActivateDue()
    {
        var step = context.Time.FixedStepCount;
        foreach (var mc in _colliders)
        {
            if (mc.PendingBuild is not { } build || build.DueStep > step)
            {
                continue;
            }

            try
            {
                build.Preparing?.Wait();
            }
            catch (AggregateException e)
            {
                context.Log.Exception(e.GetBaseException());
                mc.PendingBuild = null;
                continue;
            }

            build.Body ??= owner.CreateStaticBody(mc);
            if (build.Added < build.Shapes.Length)
            {
                var rest = new ArraySegment<RigidBodyShape>(build.Shapes, build.Added, build.Shapes.Length - build.Added);
                build.Body.AddShapes(rest, MassInertiaUpdateMode.Preserve);
                owner.Settle(rest);
                build.Added = build.Shapes.Length;
            }

            mc.PendingBuild = null;
            Activate(mc, build);
        }
    }

    private void AddNow(MeshCollider mc, MeshBuild build)
    {
        var body = owner.CreateStaticBody(mc);
        build.Body = body;
        if (build.Shapes.Length > 0)
        {
            body.AddShapes(build.Shapes, MassInertiaUpdateMode.Preserve);
            owner.Settle(build.Shapes);
        }

        build.Added = build.Shapes.Length;
        Activate(mc, build);
    }

    private void Activate(MeshCollider mc, MeshBuild build)
    {
        if (mc.ActiveBuild is { } old)
        {
            Retire(old);
        }

        mc.ActiveBuild = build;
        build.Active = true;
        mc.Shapes.Clear();
        owner.WakeAll();
    }

    private void Retire(MeshCollider mc)
    {
        if (mc.PendingBuild is { } pending)
        {
            pending.Retiring = true;
            _retiring.Add(pending);
            mc.PendingBuild = null;
        }

        if (mc.ActiveBuild is { } active)
        {
            Retire(active);
            mc.ActiveBuild = null;
            owner.DropContacts(mc);
            owner.WakeAll();
        }
    }

    private void Retire(MeshBuild build)
    {
        build.Active = false;
        build.Retiring = true;
        if (build.Body is { } body)
        {
            // Contacts the solver cached with the old triangles would go on pushing.
            foreach (var arbiter in body.Contacts.ToArray())
            {
                world.Remove(arbiter);
            }
        }

        _retiring.Add(build);
    }

    /// <summary>Adds prepared builds and removes retired ones a slice at a time, within the frame budget.</summary>
    public void ProcessSlices()
    {
        if (owner.IsStepping || (_retiring.Count == 0 && !HasPending()))
        {
            return;
        }

        var budget = Stopwatch.Frequency * BudgetMilliseconds / 1000.0;
        _budgetClock.Restart();

        foreach (var mc in _colliders)
        {
            var build = mc.PendingBuild;
            if (build is null || !build.Prepared)
            {
                continue;
            }

            if (build.Preparing is { IsFaulted: true } failed)
            {
                context.Log.Exception(failed.Exception!.GetBaseException());
                mc.PendingBuild = null;
                continue;
            }

            build.Body ??= owner.CreateStaticBody(mc);
            var shapes = build.Shapes;
            while (build.Added < shapes.Length && _budgetClock.ElapsedTicks < budget)
            {
                var n = Math.Min(Slice, shapes.Length - build.Added);
                var slice = new ArraySegment<RigidBodyShape>(shapes, build.Added, n);
                build.Body.AddShapes(slice, MassInertiaUpdateMode.Preserve);
                owner.Settle(slice);
                build.Added += n;
            }

            // Fully added builds wait for their due step (ActivateDue) to take over.
            if (_budgetClock.ElapsedTicks >= budget)
            {
                return;
            }
        }

        for (var i = 0; i < _retiring.Count; i++)
        {
            var build = _retiring[i];
            if (!build.Prepared)
            {
                continue;
            }

            if (build.Body is { } body)
            {
                var shapes = build.Shapes;
                while (build.Added > 0 && _budgetClock.ElapsedTicks < budget)
                {
                    // From the end: the body's shape list shrinks without shifting.
                    var n = Math.Min(Slice, build.Added);
                    for (var k = 0; k < n; k++)
                    {
                        body.RemoveShape(shapes[--build.Added], MassInertiaUpdateMode.Preserve);
                    }
                }

                if (build.Added > 0)
                {
                    return;
                }

                world.Remove(body);
                build.Body = null;
            }

            _retiring.RemoveAt(i);
            i--;
        }
    }

    private bool HasPending()
    {
        foreach (var mc in _colliders)
        {
            if (mc.PendingBuild is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finishes every pending swap now (loading screens, tests).</summary>
    public void CompleteAll()
    {
        var budget = BudgetMilliseconds;
        BudgetMilliseconds = float.PositiveInfinity;
        try
        {
            foreach (var mc in _colliders)
            {
                mc.PendingBuild?.Preparing?.Wait();
            }

            ApplyChanges();
            foreach (var mc in _colliders)
            {
                if (mc.PendingBuild is { } build)
                {
                    build.Preparing?.Wait();
                    build.DueStep = int.MinValue;
                }
            }

            ActivateDue();
            ProcessSlices();
        }
        finally
        {
            BudgetMilliseconds = budget;
        }
    }

    /// <summary>Lets preparation still running off the main thread finish before the world goes.</summary>
    public void WaitForPreparation()
    {
        foreach (var mc in _colliders)
        {
            try
            {
                mc.PendingBuild?.Preparing?.Wait();
            }
            catch (AggregateException)
            {
                // A failed build has nothing left to free.
            }
        }
    }
}
