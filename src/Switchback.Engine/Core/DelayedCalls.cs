using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>The pending delayed calls of one component, by operation name.</summary>
internal sealed class DelayedCalls(Component owner)
{
    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    public Component Owner => owner;

    public void Add(string name, float delay, float rate)
    {
        var action = MethodCache.Action(owner.GetType(), name)(owner);
        var now = owner.Context.Time.Elapsed;
        _entries.Add(new Entry(name, action, now + Math.Max(0f, delay), rate));
    }

    public void Cancel(string name) => _entries.RemoveAll(e => e.Name == name);

    public void CancelAll() => _entries.Clear();

    public bool IsPending(string name) => _entries.Exists(e => e.Name == name);

    /// <summary>Runs the calls that are due; a repeating call catches up at most a few times per frame.</summary>
    public void RunDue(EngineContext ctx)
    {
        var now = ctx.Time.Elapsed;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Due > now + 1e-9)
            {
                continue;
            }

            if (e.Rate > 0f)
            {
                var due = e.Due;
                var catchUp = 0;
                do
                {
                    due += e.Rate;
                    catchUp++;
                }
                while (due <= now && catchUp < 4);

                _entries[i] = e with { Due = Math.Max(due, now) };
            }
            else
            {
                _entries.RemoveAt(i--);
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
                return;
            }
        }
    }

    private readonly record struct Entry(string Name, Action Action, double Due, float Rate);
}

/// <summary>All components with delayed calls in one game.</summary>
internal sealed class DelayedCallScheduler(EngineContext context)
{
    private readonly List<DelayedCalls> _tracked = [];

    public void Track(DelayedCalls calls) => _tracked.Add(calls);

    public void RunDue()
    {
        var count = _tracked.Count;
        for (var i = 0; i < count; i++)
        {
            var calls = _tracked[i];
            if (calls.Count > 0 && !calls.Owner.Destroyed)
            {
                calls.RunDue(context);
            }
        }

        _tracked.RemoveAll(static c => c.Owner.Destroyed);
    }
}

/// <summary>Resolves operations by name once per type and name; later calls reuse the lookup.</summary>
internal static class MethodCache
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Func<Component, Action>> s_actions = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), Func<Component, object?, System.Collections.IEnumerator>> s_routines = new();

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
                : (target, _) => (System.Collections.IEnumerator)method.Invoke(target, null)!;
        });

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
