/*
 * Cloning runs in two passes over a shared map from each source object to its copy. Clone first
 * has CloneStructure build the whole tree with empty components, filling the map and a list of
 * component pairs, and only then copies field values pair by pair through CopyValue. The order
 * matters because a field may refer to an object anywhere in the tree, so every copy must be in
 * the map before the first reference is translated. SavedFields decides which component fields
 * take part and caches its answer per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies an object hierarchy for instantiation: every component gets the values of its saved fields (public fields
/// and those marked <see cref="SceneFieldAttribute"/>); references to objects inside the copied hierarchy are
/// pointed at their copies, references outside it (assets, other objects) are kept.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Holds one array per component type, handed to callers uncopied, so they must not change its
    /// elements.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    /// <summary>
    /// The map also goes to the caller, keyed by identity, with an entry for each copied scene
    /// object, transform and component.
    /// </summary>
    public static SceneObject Clone(SceneObject source, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject copy = CloneStructure(source, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            foreach (FieldInfo field in SavedFields(from.GetType()))
            {
                field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map));
            }
            // SavedFields stops below Behaviour, so the enabled flag is not among the copied
            // fields and is carried over here.
            if (from is Behaviour fb && to is Behaviour tb)
            {
                tb.Enabled = fb.Enabled;
            }
        }
        return copy;
    }

    /// <summary>The fields a loader reads and a copy carries for a component type.</summary>
    public static FieldInfo[] SavedFields(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up the base types one at a time because reflection on a derived type does not
        // return private fields declared in its bases.
        for (Type? c = t; c is not null && c != typeof(Component) && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and compiler-generated fields keep what the copy's own constructor gave
                // them. A copied SkeletalAnimationRenderer thus has its own AnimationState,
                // reading the copy's clips.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });

    private static SceneObject CloneStructure(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        SceneObject copy = SceneObject.CreateDormant(source.Name);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        Transform st = source.Transform, ct = copy.Transform;
        ct.LocalPosition = st.LocalPosition;
        ct.LocalRotation = st.LocalRotation;
        ct.LocalScale = st.LocalScale;
        ct.Size = st.Size;
        ct.Pivot = st.Pivot;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        foreach (Component c in source.Components)
        {
            // The transform was mapped and copied above. A destroyed component gets no map entry,
            // so references to it stay as they are.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // Needs a parameterless constructor, which may be private; without one this throws.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachComponentDormant(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            SceneObject child = CloneStructure(st.GetChild(i).SceneObject, map, pairs);
            child.Transform.SetParent(ct, false);
        }
        return copy;
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // With A inside the hierarchy and texture T outside it, an array [A, T] becomes
                // [copy of A, T].
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                Type element = array.GetType().GetElementType()!;
                var result = Array.CreateInstance(element, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    result.SetValue(CopyValue(array.GetValue(i), element, map), i);
                }
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                Type element = value.GetType().GetGenericArguments()[0];
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    result.Add(CopyValue(item, element, map));
                }
                return result;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType || type.IsEnum || type.IsPrimitive)
        {
            return value;
        }
        // Plain data objects are copied deeply, private fields included. They are not entered in
        // the map, so two fields sharing one object end up with separate copies.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            object copy = Activator.CreateInstance(type)!;
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
                }
            }
            return copy;
        }
        // Anything else is shared, as a reference to outside data.
        return value;
    }
}
