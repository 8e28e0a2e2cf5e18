using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>The pending delayed calls of one component, by operation name.</summary>
internal sealed class DelayedCalls(Component owner, DelayedCallScheduler scheduler)
{
    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    public Component Owner => owner;

    public void Add(string name, float delay, float rate)
    {
        var action = MethodCache.Action(owner.GetType(), name)(owner);
        var now = owner.Context.Time.Elapsed;
        _entries.Add(new Entry(name, action, now + Math.Max(0f, delay), rate, scheduler.NextSequence(), 0, 0));
    }

    public void Cancel(string name)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Name == name)
            {
                _entries.RemoveAt(i);
            }
        }
    }

    public void CancelAll() => _entries.Clear();

    public bool IsPending(string name)
    {
        foreach (var e in _entries)
        {
            if (e.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds the calls due by now that were scheduled before this pass began.</summary>
    public void CollectDue(double now, long passStart, List<DueCall> into)
    {
        foreach (var e in _entries)
        {
            if (e.Due <= now + 1e-9 && e.Sequence < passStart)
            {
                into.Add(new DueCall(this, e.Sequence, e.Due));
            }
        }
    }

    /// <summary>
    /// Runs the call if it is still pending as collected: a single one goes, a repeating one moves
    /// on by its rate. True when it repeats, with its next due time.
    /// </summary>
    public bool Run(in DueCall call, EngineContext ctx, out double nextDue)
    {
        nextDue = 0;
        var index = _entries.Count - 1;
        while (index >= 0 && _entries[index].Sequence != call.Sequence)
        {
            index--;
        }

        if (index < 0 || _entries[index].Due != call.Due)
        {
            // Cancelled by an earlier call.
            return false;
        }

        var e = _entries[index];
        var repeats = e.Rate > 0f;
        if (repeats)
        {
            // Every period that came due runs (frames may be longer than the rate), up to a cap
            // per frame like the fixed steps; a longer backlog is skipped, keeping the phase.
            var frame = ctx.Time.FrameCount;
            var runs = e.RunFrame == frame ? e.RunsThisFrame + 1 : 1;
            nextDue = e.Due + e.Rate;
            if (runs >= MaxRunsPerFrame)
            {
                var now = ctx.Time.Elapsed;
                while (nextDue <= now + 1e-9)
                {
                    nextDue += e.Rate;
                }
            }

            _entries[index] = e with { Due = nextDue, RunFrame = frame, RunsThisFrame = runs };
        }
        else
        {
            _entries.RemoveAt(index);
        }

        try
        {
            e.Action();
        }
        catch (Exception ex)
        {
            ctx.Log.Exception(ex);
        }

        if (owner.Destroyed)
        {
            _entries.Clear();
            return false;
        }

        return repeats;
    }

    private const int MaxRunsPerFrame = 8;

    private readonly record struct Entry(string Name, Action Action, double Due, float Rate, long Sequence, int RunFrame, int RunsThisFrame);
}

/// <summary>A call found due this frame: its component's calls, its scheduling number and due time.</summary>
internal readonly record struct DueCall(DelayedCalls Calls, long Sequence, double Due);

/// <summary>All components with delayed calls in one game.</summary>
internal sealed class DelayedCallScheduler(EngineContext context)
{
    private readonly List<DelayedCalls> _tracked = [];
    // Sized ahead: the first frame with calls due would otherwise make its array in play.
    private readonly List<DueCall> _due = new(16);

    // Made with the scheduler: a shared one would be made at the first frame with two calls due, in play.
    private readonly DueOrder _order = new();
    private long _sequence;

    public long NextSequence() => _sequence++;

    public void Track(DelayedCalls calls) => _tracked.Add(calls);

    /// <summary>
    /// Runs every call that is due, across components, in the order of their due times. A call
    /// cancelled by an earlier one does not run; one scheduled during the pass waits for the next frame.
    /// </summary>
    public void RunDue()
    {
        var now = context.Time.Elapsed;
        var passStart = _sequence;
        foreach (var calls in _tracked)
        {
            if (calls.Count > 0 && !calls.Owner.Destroyed)
            {
                calls.CollectDue(now, passStart, _due);
            }
        }

        if (_due.Count > 0)
        {
            // Insertion sort: few calls fall due in one frame, and List.Sort would allocate a delegate.
            for (var i = 1; i < _due.Count; i++)
            {
                var item = _due[i];
                var j = i - 1;
                while (j >= 0 && _order.Compare(_due[j], item) > 0)
                {
                    _due[j + 1] = _due[j];
                    j--;
                }

                _due[j + 1] = item;
            }

            for (var i = 0; i < _due.Count; i++)
            {
                var call = _due[i];
                if (call.Calls.Owner.Destroyed || !call.Calls.Run(call, context, out var nextDue) || nextDue > now + 1e-9)
                {
                    continue;
                }

                // A repeating call behind by more than one period comes round again in its place.
                var again = call with { Due = nextDue };
                var at = _due.BinarySearch(i + 1, _due.Count - i - 1, again, _order);
                _due.Insert(at < 0 ? ~at : at, again);
            }

            _due.Clear();
        }

        _tracked.RemoveAll(static c => c.Owner.Destroyed);
    }

    private sealed class DueOrder : IComparer<DueCall>
    {
        public int Compare(DueCall a, DueCall b)
        {
            var byDue = a.Due.CompareTo(b.Due);
            return byDue != 0 ? byDue : a.Sequence.CompareTo(b.Sequence);
        }
    }
}

/// <summary>Resolves operations by name once per type and name; later calls reuse the lookup.</summary>
internal static class MethodCache
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Func<Component, Action>> s_actions = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), Func<Component, object?, System.Collections.IEnumerator>> s_routines = new();

    // The first comparison of two keys makes the runtime's comparers for their parts; done here,
    // that one-off falls to the first lookup (a load) rather than the first repeated one (play).
    static MethodCache()
    {
        _ = EqualityComparer<(Type, string)>.Default.Equals((typeof(Component), ""), (typeof(Component), ""));
        _ = EqualityComparer<(Type, string, bool)>.Default.Equals((typeof(Component), "", false), (typeof(Component), "", false));
    }

    public static Func<Component, Action> Action(Type type, string name) => s_actions.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0)
            ?? throw new ArgumentException($"{key.Item1.Name} has no operation \"{key.Item2}\" without parameters.", nameof(name));
        return target => method.CreateDelegate<Action>(target);
    });

    public static Func<Component, object?, System.Collections.IEnumerator> Routine(Type type, string name, bool hasArgument) =>
        s_routines.GetOrAdd((type, name, hasArgument), static key =>
        {
            var wanted = key.Item3 ? 1 : 0;
            var method = Find(key.Item1, key.Item2, m => m.GetParameters().Length == wanted && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType))
                ?? throw new ArgumentException($"{key.Item1.Name} has no routine \"{key.Item2}\" taking {wanted} argument(s).", nameof(name));
            return key.Item3
                ? (target, arg) => (System.Collections.IEnumerator)method.Invoke(target, [ConvertArgument(arg, method.GetParameters()[0].ParameterType)])!
                : (Func<Component, object?, System.Collections.IEnumerator>)typeof(MethodCache)
                    .GetMethod(nameof(WithoutArgument), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(method.DeclaringType!)
                    .Invoke(null, [method])!;
        });

    // A typed open delegate calls the routine without the argument array and boxing of a reflected call.
    private static Func<Component, object?, System.Collections.IEnumerator> WithoutArgument<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Func<T, System.Collections.IEnumerator>>();
        return (target, _) => call((T)target);
    }

    private static object? ConvertArgument(object? arg, Type wanted) =>
        arg is null || wanted.IsInstanceOfType(arg) ? arg : Convert.ChangeType(arg, wanted, System.Globalization.CultureInfo.InvariantCulture);

    private static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> match)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && match(m))
                {
                    return m;
                }
            }
        }

        return null;
    }
}
