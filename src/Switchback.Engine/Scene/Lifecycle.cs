/*
 * Drives component callbacks from four flags on each component: Created, EnabledCalled, Started
 * and Destroyed. Refresh compares them with the object's active state and calls OnCreate, OnEnable
 * or OnDisable; enabling also registers the component in its phase lists and queues it for
 * RunPendingStarts. The Run methods walk those lists and skip whatever has not started, so pending
 * starts must run before a new component gets its first update. The create, enable and start flags
 * are set before their callbacks, so a callback that re-enters Refresh does not run twice.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

[Flags]
internal enum PhaseMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gizmos = 8,
    Gui = 16,
}

/// <summary>
/// Runs the components' lifecycle: creation, enabling, starting, the per-phase lists the loop
/// walks, and deferred destruction. Which callbacks a type overrides is looked up once per type.
/// </summary>
internal sealed class Lifecycle(EngineContext context)
{
    private static readonly ConcurrentDictionary<Type, PhaseMask> s_phasesByType = new();

    private readonly PhaseList _update = new();
    private readonly PhaseList _fixedUpdate = new();
    private readonly PhaseList _lateUpdate = new();
    private readonly PhaseList _gizmos = new();
    private readonly PhaseList _gui = new();
    /// <summary>
    /// May hold a component twice when it is disabled and enabled again before starting; Start
    /// ignores the second entry.
    /// </summary>
    private List<Component> _pendingStart = [];

    // The batch being started, swapped with the pending list so a start makes no array; null
    // while a batch runs, so a start that starts others copies them instead.
    private List<Component>? _spareStartBatch = [];
    private readonly List<(object Target, double Due)> _destroyQueue = [];
    private readonly List<object> _dueDestroys = [];
    private readonly List<Component> _tearDown = [];

    /// <summary>
    /// No run method here covers this list or Gui, so code that walks them has to bracket the loop
    /// with BeginIteration and EndIteration and skip null entries.
    /// </summary>
    public PhaseList Gizmos => _gizmos;

    public PhaseList Gui => _gui;

    public static PhaseMask PhasesOf(Type type) => s_phasesByType.GetOrAdd(type, static t =>
    {
        var mask = PhaseMask.None;
        if (Overrides(t, nameof(Component.OnUpdate)))
        {
            mask |= PhaseMask.Update;
        }

        if (Overrides(t, nameof(Component.OnFixedUpdate)))
        {
            mask |= PhaseMask.FixedUpdate;
        }

        if (Overrides(t, nameof(Component.OnLateUpdate)))
        {
            mask |= PhaseMask.LateUpdate;
        }

        if (Overrides(t, nameof(Component.OnDrawGizmos)) || Overrides(t, nameof(Component.OnDrawGizmosSelected)))
        {
            mask |= PhaseMask.Gizmos;
        }

        if (Overrides(t, nameof(Component.OnGui)))
        {
            mask |= PhaseMask.Gui;
        }

        return mask;
    });

    /// <summary>
    /// GetMethod returns the most derived version, so an override inherited from an intermediate
    /// base class counts too. The empty parameter list keeps overloads that take arguments from
    /// matching.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private bool Allowed(Component c) => context.IsPlaying || c.RunInEditMode;

    /// <summary>Brings a component's callbacks in line with its object's state: create, enable or disable.</summary>
    public void Refresh(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        var live = c.SceneObject.ActiveInHierarchy && Allowed(c);
        if (live && !c.Created)
        {
            // Set before the call: OnCreate may toggle Enabled, which comes back into Refresh and
            // would otherwise create the component again.
            c.Created = true;
            Call(c, static x => x.OnCreate());
            if (c.Destroyed)
            {
                return;
            }
        }

        // ActiveInHierarchy is read again because OnCreate may have deactivated the object since
        // live was computed.
        var enable = live && c.Enabled && c.SceneObject.ActiveInHierarchy;
        if (enable && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Register(c);
            Call(c, static x => x.OnEnable());
            // OnEnable may have disabled the component again, which leaves nothing to start. One
            // that has already started is not queued, so toggling it does not repeat OnStart.
            if (!c.Started && c.EnabledCalled)
            {
                _pendingStart.Add(c);
            }
        }
        else if (!enable && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            Call(c, static x => x.OnDisable());
        }
    }

    public void EnabledChanged(Component c) => Refresh(c);

    /// <summary>An object was activated, deactivated, reparented or its scene went live.</summary>
    public void ActivationChanged(SceneObject root)
    {
        Walk(root);

        void Walk(SceneObject o)
        {
            var wasActive = o.ActiveInHierarchy;
            var active = o.ComputeActiveInHierarchy();
            o.SetActiveInHierarchy(active);
            if (wasActive && !active)
            {
                // Routines belong to active objects only.
                foreach (var c in o.Components)
                {
                    context.Routines.StopAll(c);
                }
            }

            // Walks a snapshot, since callbacks run by Refresh may add or remove components. The
            // child loop does the same for reparenting.
            foreach (var c in o.Components.ToArray())
            {
                Refresh(c);
            }

            foreach (var child in o.Transform.Children.ToArray())
            {
                Walk(child.SceneObject);
            }
        }
    }

    /// <summary>Disable and destroy callbacks for an object's whole subtree, before it is removed.</summary>
    public void TearDown(SceneObject root)
    {
        // One list for every teardown; a nested one (a callback destroying at once) works past the end.
        var all = _tearDown;
        // Marks this call's slice of the shared list. With 3 components the outer call owns 0 to
        // 2; a teardown started by one of their callbacks appends from 3 and removes its own slice
        // before returning, so the outer indices hold.
        var start = all.Count;
        Collect(root, all);
        var end = all.Count;
        // Disabling is a pass of its own, so the subtree's OnDisable calls come before Finish
        // makes the first OnDestroy call.
        for (var i = start; i < end; i++)
        {
            var c = all[i];
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Unregister(c);
                Call(c, static x => x.OnDisable());
            }
        }

        for (var i = start; i < end; i++)
        {
            Finish(all[i]);
        }

        all.RemoveRange(start, end - start);

        static void Collect(SceneObject o, List<Component> into)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                into.Add(components[i]);
            }

            var children = o.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i].SceneObject, into);
            }
        }
    }

    public void TearDown(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Unregister(c);
            Call(c, static x => x.OnDisable());
        }

        Finish(c);
    }

    /// <summary>
    /// Common end of both teardowns; expects OnDisable to have run already. OnDestroy goes only to
    /// a component that had OnCreate, so one whose object was never active goes without a callback.
    /// </summary>
    private void Finish(Component c)
    {
        context.Routines.StopAll(c);
        c.Delayed?.CancelAll();
        if (c.Created && !c.Destroyed)
        {
            Call(c, static x => x.OnDestroy());
        }

        c.Destroyed = true;
    }

    /// <summary>
    /// A negative delay counts as zero. With Elapsed at 10 and a delay of 2.5 the target falls due
    /// at 12.5 and goes in the first RunDestroys at or after that time.
    /// </summary>
    public void QueueDestroy(object target, float delay) =>
        _destroyQueue.Add((target, context.Time.Elapsed + Math.Max(0f, delay)));

    /// <summary>End of frame: destroy what is due.</summary>
    public void RunDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Kept between frames: a destroy waiting out its delay must not cost an allocation a frame.
        var now = context.Time.Elapsed;
        // Due targets move to their own list first, because their callbacks may queue more
        // destroys. Those wait for the next RunDestroys, even with no delay.
        var due = _dueDestroys;
        due.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i].Due <= now)
            {
                due.Add(_destroyQueue[i].Target);
                _destroyQueue.RemoveAt(i--);
            }
        }

        // The guards in the cases skip a target that was queued twice or that an earlier one in
        // this batch already destroyed.
        foreach (var target in due)
        {
            switch (target)
            {
                case SceneObject o when !o.IsDestroyed:
                    o.DestroyNow();
                    break;
                case Component c when !c.Destroyed:
                    c.SceneObject.RemoveComponentNow(c);
                    break;
            }
        }

        due.Clear();
    }

    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var spare = _spareStartBatch;
        if (spare is null)
        {
            var copy = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in copy)
            {
                Start(c);
            }

            return;
        }

        var batch = _pendingStart;
        // From here on, components enabled by an OnStart land in the other list and wait for the
        // next RunPendingStarts.
        _pendingStart = spare;
        _spareStartBatch = null;
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                Start(batch[i]);
            }
        }
        finally
        {
            batch.Clear();
            _spareStartBatch = batch;
        }
    }

    private void Start(Component c)
    {
        if (c.Started || c.Destroyed)
        {
            return;
        }

        if (!c.EnabledCalled)
        {
            // Disabled before its first frame: it starts when enabled again.
            return;
        }

        c.Started = true;
        Call(c, static x => x.OnStart());
    }

    public void RunUpdate() => Run(_update, static c => c.OnUpdate());

    public void RunFixedUpdate() => Run(_fixedUpdate, static c => c.OnFixedUpdate());

    public void RunLateUpdate() => Run(_lateUpdate, static c => c.OnLateUpdate());

    private void Run(PhaseList list, Action<Component> call)
    {
        list.BeginIteration();
        try
        {
            // Count is fixed up front, so a component registered during the walk waits for the
            // next one.
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                // A null hole fails this pattern. Started is checked because registration happens
                // on enabling, which comes before OnStart.
                if (c is { Started: true, EnabledCalled: true })
                {
                    Call(c, call);
                }
            }
        }
        finally
        {
            list.EndIteration();
        }
    }

    /// <summary>Calls a component and logs what it throws: one faulty component never stops the game.</summary>
    public void Call(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            context.Log.Exception(e);
        }
    }

    private void Register(Component c)
    {
        c.Phases = PhasesOf(c.GetType());
        if (c.Phases == PhaseMask.None)
        {
            return;
        }

        if ((c.Phases & PhaseMask.Update) != 0)
        {
            _update.Add(c);
        }

        if ((c.Phases & PhaseMask.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(c);
        }

        if ((c.Phases & PhaseMask.LateUpdate) != 0)
        {
            _lateUpdate.Add(c);
        }

        if ((c.Phases & PhaseMask.Gizmos) != 0)
        {
            _gizmos.Add(c);
        }

        if ((c.Phases & PhaseMask.Gui) != 0)
        {
            _gui.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        if (c.Phases == PhaseMask.None)
        {
            return;
        }

        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
        _gizmos.Remove(c);
        _gui.Remove(c);
    }
}

/// <summary>
/// Components of one phase in registration order. Removal during iteration leaves a hole that
/// is compacted afterwards, so the loop never copies the list.
/// </summary>
public sealed class PhaseList
{
    /// <summary>
    /// A null entry is a hole left by Remove. For each component held, _items[_slots[c]] is that
    /// component; Add, Remove and Compact keep it so.
    /// </summary>
    private readonly List<Component?> _items = [];
    private readonly Dictionary<Component, int> _slots = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A depth rather than a flag, so nested walks of one list delay compaction until the outermost
    /// ends.
    /// </summary>
    private int _iterating;
    private int _holes;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    internal void Add(Component c)
    {
        if (_slots.ContainsKey(c))
        {
            return;
        }

        // A component removed and added again during a walk gets a new slot at the end; its old
        // slot stays a hole.
        _slots[c] = _items.Count;
        _items.Add(c);
    }

    internal void Remove(Component c)
    {
        if (!_slots.Remove(c, out var slot))
        {
            return;
        }

        _items[slot] = null;
        _holes++;
        if (_iterating == 0)
        {
            Compact();
        }
    }

    internal void BeginIteration() => _iterating++;

    internal void EndIteration()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        // Slides the survivors down in order. [A, null, B, null] becomes [A, B]: B moves from 2 to
        // 1, its slot is updated, and the last two entries are cut.
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if (c is null)
            {
                continue;
            }

            _items[write] = c;
            _slots[c] = write;
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
