/*
 * Assigns the values in a JSON object to the fields of a live object by reflection, checking each
 * against the field's declared type. SetFields looks up every JSON name in a cached table of saved
 * fields and passes the value to Read, which picks a reader by field type. ReadList and ReadNested
 * call Read again for their contents, so nesting can go as deep as the data does. References are
 * resolved on the spot, so the objects and components they point to must exist before the fields
 * are read. Bad input ends in a SceneFileException that carries the file, object path and field,
 * which is why those strings are passed through every call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;

namespace Engine.SceneFiles;

/// <summary>
/// Turns JSON values into field values: numbers, strings, booleans, enums by name, arrays and lists, nested
/// [Serializable] classes and structs, vectors, colours ("#RRGGBB[AA]"), asset references <c>{"asset": path}</c> and
/// references to objects of the same file <c>{"ref": path, "component": type}</c>.
/// </summary>
internal sealed class FieldReader
{
    /// <summary>
    /// Two caches because the two tables follow different rules: this one takes its fields from
    /// ObjectCloner.SavedFields, the other from NestedFields. A type used both ways may have a
    /// different table in each. They are static, so reflection over a type is shared by all
    /// readers.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_NestedFields = new();

    private readonly string m_File;
    private readonly Func<string, Type, EngineObject>? m_ResolveAsset;
    /// <summary>
    /// Scene objects by path. A null value marks a path that several objects share, and a null
    /// dictionary means that the target is a data record, where "ref" is refused.
    /// </summary>
    private readonly Dictionary<string, SceneObject?>? m_Objects;

    public FieldReader(string file, Func<string, Type, EngineObject>? resolveAsset, Dictionary<string, SceneObject?>? objects)
    {
        m_File = file;
        m_ResolveAsset = resolveAsset;
        m_Objects = objects;
    }

    /// <summary>Builds the table of a component type's saved fields ahead of the load that reads them.</summary>
    public static void PrefetchFields(Type componentType) => SavedFieldsOf(componentType);

    /// <summary>Sets every field named in <paramref name="values"/> on a component or data record.</summary>
    public void SetFields(object target, JsonElement values, string objectPath, string typeName)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            throw Error(objectPath, typeName, $"\"fields\" must be an object of field names and values, got {Describe(values)}");
        }
        // The table comes from the target's runtime type, while typeName only appears in messages.
        // Fields missing from the JSON keep the value they already have.
        Dictionary<string, FieldInfo> fields = SavedFieldsOf(target.GetType());
        foreach (JsonProperty p in values.EnumerateObject())
        {
            string field = typeName + "." + p.Name;
            if (!fields.TryGetValue(p.Name, out FieldInfo? info))
            {
                throw Error(objectPath, field, $"{typeName} has no saved field '{p.Name}' (saved fields are public or marked [SceneField])");
            }
            // Values are assigned one by one in file order, so an error part way through leaves
            // the earlier fields already set. If a name occurs twice, the later value wins.
            info.SetValue(target, Read(p.Value, info.FieldType, objectPath, field));
        }
    }

    /// <summary>
    /// Accepts two or three components, and missingZ fills in the third: [1, 2] with missingZ 5
    /// gives (1, 2, 5), while [1, 2, 3] ignores it. Vector3 fields read through Read pass 0.
    /// </summary>
    public Vector3 ReadVector3(JsonElement e, string objectPath, string field, float missingZ)
    {
        float[] v = ReadFloats(e, 2, 3, objectPath, field);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : missingZ);
    }

    /// <summary>Converts one JSON value to <paramref name="type"/>, or fails naming the object and field.</summary>
    public object? Read(JsonElement e, Type type, string objectPath, string field)
    {
        // Unwrapped first so that the tests below see the real type. A boxed int can be assigned
        // to an int? field, so the inner result is returned as it is. Null is accepted here,
        // whereas a plain int field rejects it.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, objectPath, field);
        }
        if (type == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected(objectPath, field, "a string", e),
            };
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(objectPath, field, "true or false", e),
            };
        }
        if (type.IsEnum)
        {
            return ReadEnum(e, type, objectPath, field);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(e, type, objectPath, field);
        }
        if (type == typeof(Vector2))
        {
            float[] v = ReadFloats(e, 2, 2, objectPath, field);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            return ReadVector3(e, objectPath, field, 0f);
        }
        if (type == typeof(Vector4))
        {
            float[] v = ReadFloats(e, 4, 4, objectPath, field);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(ColorRgba))
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                throw Expected(objectPath, field, "a colour like \"#RRGGBB\" or \"#RRGGBBAA\"", e);
            }
            try
            {
                // Only a FormatException is turned into a file error, so that a malformed colour
                // is reported with its object and field.
                return ColorRgba.Parse(e.GetString()!);
            }
            catch (FormatException x)
            {
                throw Error(objectPath, field, x.Message, x);
            }
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(e, type, objectPath, field);
        }
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                throw Error(objectPath, field, $"multi-dimensional arrays ({type.Name}) are not supported");
            }
            if (e.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            // The length is known only from the JSON, so the elements are gathered in a typed list
            // and then copied to an array of exactly that size.
            IList items = ReadList(e, type.GetElementType()!, objectPath, field);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        // Must come before the [Serializable] test, because List<T> carries that attribute itself
        // and would otherwise be read as an object of named fields.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return e.ValueKind == JsonValueKind.Null ? null : ReadList(e, type.GetGenericArguments()[0], objectPath, field);
        }
        // The constructor test matches what ReadNested needs: it creates the instance with no
        // arguments, and a private constructor will do. Structs pass without one. Abstract types
        // and interfaces cannot be created, so they fall through to the error below.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsInterface && !type.IsAbstract
            && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
        {
            return ReadNested(e, type, objectPath, field);
        }
        throw Error(objectPath, field, $"fields of type {type.FullName} cannot be set from a file");
    }

    internal static string Describe(JsonElement e)
    {
        string text = e.GetRawText();
        if (text.Length > 40)
        {
            // Keeps 37 characters and adds three dots, so the quoted text is at most 40 long and a
            // big object does not flood the message.
            text = text[..37] + "...";
        }
        string kind = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
        // The raw text of null is the word itself, so it is not added a second time.
        return e.ValueKind == JsonValueKind.Null ? kind : $"{kind} {text}";
    }

    private object ReadEnum(JsonElement e, Type type, string objectPath, string field)
    {
        string names = string.Join(", ", Enum.GetNames(type));
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Expected(objectPath, field, $"the name of a {type.Name} ({names})", e);
        }
        string text = e.GetString()!;
        // Enum.TryParse also accepts numbers such as "2", so text starting with a digit or a sign
        // is refused to keep files to names.
        bool numeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] is '-' or '+');
        // TryParse combines comma-separated names. For a [Flags] enum that is wanted, so the
        // result need not be a declared member. For other enums IsDefined rejects it: "MacPlayer,
        // WindowsPlayer" of RunningPlatform gives 1 | 2 = 3, which has no name. Case must match
        // exactly.
        if (numeric || !Enum.TryParse(type, text, ignoreCase: false, out object? value)
            || (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, value!)))
        {
            throw Error(objectPath, field, $"'{text}' is not a {type.Name} (expected one of {names})");
        }
        return value!;
    }

    private object ReadNumber(JsonElement e, Type type, string objectPath, string field)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Expected(objectPath, field, "a number", e);
        }
        // Each arm boxes exactly the requested type, which the (float) casts in ReadFloats rely
        // on, and gives null when the number does not fit: 256 for a byte, or 1.5 for an int.
        // Primitives without an arm, such as char, are refused.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => e.TryGetByte(out byte b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out sbyte sb) ? sb : null,
            TypeCode.Int16 => e.TryGetInt16(out short s) ? s : null,
            TypeCode.UInt16 => e.TryGetUInt16(out ushort us) ? us : null,
            TypeCode.Int32 => e.TryGetInt32(out int i) ? i : null,
            TypeCode.UInt32 => e.TryGetUInt32(out uint ui) ? ui : null,
            TypeCode.Int64 => e.TryGetInt64(out long l) ? l : null,
            TypeCode.UInt64 => e.TryGetUInt64(out ulong ul) ? ul : null,
            TypeCode.Single => e.TryGetDouble(out double f) && double.IsFinite(f) && Math.Abs(f) <= float.MaxValue ? (float)f : null,
            TypeCode.Double => e.TryGetDouble(out double d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => e.TryGetDecimal(out decimal m) ? m : null,
            _ => throw Error(objectPath, field, $"fields of type {type.Name} cannot be set from a file"),
        };
        if (value is null)
        {
            string what = type == typeof(float) || type == typeof(double) || type == typeof(decimal)
                ? $"a finite number that fits a {type.Name}"
                : $"a whole number that fits a {type.Name}";
            throw Expected(objectPath, field, what, e);
        }
        return value;
    }

    private float[] ReadFloats(JsonElement e, int min, int max, string objectPath, string field)
    {
        string shape = min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers";
        if (e.ValueKind == JsonValueKind.Object)
        {
            // {"x": 1, "y": 2} is accepted as well as [1, 2].
            var named = new float[max];
            // One more than the highest axis named, which becomes the length of the result. {"x":
            // 1, "z": 3} for a Vector3 gives 3, with y left at 0.
            int seen = 0;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                int axis = p.Name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                // An axis beyond max is refused like an unknown name, so "z" fails for a Vector2,
                // where max is 2.
                if (axis < 0 || axis >= max)
                {
                    throw Error(objectPath, field, $"unknown component '{p.Name}'; expected {shape} or an object with x, y{(max > 2 ? ", z" : "")}{(max > 3 ? ", w" : "")}");
                }
                named[axis] = (float)ReadNumber(p.Value, typeof(float), objectPath, field);
                seen = Math.Max(seen, axis + 1);
            }
            return seen >= min ? named[..Math.Max(seen, min)] : throw Error(objectPath, field, $"expected at least {min} components");
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            throw Expected(objectPath, field, shape, e);
        }
        var values = new float[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            values[i++] = (float)ReadNumber(item, typeof(float), objectPath, field);
        }
        return values;
    }

    private IList ReadList(JsonElement e, Type element, string objectPath, string field)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Expected(objectPath, field, "a list", e);
        }
        // The list is built with the real element type so that it can be assigned straight to a
        // List<T> field. The array length is passed as capacity only, and the list starts empty.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), e.GetArrayLength())!;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // The index becomes part of the field name in errors, as in "Door.Points[2]", and
            // nested lists add one index per level.
            list.Add(Read(item, element, objectPath, $"{field}[{i++}]"));
        }
        return list;
    }

    private object? ReadNested(JsonElement e, Type type, string objectPath, string field)
    {
        // Null is a valid value for a class but not for a struct, which falls through to the error
        // below.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected(objectPath, field, $"an object of {type.Name} fields", e);
        }
        // A struct is held boxed here, so SetValue changes this one box, and the caller's
        // assignment then copies the finished value out. Fields the JSON leaves out keep what the
        // constructor gave them.
        object value = Activator.CreateInstance(type, nonPublic: true)!;
        Dictionary<string, FieldInfo> fields = s_NestedFields.GetOrAdd(type, static t => ByName(NestedFields(t)));
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!fields.TryGetValue(p.Name, out FieldInfo? info))
            {
                throw Error(objectPath, field + "." + p.Name, $"{type.Name} has no saved field '{p.Name}'");
            }
            info.SetValue(value, Read(p.Value, info.FieldType, objectPath, field + "." + p.Name));
        }
        return value;
    }

    private EngineObject? ReadReference(JsonElement e, Type type, string objectPath, string field)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        const string shape = "null, {\"asset\": \"Assets/...\"} or {\"ref\": \"Path/To/Object\"}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected(objectPath, field, shape, e);
        }
        string? asset = null, target = null, component = null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string? text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            switch (p.Name)
            {
                case "asset": asset = text ?? throw Error(objectPath, field, "\"asset\" must be an asset path"); break;
                case "ref": target = text ?? throw Error(objectPath, field, "\"ref\" must be an object path"); break;
                case "component": component = text ?? throw Error(objectPath, field, "\"component\" must be a type's full name"); break;
                default: throw Error(objectPath, field, $"unknown key '{p.Name}' in a reference; expected {shape}");
            }
        }
        // Exactly one of "asset" and "ref" must be present, and "component" may only go with
        // "ref". The first test catches both and neither, including a lone "component".
        if ((asset is null) == (target is null) || (asset is not null && component is not null))
        {
            throw Expected(objectPath, field, shape, e);
        }
        return asset is not null ? LoadAsset(asset, type, objectPath, field) : FindObject(target!, component, type, objectPath, field);
    }

    private EngineObject LoadAsset(string path, Type type, string objectPath, string field)
    {
        try
        {
            // A resolver given to the constructor replaces the asset database entirely, and the
            // failures caught below are translated for either source.
            return m_ResolveAsset is not null ? m_ResolveAsset(path, type) : AssetDatabase.Load(path, type);
        }
        catch (Exception x) when (x is AssetLoadException or ArgumentException or InvalidCastException)
        {
            throw Error(objectPath, field, $"asset '{path}' could not be loaded: {x.Message}", x);
        }
    }

    private EngineObject FindObject(string path, string? componentName, Type type, string objectPath, string field)
    {
        if (m_Objects is null)
        {
            throw Error(objectPath, field, "a data record cannot refer to scene objects");
        }
        if (!m_Objects.TryGetValue(path, out SceneObject? go))
        {
            throw Error(objectPath, field, $"no object '{path}' in this file (paths start at a root object's name)");
        }
        if (go is null)
        {
            throw Error(objectPath, field, $"several objects have the path '{path}'; give them distinct names");
        }
        // A named component is looked up by that type and then checked against the field, so a
        // field of a base type can be given one particular component.
        if (componentName is not null)
        {
            Type wanted = TypeResolver.Resolve(componentName) ?? throw Error(objectPath, field, $"unknown component type '{componentName}'");
            Component found = go.FindComponent(wanted) ?? throw Error(objectPath, field, $"object '{path}' has no {wanted.Name}");
            return type.IsInstanceOfType(found)
                ? found
                : throw Error(objectPath, field, $"a {wanted.Name} cannot fill a field of type {type.Name}");
        }
        // Without a component name, a field that can hold a SceneObject gets the object itself.
        // That includes a field typed EngineObject, which needs "component" to receive a component
        // instead.
        if (type.IsAssignableFrom(typeof(SceneObject)))
        {
            return go;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return go.FindComponent(type) ?? throw Error(objectPath, field, $"object '{path}' has no {type.Name}");
        }
        throw Error(objectPath, field, $"an object reference cannot fill a field of type {type.Name}");
    }

    private static Dictionary<string, FieldInfo> SavedFieldsOf(Type type) =>
        s_ComponentFields.GetOrAdd(type, static t => ByName(ObjectCloner.SavedFields(t)));

    private static IEnumerable<FieldInfo> NestedFields(Type type)
    {
        // Walks from the type up to its bases, asking each level for its own fields, because
        // GetFields does not return private fields inherited from a base. ByName depends on this
        // derived-first order.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and [NonSerialized] fields are left out even when public, and a
                // non-public field needs [SceneField].
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))))
                {
                    yield return f;
                }
            }
        }
    }

    private static Dictionary<string, FieldInfo> ByName(IEnumerable<FieldInfo> fields)
    {
        // Names are compared by ordinal, so a JSON name must match the field's case exactly.
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo f in fields)
        {
            // The most derived declaration wins when a base type reuses a name.
            map.TryAdd(f.Name, f);
        }
        return map;
    }

    private SceneFileException Expected(string objectPath, string field, string what, JsonElement got) =>
        Error(objectPath, field, $"expected {what}, got {Describe(got)}");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch arms
    /// and after ??, and the compiler sees that the path ends there.
    /// </summary>
    private SceneFileException Error(string objectPath, string field, string detail, Exception? inner = null) =>
        new(m_File, objectPath, field, detail, inner);
}
