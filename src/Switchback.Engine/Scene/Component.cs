using System.Collections;
using Switchback.Engine.Physics;

namespace Switchback.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>. Override the callbacks you
/// need; the loop calls only the overridden ones, from lists built once per type.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool Destroyed;
    internal PhaseMask Phases;
    internal DelayedCalls? Delayed;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>A disabled component gets no callbacks; its object and other components go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _sceneObject?.Context?.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject is { ActiveInHierarchy: true };

    public bool IsDestroyed => Destroyed;

    /// <summary>Opts this component into callbacks while a scene is being edited rather than played.</summary>
    public virtual bool RunInEditMode => false;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- lifecycle -------------------------------------------------------------------

    /// <summary>Once, when the object is first active in a running scene.</summary>
    public virtual void OnCreate()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    /// <summary>Once, before the first <see cref="OnUpdate"/> or <see cref="OnFixedUpdate"/>.</summary>
    public virtual void OnStart()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnFixedUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnDestroy()
    {
    }

    // ---- hooks the modules call ------------------------------------------------------

    public virtual void OnCollisionBegin(Collision collision)
    {
    }

    public virtual void OnCollisionStay(Collision collision)
    {
    }

    public virtual void OnCollisionEnd(Collision collision)
    {
    }

    public virtual void OnTriggerBegin(Collider other)
    {
    }

    public virtual void OnTriggerStay(Collider other)
    {
    }

    public virtual void OnTriggerEnd(Collider other)
    {
    }

    public virtual void OnTriggerBegin2D(Collider2D other)
    {
    }

    public virtual void OnPreCull()
    {
    }

    public virtual void OnPreRender()
    {
    }

    public virtual void OnPostRender()
    {
    }

    public virtual void OnWillRenderObject()
    {
    }

    public virtual void OnDrawGizmos()
    {
    }

    public virtual void OnDrawGizmosSelected()
    {
    }

    public virtual void OnGui()
    {
    }

    /// <summary>A designer changed a value of this component in the editor.</summary>
    public virtual void OnValidate()
    {
    }

    /// <summary>After <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> copied the fields: fix up what a field copy cannot.</summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    // ---- routines --------------------------------------------------------------------

    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine, null);

    /// <summary>Starts the operation of this name that returns an <see cref="IEnumerator"/>.</summary>
    public Routine StartRoutine(string methodName) =>
        Context.Routines.Start(this, MethodCache.Routine(GetType(), methodName, hasArgument: false)(this, null), methodName);

    public Routine StartRoutine(string methodName, object? argument) =>
        Context.Routines.Start(this, MethodCache.Routine(GetType(), methodName, hasArgument: true)(this, argument), methodName);

    /// <summary>
    /// Readies the scheduler for <paramref name="count"/> more routines at once than are running,
    /// so starting them in play makes no garbage (a load calls this, knowing how many may fly).
    /// </summary>
    protected void ReserveRoutines(int count) => Context.Routines.Reserve(Context.Routines.Count + count);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopRoutine(string methodName) => Context.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Context.Routines.StopAll(this);

    // ---- delayed calls by name -------------------------------------------------------

    public void Invoke(string methodName, float delay) => DelayedCallsOf().Add(methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "A repeating call needs a positive rate.");
        }

        DelayedCallsOf().Add(methodName, delay, repeatRate);
    }

    public void CancelInvoke() => Delayed?.CancelAll();

    public void CancelInvoke(string methodName) => Delayed?.Cancel(methodName);

    public bool IsInvoking() => Delayed is { Count: > 0 };

    public bool IsInvoking(string methodName) => Delayed?.IsPending(methodName) ?? false;

    private DelayedCalls DelayedCallsOf()
    {
        if (Delayed is null)
        {
            Delayed = new DelayedCalls(this, Context.DelayedCalls);
            Context.DelayedCalls.Track(Delayed);
        }

        return Delayed;
    }

    internal EngineContext Context => _sceneObject?.Context ?? EngineContext.Current;

    public override string ToString() => $"{(_sceneObject is null ? "?" : _sceneObject.Name)} ({GetType().Name})";
}
