using System.Reflection;

namespace Switchback.Engine.UI;

/// <summary>
/// One entry of a control's event list: a plain delegate, or a public operation of a component
/// named in the scene's data. Named operations are looked up when added and bound to a delegate
/// once; a copy made by instantiating a template points at the copied component and binds again
/// on first use. Plain delegates belong to the running code and are not copied with a template.
/// </summary>
[Serializable]
internal sealed class UiCall
{
    public Component? Target;
    public string? Method;
    public object? Argument;
    public bool HasArgument;

    /// <summary>For value events: whether the operation takes the event's value.</summary>
    public bool PassesValue;

    [NonSerialized]
    public Delegate? Bound;

    public bool IsPersistent => Target is not null;
}

/// <summary>
/// A list of things a control does when used: plain actions, or a public operation of a component
/// (bound by component and method name, optionally with a fixed argument).
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private readonly List<UiCall> _calls = [];

    public int Count => _calls.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _calls.Add(new UiCall { Bound = action });
    }

    public void RemoveListener(Action action) => _calls.RemoveAll(c => !c.IsPersistent && (Action?)c.Bound == action);

    /// <summary>Calls <paramref name="methodName"/> (public, no parameters) on <paramref name="target"/>.</summary>
    public void AddCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new UiCall { Target = target, Method = methodName };
        call.Bound = UiBinding.BindAction(call);
        _calls.Add(call);
    }

    /// <summary>Calls <paramref name="methodName"/> on <paramref name="target"/> with a fixed argument.</summary>
    public void AddCall<T>(Component target, string methodName, T argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new UiCall { Target = target, Method = methodName, Argument = argument, HasArgument = true };
        call.Bound = UiBinding.BindAction(call);
        _calls.Add(call);
    }

    public void RemoveAllListeners() => _calls.Clear();

    /// <summary>Runs every entry in the order added; a failing entry is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Target is { IsDestroyed: true })
                continue;
            try
            {
                var action = (Action?)call.Bound;
                if (action is null && call.IsPersistent)
                    call.Bound = action = UiBinding.BindAction(call);
                action?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>Like <see cref="UiEvent"/>, for controls that pass a value (a slider's value, a pointer event).</summary>
[Serializable]
public sealed class UiEvent<T>
{
    private readonly List<UiCall> _calls = [];

    public int Count => _calls.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _calls.Add(new UiCall { Bound = action, PassesValue = true });
    }

    public void RemoveListener(Action<T> action) => _calls.RemoveAll(c => !c.IsPersistent && (Action<T>?)c.Bound == action);

    /// <summary>
    /// Calls <paramref name="methodName"/> on <paramref name="target"/>: with the event's value when it
    /// takes one parameter that the value fits, without it when it takes none.
    /// </summary>
    public void AddCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new UiCall { Target = target, Method = methodName, PassesValue = true };
        UiBinding.BindValue<T>(call);
        _calls.Add(call);
    }

    /// <summary>Calls <paramref name="methodName"/> on <paramref name="target"/> with a fixed argument, ignoring the value.</summary>
    public void AddCall<TArg>(Component target, string methodName, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = new UiCall { Target = target, Method = methodName, Argument = argument, HasArgument = true };
        call.Bound = UiBinding.BindAction(call);
        _calls.Add(call);
    }

    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke(T value)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Target is { IsDestroyed: true })
                continue;
            try
            {
                if (call.Bound is null && call.IsPersistent)
                {
                    if (call.PassesValue)
                        UiBinding.BindValue<T>(call);
                    else
                        call.Bound = UiBinding.BindAction(call);
                }
                switch (call.Bound)
                {
                    case Action<T> withValue:
                        withValue(value);
                        break;
                    case Action plain:
                        plain();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

internal static class UiBinding
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>A delegate taking nothing: the operation, with its fixed argument if it has one.</summary>
    public static Action BindAction(UiCall call)
    {
        var target = call.Target!;
        var argumentType = call.HasArgument ? call.Argument?.GetType() ?? typeof(object) : null;
        var method = Find(target.GetType(), call.Method!, argumentType, call.HasArgument);
        if (!call.HasArgument)
            return method.CreateDelegate<Action>(target);
        var p = method.GetParameters()[0].ParameterType;
        var bind = typeof(UiBinding).GetMethod(nameof(BindConstant), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(p);
        return (Action)bind.Invoke(null, [method, target, call.Argument])!;
    }

    /// <summary>Binds an operation that takes the event's value, or nothing.</summary>
    public static void BindValue<T>(UiCall call)
    {
        var target = call.Target!;
        var method = FindForValue(target.GetType(), call.Method!, typeof(T));
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            call.Bound = method.CreateDelegate<Action>(target);
            return;
        }
        if (ps[0].ParameterType == typeof(T))
        {
            call.Bound = method.CreateDelegate<Action<T>>(target);
            return;
        }
        var bind = typeof(UiBinding).GetMethod(nameof(BindWidened), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(typeof(T), ps[0].ParameterType);
        call.Bound = (Action<T>)bind.Invoke(null, [method, target])!;
    }

    /// <summary>A public instance method taking no parameters, or exactly one that fits the argument.</summary>
    private static MethodInfo Find(Type type, string name, Type? argument, bool hasArgument)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var m in type.GetMethods(Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                continue;
            var ps = m.GetParameters();
            if (!hasArgument ? ps.Length == 0 : ps.Length == 1 && Fits(ps[0].ParameterType, argument))
                return m;
        }
        var wanted = hasArgument ? $"({argument?.Name ?? "null"})" : "()";
        throw new ArgumentException($"{type.Name} has no public operation {name}{wanted}", nameof(name));
    }

    private static bool Fits(Type parameter, Type? argument) =>
        argument is null || argument == typeof(object) ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsAssignableFrom(argument);

    /// <summary>Prefers a method taking the value; falls back to one taking nothing.</summary>
    private static MethodInfo FindForValue(Type type, string name, Type value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        MethodInfo? withoutValue = null;
        foreach (var m in type.GetMethods(Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(value))
                return m;
            if (ps.Length == 0)
                withoutValue = m;
        }
        return withoutValue ?? throw new ArgumentException($"{type.Name} has no public operation {name}({value.Name}) or {name}()", nameof(name));
    }

    private static Action BindConstant<TParam>(MethodInfo method, object target, object? argument)
    {
        var typed = method.CreateDelegate<Action<TParam>>(target);
        var value = (TParam)argument!;
        return () => typed(value);
    }

    private static Action<T> BindWidened<T, TParam>(MethodInfo method, object target)
        where T : TParam
    {
        var typed = method.CreateDelegate<Action<TParam>>(target);
        return v => typed(v);
    }
}
