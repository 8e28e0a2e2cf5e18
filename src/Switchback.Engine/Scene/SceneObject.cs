/*
 * Models a node of the scene tree: it owns its components and its active flags, while the parent
 * and child links live in its Transform. An object without a parent is listed in its scene's
 * roots, and one without a scene is inactive and has no lifecycle service to call. Changes to
 * activation, parenting or scene go through HierarchyChanged, which hands over to the context's
 * Lifecycle or, without a context, just updates the flags. Copying builds a clone, places it and
 * then activates it. Destruction is either queued with Lifecycle or done at once by DestroyNow,
 * which both routes for objects without a context share.
 */
namespace Switchback.Engine;

/// <summary>
/// Values are separate bits, so they can be combined with the | operator.
/// </summary>
[Flags]
public enum HideFlags
{
    None = 0,

    /// <summary>Generated at run time; never written with the scene.</summary>
    DontSave = 1,

    /// <summary>Kept when unused assets are released.</summary>
    DontUnload = 2,
}

/// <summary>
/// An object of a scene: a transform, a list of components, a name, tag and layer, and an
/// active flag. Templates are objects outside every scene, copied by <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    /// <summary>
    /// The object's own switch, kept apart from the effective state below so that a child keeps its
    /// setting while a parent is switched off and on.
    /// </summary>
    private bool _activeSelf = true;
    /// <summary>
    /// A stored result, not computed on read: it is right only after HierarchyChanged or Lifecycle
    /// has refreshed it following a change.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object at the root of the scene being built or played.</summary>
    public SceneObject(string name = "Object")
        : this(name, EngineContext.CurrentOrNull?.Scenes.CreationScene)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        // The transform becomes component 0. It must exist before the active flag is computed at
        // the end, which reads its parent.
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        // False while the scene is still being built, since that scene is not live; Swap activates
        // the roots once it is.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>An object that lives outside every scene and is only ever copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null) { IsTemplate = true };

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
    }

    public HideFlags HideFlags { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public EngineContext? Context => Scene?.Context;

    public bool IsTemplate { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the same value again does nothing, so no callbacks are run for it.
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        HierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component; otherwise
    /// creation or the cast throws before this object is changed.
    /// </summary>
    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type.Name}.", nameof(type))));

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{Name} is destroyed.");
        }

        // Transform is sealed, so comparing the exact type is enough to catch it.
        if (component.GetType() == typeof(Transform))
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        // Attached and listed before Refresh, so that code run by it can reach this object and
        // find the component on it. Without a context, as on a template, Refresh is skipped.
        component.Attach(this);
        _components.Add(component);
        Context?.Lifecycle.Refresh(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // Destroying an object flags its components but leaves them in the list, so without
            // this test a destroyed object would still hand them out. The first match in the order
            // of adding wins.
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the method returns false, in spite of its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                result.Add(t);
            }
        }

        return [.. result];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are let through because they have no scene and so are not active in any
        // hierarchy; without the exception a search on one would find nothing by default.
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            // The child's own flag is enough at this point, as its parent has already passed the
            // check. Skipping it skips its subtree as well.
            if (!includeInactive && !child.SceneObject._activeSelf)
            {
                continue;
            }

            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return [.. result];

        static void Collect(SceneObject o, List<T> into, bool includeInactive)
        {
            // Tests own flags from the starting object downwards and does not look at that
            // object's ancestors or scene, so this works on templates too.
            if (!includeInactive && !o._activeSelf)
            {
                return;
            }

            foreach (var c in o._components)
            {
                if (c is T t && !c.Destroyed)
                {
                    into.Add(t);
                }
            }

            foreach (var child in o.Transform.Children)
            {
                Collect(child.SceneObject, into, includeInactive);
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object, then climbs to the root. Inactive objects are searched like
        // active ones.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    // ---- copying ---------------------------------------------------------------------

    /// <summary>A deep copy of the template in the running scene; references inside the copy point at the copy.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template, EngineContext.Current.Scenes.CreationScene);
        if (parent is not null)
        {
            // The template's local values are kept and now count relative to the parent; a
            // template at local (1,0,0) under a parent at (10,0,0), unrotated and unscaled,
            // appears at (11,0,0).
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        copy.Activate();
        return copy;
    }

    public static SceneObject Instantiate(SceneObject template, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template, EngineContext.Current.Scenes.CreationScene);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Position and rotation are world values, so this must follow SetParent, which converts
        // nothing here. Set earlier, they would be taken as local values once the parent is
        // assigned.
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.Activate();
        return copy;
    }

    /// <summary>Copies a component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        // Found by position because the object may carry several components of the same type: with
        // Transform, A, A the second A has index 2. This relies on the clone keeping the
        // template's component order.
        var index = template.SceneObject.ComponentIndex(template);
        var copy = Instantiate(template.SceneObject, parent);
        return (T)copy._components[index];
    }

    /// <summary>
    /// With a null scene the object stands outside every root list; with a scene it is added to
    /// that scene's roots like a normal one.
    /// </summary>
    internal static SceneObject CreateDetached(string name, Scene? scene) => new(name, scene);

    internal int ComponentIndex(Component c) => _components.IndexOf(c);

    /// <summary>
    /// Skips Lifecycle.Refresh, unlike AddComponent, so the component waits until the copy is
    /// activated. A Transform is not listed again because the constructor has already added one,
    /// which also keeps the indexes in line with the template.
    /// </summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        if (c.GetType() != typeof(Transform))
        {
            _components.Add(c);
        }
    }

    /// <summary>
    /// Changes the flag alone, with no update of the hierarchy and no callbacks; Activate has to
    /// follow for it to take effect.
    /// </summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>
    /// Sets the field without touching root lists or children.
    /// </summary>
    internal void SetSceneForClone(Scene scene) => Scene = scene;

    // ---- destruction -----------------------------------------------------------------

    /// <summary>Destroys the object (with its children) or component at the end of the frame, or after a delay in game time.</summary>
    public static void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (target.Context is { } ctx)
        {
            ctx.Lifecycle.QueueDestroy(target, delay);
        }
        else
        {
            // Without a context there is no end of frame to wait for, so the object goes at once
            // and the delay has no effect.
            target.DestroyNow();
        }
    }

    public static void Destroy(Component? target, float delay = 0f)
    {
        if (target is null || target.Destroyed)
        {
            return;
        }

        // An object cannot exist without its transform, so destroying the transform means
        // destroying the whole object.
        if (target is Transform t)
        {
            Destroy(t.SceneObject, delay);
            return;
        }

        if (target.SceneObject.Context is { } ctx)
        {
            ctx.Lifecycle.QueueDestroy(target, delay);
        }
        else
        {
            target.SceneObject.RemoveComponentNow(target);
        }
    }

    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is { IsDestroyed: false })
        {
            target.DestroyNow();
        }
    }

    public static void DestroyImmediate(Component? target)
    {
        if (target is null || target.Destroyed)
        {
            return;
        }

        if (target is Transform t)
        {
            DestroyImmediate(t.SceneObject);
        }
        else
        {
            target.SceneObject.RemoveComponentNow(target);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Callbacks run by TearDown still see parent, scene and flags as they were. Marking comes
        // next and unlinking last.
        var ctx = Context;
        // Callbacks first, while the whole subtree is still intact.
        ctx?.Lifecycle.TearDown(this);
        // Flags the whole subtree, so references held to a descendant also report it as destroyed.
        // Just the top object is unlinked afterwards; descendants stay attached to their destroyed
        // parents.
        MarkDestroyed(this);

        if (Transform.Parent is { } parent)
        {
            parent.DetachChild(Transform);
            Transform.SetParentRaw(null);
        }
        else
        {
            // An object without a parent is found in the root list instead, so that is where it
            // has to be removed.
            Scene?.RemoveRoot(this);
        }

        static void MarkDestroyed(SceneObject o)
        {
            o.IsDestroyed = true;
            o._activeInHierarchy = false;
            foreach (var c in o._components)
            {
                c.Destroyed = true;
            }

            var children = o.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                MarkDestroyed(children[i].SceneObject);
            }
        }
    }

    internal void RemoveComponentNow(Component c)
    {
        // Torn down before it is flagged and removed, so its callbacks can still find it on the
        // object.
        Context?.Lifecycle.TearDown(c);
        c.Destroyed = true;
        _components.Remove(c);
    }

    // ---- scene membership ------------------------------------------------------------

    internal int RootIndex => Scene?.RootIndexOf(this) ?? -1;

    internal void SetRootIndex(int index) => Scene?.SetRootIndex(this, index);

    /// <summary>
    /// Called with AttachToRoots by Transform.SetParent, which keeps an object either in a root
    /// list or in a parent's children.
    /// </summary>
    internal void DetachFromRoots() => Scene?.RemoveRoot(this);

    internal void AttachToRoots() => Scene?.AddRoot(this);

    /// <summary>
    /// Called after the transform has been linked to its new parent. The subtree takes over the
    /// parent's scene, which is null under a template; root lists are the caller's business.
    /// </summary>
    internal void MoveToScene(SceneObject newParent)
    {
        if (newParent.Scene == Scene)
        {
            return;
        }

        SetSceneRecursive(this, newParent.Scene);
        IsTemplate = newParent.IsTemplate;

        static void SetSceneRecursive(SceneObject o, Scene? scene)
        {
            o.Scene = scene;
            foreach (var child in o.Transform.Children)
            {
                SetSceneRecursive(child.SceneObject, scene);
            }
        }
    }

    internal void MoveRootToScene(Scene scene)
    {
        // Must come before the scene is changed, because the old root list is reached through
        // Scene.
        Scene?.RemoveRoot(this);
        SetScene(this, scene);
        scene.AddRoot(this);
        // The target scene may differ in being live, so the active flags are recomputed after the
        // whole subtree has moved.
        HierarchyChanged();

        static void SetScene(SceneObject o, Scene s)
        {
            o.Scene = s;
            foreach (var child in o.Transform.Children)
            {
                SetScene(child.SceneObject, s);
            }
        }
    }

    /// <summary>Activation or parenting changed: recompute active-in-hierarchy below here and run the callbacks.</summary>
    internal void HierarchyChanged()
    {
        // With a context, Lifecycle handles flags and callbacks together. Without one there is
        // nobody to call, so the flags alone are updated.
        if (Context is { } ctx)
        {
            ctx.Lifecycle.ActivationChanged(this);
        }
        else
        {
            UpdateActiveFlags(this);
        }
    }

    internal void Activate() => HierarchyChanged();

    internal static void UpdateActiveFlags(SceneObject o)
    {
        // Parent before children: the computation for a child reads the parent's stored flag,
        // which must already be the new one.
        o._activeInHierarchy = o.ComputeActiveInHierarchy();
        foreach (var child in o.Transform.Children)
        {
            UpdateActiveFlags(child.SceneObject);
        }
    }

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed || Scene is null || !Scene.IsLive)
        {
            return false;
        }

        // Looks one level up and trusts that flag to cover the remaining ancestors. A child with
        // its own flag set under an inactive parent thus gets false.
        return Transform.Parent is not { } p || p.SceneObject._activeInHierarchy;
    }

    // ---- finding ---------------------------------------------------------------------

    /// <summary>The first active object of this name (or '/'-separated path from a root) in the running scenes.</summary>
    public static SceneObject? Find(string name) => EngineContext.Current.Scenes.Find(name);

    /// <summary>The first active object with this tag in the running scenes.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => EngineContext.Current.Scenes.FindAllWithTag(tag);

    /// <summary>
    /// Gathers the full array and takes its first element, so it costs as much as finding them all;
    /// null when there is none.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        // Passing a child keeps its entire tree, since the object moved is the topmost ancestor.
        var root = target.Transform.Root.SceneObject;
        root.MoveRootToScene(EngineContext.Current.Scenes.PersistentScene);
    }

    public override string ToString() => Name;
}
