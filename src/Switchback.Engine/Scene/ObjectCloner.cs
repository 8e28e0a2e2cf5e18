/*
 * Copies an object tree in three passes that share one map from template objects to their copies.
 * CloneTree builds the objects, transforms and blank components and fills the map; CopyFields then
 * carries scene data across, with CopyValue using the map to redirect references; OnCloned runs
 * last, when the whole copy is filled in. The order matters, because a field can refer to an
 * object further down the tree. Which component fields count as scene data is worked out by
 * reflection and cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>Marks a non-public field as scene data: <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>
/// Deep copies of object trees. A copy gets fresh components (constructor defaults) whose scene
/// data is copied from the template: public fields, [SceneField] fields and auto-properties with a
/// public setter. References to objects and components inside the template point at the copies;
/// arrays, lists and [Serializable] classes are copied; meshes, materials and clips are shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_structsWithReferences = new();

    public static SceneObject Clone(SceneObject template, Scene scene)
    {
        // Compared by identity, so a type that overrides Equals cannot merge two distinct objects.
        // CopyValue adds serializable class instances as well, which is why the field loop walks a
        // snapshot and filters for components.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, scene, null, map);

        // Fields are copied after every object exists, so references anywhere in the tree resolve.
        foreach (var (source, target) in map.ToArray())
        {
            // Transforms are left out because CloneTree has already copied their local values and
            // linked their parents.
            if (source is Component sc && target is Component tc && sc is not Transform)
            {
                CopyFields(sc, tc, map);
            }
        }

        foreach (var (source, target) in map.ToArray())
        {
            if (source is Component sc && target is Component tc && sc is not Transform)
            {
                tc.OnCloned(sc);
            }
        }

        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Scene scene, SceneObject? parent, Dictionary<object, object> map)
    {
        // Only the root is given the scene here; a child gets it further down, once it is linked
        // to its parent.
        var copy = SceneObject.CreateDetached(source.Name, parent is null ? scene : null);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.HideFlags = source.HideFlags;
        copy.SetActiveRaw(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        if (parent is not null)
        {
            copy.Transform.SetParentRaw(parent.Transform);
            parent.Transform.AddChildRaw(copy.Transform);
            copy.SetSceneForClone(scene);
        }

        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the original.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var fresh = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor to be copied."));
            // Set while the component has no owner, so the setter changes the flag without
            // reaching Lifecycle.
            fresh.Enabled = c.Enabled;
            copy.AddClonedComponent(fresh);
            map[c] = fresh;
        }

        foreach (var child in source.Transform.Children)
        {
            CloneTree(child.SceneObject, scene, copy, map);
        }

        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // Inside the template: the copy's counterpart; outside: the same object.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    var elementType = array.GetType().GetElementType()!;
                    // Array.Clone is shallow, which is enough for an int[]. Elements that are
                    // references, or structs holding them, go through CopyValue one by one. Arrays
                    // and lists are not recorded in the map, so two fields that share one end up
                    // with separate copies.
                    if (!elementType.IsValueType || HoldsReferences(elementType))
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(CopyValue(array.GetValue(i), map), i);
                        }
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            if (!HoldsReferences(type))
            {
                return value;
            }

            // A designer's struct holding objects: its references are remapped like a class's.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            // Reflection writes into the box itself, so the struct stays boxed until it is
            // returned. Fields marked NonSerialized keep their zero values.
            foreach (var field in AllFields(type))
            {
                field.SetValue(boxed, CopyValue(field.GetValue(value), map));
            }

            return boxed;
        }

        // The attribute must be on the class itself: a subclass that lacks it is shared even if
        // its base has it. Delegates are shared too.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            if (map.TryGetValue(value, out var seen))
            {
                return seen;
            }

            var copy = RuntimeHelpers.GetUninitializedObject(type);
            // Recorded before its fields are copied, so cycles end. If A and B point at each
            // other, copying A leads to B, whose reference back to A finds the new copy in the
            // map.
            map[value] = copy;
            foreach (var field in AllFields(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value), map));
            }

            return copy;
        }

        // Assets (meshes, materials, clips) and services are shared, as a designer would expect.
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // Stops short of Component, so the owner and lifecycle flags are not carried over and the
        // copy begins its own lifecycle. Each level is read separately because reflection on a
        // derived type does not return the private fields of its bases.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)) || IsPublicAutoProperty(k, f))
                {
                    result.Add(f);
                }
            }
        }

        return [.. result];
    });

    /// <summary>A [Serializable] struct with fields of reference types (other than text), directly or in nested structs.</summary>
    private static bool HoldsReferences(Type type) => s_structsWithReferences.GetOrAdd(type, static t =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), inherit: false)
        && AllFields(t).Any(f => f.FieldType.IsValueType ? f.FieldType != t && HoldsReferences(f.FieldType) : f.FieldType != typeof(string)));

    /// <summary>
    /// Unlike FieldsOf, this includes unmarked private fields and readonly ones: a serializable
    /// value is copied whole, except for what is marked NonSerialized.
    /// </summary>
    private static IEnumerable<FieldInfo> AllFields(Type type)
    {
        for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    yield return f;
                }
            }
        }
    }

    private static bool IsPublicAutoProperty(Type declaring, FieldInfo field)
    {
        const string suffix = ">k__BackingField";
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }

        // Cuts the property name out of the backing field's name: <Speed>k__BackingField gives
        // Speed.
        var name = field.Name[1..^suffix.Length];
        var property = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        // A public property with a private setter is found but rejected here, so the copy keeps
        // its constructor default unless the field is marked otherwise.
        return property?.SetMethod is { IsPublic: true };
    }
}
