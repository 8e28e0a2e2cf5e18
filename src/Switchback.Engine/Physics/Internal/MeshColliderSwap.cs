using Jitter2;
using Jitter2.Dynamics;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// Puts new meshes into a world's mesh colliders without stalling a frame, on a schedule counted
/// in fixed steps so that runs repeat exactly under any machine load. The first mesh of a collider
/// goes in at once. A replacement is prepared off the main thread, then goes into the simulation
/// one chunk (<see cref="ChunkTriangles"/> triangles on a body of their own) per fixed step while
/// the old triangles keep colliding, and takes over at the first step that is at least
/// <see cref="DelaySteps"/> after the request with every chunk in. The old chunks leave one per
/// step. So a step's share of a swap is at most a chunk in and a chunk out, whatever the size of
/// the mesh; preparation not done by the step its first chunk is due is waited for there.
/// A collider keeps the chunks (static bodies and triangle shapes) its builds leave, and the
/// next builds aim them at their own triangles: once a collider has had two meshes at once, its
/// swaps make no objects, so no collection pause follows them.
/// A mesh set while one is pending waits for that one to take over and follows it; only the
/// latest of those is built.
/// </summary>
internal sealed class MeshColliderSwap(PhysicsWorld owner, World world, EngineContext context)
{
    /// <summary>Fixed steps preparation has before the first chunk goes in (when the delay leaves that much).</summary>
    private const int PrepareSteps = 10;

    /// <summary>Triangles prepared per step of lead, so that even a busy machine has a large mesh ready in time.</summary>
    private const int PreparedPerStep = 2048;

    private readonly List<MeshCollider> _colliders = [];
    private readonly List<MeshBuild> _retiring = [];
    private readonly List<Arbiter> _arbiterScratch = [];

    /// <summary>From this size a first mesh's objects are aged at load: moving them in play's first collection would take milliseconds.</summary>
    private const int AgeAtLoadTriangles = 8192;
    private bool _dirty;

    public int DelaySteps { get; set; } = 25;

    public int ChunkTriangles { get; set; } = 256;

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

    /// <summary>The collider leaves the world: its triangles go at once, like a scene that unloads.</summary>
    public void Remove(MeshCollider mc)
    {
        Retire(mc);
        _colliders.Remove(mc);
        for (var i = _retiring.Count - 1; i >= 0; i--)
        {
            if (_retiring[i].Owner == mc)
            {
                RemoveAll(_retiring[i]);
                _retiring.RemoveAt(i);
            }
        }

        foreach (var chunk in mc.FreeChunks)
        {
            world.Remove(chunk.Body);
            foreach (var shape in chunk.Shapes)
            {
                shape?.Release();
            }
        }

        mc.FreeChunks.Clear();
        mc.FreeMeshes.Clear();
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
                Apply(mc);
            }
        }
    }

    private void Apply(MeshCollider mc)
    {
        var mesh = mc.Mesh;
        if (mesh is null || mesh.Triangles.Length < 3)
        {
            // Emptied: the old triangles (and any pending ones) stop colliding now and leave over the next steps.
            mc.MeshDirty = false;
            mc.PlacedScale = mc.Transform.LossyScale;
            Retire(mc);
            return;
        }

        if (mc.PendingBuild is not null)
        {
            // Follows the pending one when that takes over, so a mesh set every frame still lands.
            _dirty = true;
            return;
        }

        mc.MeshDirty = false;
        var scale = mc.Transform.LossyScale;
        mc.PlacedScale = scale;
        var build = new MeshBuild(mc, mesh, scale, ChunkTriangles);
        if (mc.ActiveBuild is null)
        {
            // The first mesh goes in at once: bodies may already stand on it.
            build.Prepare();
            while (!build.FullyIn)
            {
                PutIn(mc, build);
            }

            Activate(mc, build);
            Reserve(mc, build);
            return;
        }

        var request = context.Time.FixedStepCount;
        var delay = Math.Max(1, DelaySteps);
        var lead = Math.Max(Math.Max(Math.Min(PrepareSteps, delay), delay - build.ChunkCount + 1), mesh.Triangles.Length / 3 / PreparedPerStep);
        build.StartStep = request + lead;
        build.DueStep = Math.Max(request + delay, build.StartStep + build.ChunkCount - 1);
        build.Preparing = Task.Run(build.Prepare);
        mc.PendingBuild = build;
    }

    /// <summary>
    /// A fixed step's share of the swaps, before the simulation steps: a chunk in, replacements
    /// that are due take over, a retired chunk out. Decided by step counts only.
    /// </summary>
    public void Step()
    {
        var step = context.Time.FixedStepCount;
        var putIn = false;
        foreach (var mc in _colliders)
        {
            if (mc.PendingBuild is not { } build || build.StartStep > step)
            {
                continue;
            }

            if (!Prepared(mc, build))
            {
                continue;
            }

            if (!build.FullyIn && !putIn)
            {
                PutIn(mc, build);
                putIn = true;
            }

            if (build.FullyIn && build.DueStep <= step)
            {
                mc.PendingBuild = null;
                Activate(mc, build);
                if (mc.MeshDirty)
                {
                    Apply(mc);
                }
            }
        }

        if (_retiring.Count > 0)
        {
            TakeOut(_retiring[0]);
            if (_retiring[0].ChunksIn == 0)
            {
                GiveBack(_retiring[0]);
                _retiring.RemoveAt(0);
            }
        }
    }

    /// <summary>Waits for the preparation if it is late: whatever the machine load, the step the work happens at is the same.</summary>
    private bool Prepared(MeshCollider mc, MeshBuild build)
    {
        try
        {
            build.Preparing?.Wait();
            return true;
        }
        catch (AggregateException e)
        {
            context.Log.Exception(e.GetBaseException());
            mc.PendingBuild = null;
            Retire(build);
            return false;
        }
    }

    private void PutIn(MeshCollider mc, MeshBuild build)
    {
        build.Range(build.ChunksIn, out var first, out var count);
        if (count > 0)
        {
            var chunk = TakeChunk(mc);
            var body = chunk.Body;
            if (chunk.Shapes.Length < count)
            {
                Array.Resize(ref chunk.Shapes, Math.Max(count, build.ChunkTriangles));
            }

            var mesh = build.Mesh!;
            for (var i = 0; i < count; i++)
            {
                ref var shape = ref chunk.Shapes[i];
                if (shape is null)
                {
                    shape = new MeshTriangleShape(mc, chunk, mesh, first + i);
                }
                else
                {
                    shape.Aim(mc, chunk, mesh, first + i);
                }

                owner.Identify(shape);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                owner.Settle(shape);
            }

            chunk.Count = count;
            chunk.Build = build;
            build.Chunks[build.ChunksIn] = chunk;
        }

        build.ChunksIn++;
    }

    /// <summary>
    /// At load, with the first mesh: the chunks a replacement of the same size will need, made now
    /// and put through the simulation's tree once, so that its arrays have grown to hold two meshes
    /// and the swaps of play make and grow nothing. Large meshes' objects are then aged, so that no
    /// collection in play has to move them.
    /// </summary>
    private void Reserve(MeshCollider mc, MeshBuild build)
    {
        var mesh = build.Mesh;
        if (mesh is null || mc.FreeChunks.Count > 0)
        {
            return;
        }

        for (var c = 0; c < build.ChunkCount; c++)
        {
            build.Range(c, out var first, out var count);
            if (count == 0)
            {
                continue;
            }

            var chunk = new MeshChunk(owner.CreateStaticBody(mc)) { Shapes = new MeshTriangleShape[build.ChunkTriangles] };
            for (var i = 0; i < count; i++)
            {
                // On no build's chunk: they collide with nothing while they pass through.
                var shape = chunk.Shapes[i] = new MeshTriangleShape(mc, null, mesh, first + i);
                chunk.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                owner.Settle(shape);
            }

            chunk.Count = count;
            mc.FreeChunks.Add(chunk);
        }

        foreach (var chunk in mc.FreeChunks)
        {
            chunk.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
            for (var i = 0; i < chunk.Count; i++)
            {
                chunk.Shapes[i].Release();
            }

            chunk.Count = 0;
        }

        mc.FreeMeshes.Add(MeshBuild.EmptyMesh());
        if (mesh.Indices.Length >= AgeAtLoadTriangles)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }

    /// <summary>A chunk the collider kept, placed and numbered as a new body would be; else a new one.</summary>
    private MeshChunk TakeChunk(MeshCollider mc)
    {
        var free = mc.FreeChunks;
        if (free.Count == 0)
        {
            return new MeshChunk(owner.CreateStaticBody(mc));
        }

        var chunk = free[^1];
        free.RemoveAt(free.Count - 1);
        owner.Identify(chunk.Body);
        PhysicsWorld.PlaceStatic(chunk.Body, mc);
        return chunk;
    }

    private void TakeOut(MeshBuild build)
    {
        var i = --build.ChunksIn;
        if (build.Chunks[i] is { } chunk)
        {
            DropArbiters(chunk.Body);

            // One by one from the front: clearing all at once makes garbage, and the body's list is short.
            var body = chunk.Body;
            for (var k = 0; k < chunk.Count; k++)
            {
                body.RemoveShape(chunk.Shapes[k], MassInertiaUpdateMode.Preserve);
                chunk.Shapes[k].Release();
            }

            chunk.Count = 0;
            chunk.Build = null;
            build.Owner.FreeChunks.Add(chunk);
            build.Chunks[i] = null;
        }
    }

    private void RemoveAll(MeshBuild build)
    {
        while (build.ChunksIn > 0)
        {
            TakeOut(build);
        }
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
            Retire(pending);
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
        for (var i = 0; i < build.ChunksIn; i++)
        {
            if (build.Chunks[i] is { } chunk)
            {
                DropArbiters(chunk.Body);
            }
        }

        if (build.ChunksIn > 0)
        {
            _retiring.Add(build);
        }
        else
        {
            GiveBack(build);
        }
    }

    /// <summary>A build wholly out of the simulation leaves its triangle mesh to the next (not while preparation may still write it).</summary>
    private static void GiveBack(MeshBuild build)
    {
        if (build.Prepared && build.Mesh is { } mesh && !build.Owner.FreeMeshes.Contains(mesh))
        {
            build.Owner.FreeMeshes.Add(mesh);
        }
    }

    /// <summary>Contacts the solver cached with retired triangles would go on pushing: removed in key order, not hash order.</summary>
    private void DropArbiters(RigidBody body)
    {
        if (body.Contacts.Count == 0)
        {
            return;
        }

        _arbiterScratch.Clear();
        _arbiterScratch.AddRange(body.Contacts);
        _arbiterScratch.Sort(static (a, b) =>
        {
            var ka = a.Handle.Data.Key;
            var kb = b.Handle.Data.Key;
            var c = ka.Key1.CompareTo(kb.Key1);
            return c != 0 ? c : ka.Key2.CompareTo(kb.Key2);
        });
        foreach (var arbiter in _arbiterScratch)
        {
            world.Remove(arbiter);
        }

        _arbiterScratch.Clear();
    }

    /// <summary>Every chunk body of the collider's builds follows the collider when game code moves it.</summary>
    public void Follow(MeshCollider mc, RigidBody placed)
    {
        Follow(mc.ActiveBuild, placed);
        Follow(mc.PendingBuild, placed);
    }

    private void Follow(MeshBuild? build, RigidBody placed)
    {
        if (build is null)
        {
            return;
        }

        for (var i = 0; i < build.ChunksIn; i++)
        {
            if (build.Chunks[i]?.Body is { } body)
            {
                body.Position = placed.Position;
                body.Orientation = placed.Orientation;
                owner.Refresh(body);
            }
        }
    }

    /// <summary>Finishes every pending swap now (loading screens, tests).</summary>
    public void CompleteAll()
    {
        ApplyChanges();
        foreach (var mc in _colliders)
        {
            while (mc.PendingBuild is { } build)
            {
                if (!Prepared(mc, build))
                {
                    break;
                }

                while (!build.FullyIn)
                {
                    PutIn(mc, build);
                }

                mc.PendingBuild = null;
                Activate(mc, build);
                if (mc.MeshDirty)
                {
                    Apply(mc);
                }
            }
        }

        foreach (var build in _retiring)
        {
            RemoveAll(build);
            GiveBack(build);
        }

        _retiring.Clear();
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
