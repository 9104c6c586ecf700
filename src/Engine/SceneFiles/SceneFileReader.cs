/*
 * Turns the JSON of scene, template and data-record files into dormant object trees or a single
 * record. ReadScene and ReadTemplate each make one reader for one file and hand Run a delegate;
 * inside it ReadObject walks the tree depth first, calls ReadComponents for each component list
 * and queues what they attach. Run then goes over that queue twice, first setting fields, then
 * letting components check them. The queue, the path map and the object lists are instance state
 * that grows during the walk, so a reader serves one file only. ReadDataRecord needs none of that
 * state and works straight through a FieldReader.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.SceneFiles;

/// <summary>
/// Builds dormant objects from a scene or template file, and data records from a record file. Objects and components
/// are all created first, then fields are set (so references to any object of the file resolve), then
/// <see cref="IAfterDeserialize"/> runs. On any error every object built so far is destroyed and a
/// <see cref="SceneFileException"/> names the file, object path and field.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>
    /// ScenePrefetch parses with these same options. Each generation of children costs two levels
    /// of depth, one for the list and one for the object, and text nested deeper than MaxDepth
    /// fails in Parse as invalid JSON.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>
    /// Matched by exact, case-sensitive spelling and also printed in the unknown-key error. A key
    /// added here is silently ignored until the switch in ReadObject gets a case for it; "name" has
    /// none because it is read before the switch.
    /// </summary>
    private static readonly string[] s_ObjectKeys = ["name", "active", "position", "rotation", "scale", "size", "pivot", "components", "children"];
    /// <summary>
    /// ReadComponents treats an accepted key that is neither "type" nor "enabled" as "fields", so a
    /// new key needs its own branch there.
    /// </summary>
    private static readonly string[] s_ComponentKeys = ["type", "enabled", "fields"];

    private readonly string m_File;
    private readonly FieldReader m_Fields;
    /// <summary>
    /// Holds an object's own components before those of its children, because ReadObject leaves
    /// children until last. Fields are set and OnAfterDeserialize runs in this order.
    /// </summary>
    private readonly List<PendingComponent> m_Pending = new();
    /// <summary>
    /// Keyed by slash-separated path. A null value marks a path used more than once; a third object
    /// with that path keeps it null, since the key is already present. The field reader receives
    /// this same dictionary while it is still empty.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> m_Objects = new(StringComparer.Ordinal);
    private readonly List<SceneObject> m_Roots = new();
    /// <summary>
    /// Lists children as well as roots. A child joins its parent only after its own subtree is
    /// read, so a failure midway leaves objects that could not be reached from m_Roots.
    /// </summary>
    private readonly List<SceneObject> m_All = new();

    private SceneFileReader(string file, Func<string, Type, EngineObject>? resolveAsset)
    {
        m_File = file;
        m_Fields = new FieldReader(file, resolveAsset, m_Objects);
    }

    /// <summary>Reads a scene file: <c>{"objects": [ ... ]}</c>, returning its dormant roots in file order.</summary>
    public static List<SceneObject> ReadScene(string file, byte[] bytes, Func<string, Type, EngineObject>? resolveAsset = null)
    {
        var reader = new SceneFileReader(file, resolveAsset);
        using JsonDocument doc = Parse(file, bytes);
        // Run must finish while the document is open: the queued field values are JsonElements
        // that read from it, and disposing it first would make them unusable.
        return reader.Run(() =>
        {
            JsonElement top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                throw reader.Error("", "", "a scene file is a JSON object with an \"objects\" list");
            }
            // A default element has the kind Undefined, so a file without "objects" fails the same
            // list check as one with a wrong value. An empty list passes and gives no roots.
            JsonElement objects = default;
            foreach (JsonProperty p in top.EnumerateObject())
            {
                if (p.NameEquals("objects"))
                {
                    objects = p.Value;
                }
                else
                {
                    throw reader.Error("", p.Name, "unknown key; a scene file holds only \"objects\"");
                }
            }
            if (objects.ValueKind != JsonValueKind.Array)
            {
                throw reader.Error("", "objects", "expected a list of objects");
            }
            foreach (JsonElement o in objects.EnumerateArray())
            {
                reader.ReadObject(o, "");
            }
        });
    }

    /// <summary>Reads a template file: one object description, returning its dormant root.</summary>
    public static SceneObject ReadTemplate(string file, byte[] bytes, Func<string, Type, EngineObject>? resolveAsset = null)
    {
        var reader = new SceneFileReader(file, resolveAsset);
        using JsonDocument doc = Parse(file, bytes);
        // The empty parent path makes this object a root, and its descendants get a non-empty one,
        // so the list holds exactly one entry here.
        return reader.Run(() => reader.ReadObject(doc.RootElement, ""))[0];
    }

    /// <summary>Reads a data record: <c>{"type": "Full.Type.Name", "fields": { ... }}</c>.</summary>
    public static DataRecord ReadDataRecord(string file, byte[] bytes, Func<string, Type, EngineObject>? resolveAsset = null)
    {
        var fields = new FieldReader(file, resolveAsset, null);
        using JsonDocument doc = Parse(file, bytes);
        JsonElement top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(file, "", "", "a data record is a JSON object with \"type\" and \"fields\"");
        }
        string? typeName = null;
        JsonElement values = default;
        foreach (JsonProperty p in top.EnumerateObject())
        {
            if (p.NameEquals("type"))
            {
                // A value that is not a string becomes null and so shares the error for an empty
                // name.
                typeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                if (string.IsNullOrEmpty(typeName))
                {
                    throw new SceneFileException(file, "", "type", "expected the record type's full name");
                }
            }
            else if (p.NameEquals("fields"))
            {
                values = p.Value;
            }
            else
            {
                throw new SceneFileException(file, "", p.Name, "unknown key; a data record holds \"type\" and \"fields\"");
            }
        }
        if (typeName is null)
        {
            throw new SceneFileException(file, "", "type", "the record type is missing");
        }
        Type type = TypeResolver.Resolve(typeName)
            ?? throw new SceneFileException(file, "", "type", $"unknown type '{typeName}'");
        if (!typeof(DataRecord).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new SceneFileException(file, "", "type", $"'{typeName}' is not a concrete {nameof(DataRecord)} type");
        }
        // A non-public parameterless constructor is accepted too.
        var record = (DataRecord)Activator.CreateInstance(type, nonPublic: true)!;
        // Named from the file before the fields are set, so OnAfterDeserialize already sees the
        // name.
        record.Name = AssetDatabase.NameOf(file);
        // A record without "fields" keeps the values its constructor gave it, and is still checked
        // below.
        if (values.ValueKind != JsonValueKind.Undefined)
        {
            fields.SetFields(record, values, "", type.Name);
        }
        if (record is IAfterDeserialize after)
        {
            try
            {
                after.OnAfterDeserialize();
            }
            catch (Exception e) when (e is not SceneFileException)
            {
                throw new SceneFileException(file, "", type.Name, $"the record refused its values: {e.Message}", e);
            }
        }
        return record;
    }

    private static JsonDocument Parse(string file, byte[] bytes)
    {
        try
        {
            ReadOnlyMemory<byte> data = bytes;
            // Parsing from memory rejects a UTF-8 byte-order mark as invalid JSON, so the three
            // bytes are sliced off. The slice shares the array, which must stay unchanged while
            // the document is in use.
            if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                data = data[3..];
            }
            return JsonDocument.Parse(data, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, "", "", $"not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Runs the walk, then two separate passes. Merging the passes would let a component's
    /// OnAfterDeserialize see other components whose saved values are not set yet.
    /// </summary>
    private List<SceneObject> Run(Action read)
    {
        try
        {
            read();
            foreach (PendingComponent p in m_Pending)
            {
                if (p.Fields.ValueKind != JsonValueKind.Undefined)
                {
                    m_Fields.SetFields(p.Component, p.Fields, p.ObjectPath, p.TypeName);
                }
            }
            foreach (PendingComponent p in m_Pending)
            {
                if (p.Component is IAfterDeserialize after)
                {
                    try
                    {
                        after.OnAfterDeserialize();
                    }
                    catch (SceneFieldException e)
                    {
                        // Caught ahead of the general handler so the error can name the exact
                        // field: a component type Slider refusing m_Value is reported as
                        // "Slider.m_Value".
                        throw Error(p.ObjectPath, p.TypeName + "." + e.FieldName, e.Message, e);
                    }
                    catch (Exception e) when (e is not SceneFileException)
                    {
                        throw Error(p.ObjectPath, p.TypeName, $"the component refused its values: {e.Message}", e);
                    }
                }
            }
            return m_Roots;
        }
        catch
        {
            // Nothing of a bad file survives: the objects built so far were never live, so no callback runs here.
            foreach (SceneObject go in m_All)
            {
                // Parents come before their children in this list, so this is also called for
                // objects whose parent has already been destroyed.
                EngineObject.DestroyAtOnce(go);
            }
            throw;
        }
    }

    /// <summary>
    /// Checks the name and all keys before creating anything, then applies the keys, and recurses
    /// into the children last. The parent path is empty only for a root.
    /// </summary>
    private SceneObject ReadObject(JsonElement e, string parentPath)
    {
        // Stands in for the name in errors until it is known: a nameless child of "Canvas" is
        // reported as "Canvas/(object)".
        string here = parentPath.Length == 0 ? "(object)" : parentPath + "/(object)";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Error(parentPath, "", $"expected an object description, got {FieldReader.Describe(e)}");
        }
        string? name = null;
        if (e.TryGetProperty("name", out JsonElement nameValue))
        {
            name = nameValue.ValueKind == JsonValueKind.String ? nameValue.GetString() : null;
            // A slash would make the name look like two steps of an object path.
            if (string.IsNullOrEmpty(name) || name.Contains('/'))
            {
                throw Error(here, "name", "expected a non-empty name without '/'");
            }
            here = parentPath.Length == 0 ? name : parentPath + "/" + name;
        }
        // Runs before the missing-name check, so a misspelt "Name" is reported as an unknown key
        // and not as a missing name.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(s_ObjectKeys, p.Name) < 0)
            {
                throw Error(here, p.Name, $"unknown key (expected one of {string.Join(", ", s_ObjectKeys)})");
            }
        }
        if (name is null)
        {
            throw Error(here, "name", "every object needs a name");
        }
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        SceneObject go = SceneObject.CreateDormant(name);
        // Recorded at once, so that a failure in any later step still destroys it.
        m_All.Add(go);
        if (parentPath.Length == 0)
        {
            m_Roots.Add(go);
        }
        // A second object with the same path makes references to that path ambiguous.
        m_Objects[path] = m_Objects.ContainsKey(path) ? null : go;

        Transform t = go.Transform;
        bool active = true;
        // Kept aside until the loop ends, so the result does not depend on where "children" stands
        // among the keys.
        JsonElement children = default;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "active":
                    active = (bool)m_Fields.Read(p.Value, typeof(bool), path, "active")!;
                    break;
                case "position":
                    t.LocalPosition = m_Fields.ReadVector3(p.Value, path, "position", 0f);
                    break;
                case "scale":
                    t.LocalScale = m_Fields.ReadVector3(p.Value, path, "scale", 1f);
                    break;
                case "size":
                    t.Size = (Vector2)m_Fields.Read(p.Value, typeof(Vector2), path, "size")!;
                    break;
                case "pivot":
                    t.Pivot = (Vector2)m_Fields.Read(p.Value, typeof(Vector2), path, "pivot")!;
                    break;
                case "rotation":
                    t.LocalRotation = ReadRotation(p.Value, path);
                    break;
                case "components":
                    ReadComponents(go, p.Value, path);
                    break;
                case "children":
                    children = p.Value;
                    break;
            }
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Error(path, "children", "expected a list of objects");
            }
            foreach (JsonElement c in children.EnumerateArray())
            {
                SceneObject child = ReadObject(c, path);
                child.Transform.SetParent(t, false);
            }
        }
        // Applied after components and children are in place. Only false needs a call; true leaves
        // the object as it was created.
        if (!active)
        {
            go.SetActive(false);
        }
        return go;
    }

    /// <summary>
    /// Accepts a single number or a vector, both in degrees, while System.Numerics works in
    /// radians.
    /// </summary>
    private Quaternion ReadRotation(JsonElement e, string path)
    {
        const float toRadians = MathF.PI / 180f;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A single number turns the object in the screen plane, in degrees.
            float z = (float)m_Fields.Read(e, typeof(float), path, "rotation")!;
            // For example, 90 becomes about 1.5708 radians and the quaternion (0, 0, 0.7071,
            // 0.7071), the same as the vector [0, 0, 90].
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * toRadians);
        }
        Vector3 euler = m_Fields.ReadVector3(e, path, "rotation", 0f);
        // The parameters are yaw, pitch, roll, hence the order Y, X, Z. The turn about Z applies
        // first, then X, then Y.
        return Quaternion.CreateFromYawPitchRoll(euler.Y * toRadians, euler.X * toRadians, euler.Z * toRadians);
    }

    /// <summary>
    /// Attaches the components in list order but only queues their fields, since a value may refer
    /// to an object further down the file.
    /// </summary>
    private void ReadComponents(SceneObject go, JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, "components", "expected a list of components");
        }
        int index = 0;
        foreach (JsonElement c in list.EnumerateArray())
        {
            // Locates errors by position, as the type may not be known yet: a bad type in the
            // second entry is reported at "components[1].type".
            string slot = $"components[{index++}]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, slot, $"expected a component description, got {FieldReader.Describe(c)}");
            }
            string? typeName = null;
            bool enabled = true;
            JsonElement fields = default;
            foreach (JsonProperty p in c.EnumerateObject())
            {
                if (Array.IndexOf(s_ComponentKeys, p.Name) < 0)
                {
                    throw Error(path, slot + "." + p.Name, "unknown key (expected type, enabled, fields)");
                }
                if (p.NameEquals("type"))
                {
                    typeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                }
                else if (p.NameEquals("enabled"))
                {
                    enabled = (bool)m_Fields.Read(p.Value, typeof(bool), path, slot + ".enabled")!;
                }
                else
                {
                    fields = p.Value;
                }
            }
            // Covers a missing, empty or non-string type. It must come before Resolve, which
            // throws an ArgumentException for an empty name.
            if (string.IsNullOrEmpty(typeName))
            {
                throw Error(path, slot + ".type", "expected the component type's full name");
            }
            Type type = TypeResolver.Resolve(typeName) ?? throw Error(path, slot + ".type", $"unknown component type '{typeName}'");
            // The object already has its transform, which ReadObject fills from the object's own
            // keys.
            if (type == typeof(Transform))
            {
                throw Error(path, slot + ".type", "the transform is set with the object's position, rotation, scale, size and pivot keys");
            }
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw Error(path, slot + ".type", $"'{typeName}' is not a concrete component type");
            }
            Component component;
            try
            {
                component = go.AttachComponent(type);
            }
            catch (Exception e)
            {
                throw Error(path, slot + ".type", $"could not create {typeName}: {e.Message}", e);
            }
            // "enabled": true is accepted on any component; only false requires a Behaviour. The
            // flag is set before the fields are.
            if (!enabled)
            {
                if (component is not Behaviour behaviour)
                {
                    throw Error(path, slot + ".enabled", $"{type.Name} is not a behaviour and cannot be disabled");
                }
                behaviour.Enabled = false;
            }
            // Checked during the walk, so a malformed entry fails before any component's fields
            // are set. Leaving "fields" out is allowed, but an explicit null is refused.
            if (fields.ValueKind != JsonValueKind.Undefined && fields.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, type.Name, "\"fields\" must be an object of field names and values");
            }
            m_Pending.Add(new PendingComponent(component, fields, path, type.Name));
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Error(...)" and
    /// the compiler sees that the path ends.
    /// </summary>
    private SceneFileException Error(string objectPath, string field, string detail, Exception? inner = null) =>
        new(m_File, objectPath, field, detail, inner);

    /// <summary>
    /// Fields has the kind Undefined when the file gave none; Run then skips setting them but still
    /// calls OnAfterDeserialize. ObjectPath and TypeName are kept for error messages.
    /// </summary>
    private readonly record struct PendingComponent(Component Component, JsonElement Fields, string ObjectPath, string TypeName);
}
