using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The engine's field-based JSON serializer for plain records (request and response bodies): an object's saved fields
/// (public instance fields, and non-public ones marked <see cref="SceneFieldAttribute"/>; not read-only or
/// <see cref="NonSerializedAttribute"/> ones) are written and read by their exact names; properties take no part.
/// Members the text has but the type lacks are skipped, and fields the text lacks keep the values the type gives them.
/// Lists, arrays, dictionaries, texts, numbers and enums (as numbers) follow the usual JSON forms. Thread-safe.
/// </summary>
public static class FieldJson
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseSavedFields } },
        // Texts are written as they are (UTF-8), not as \u escapes; the output goes into bodies and files, never into HTML.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The JSON text of <paramref name="value"/> (of its run-time type); "null" for null.</summary>
    public static string ToJson(object? value) => value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), s_Options);

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, s_Options)!;
    }

    /// <summary>Reads <paramref name="json"/> into a new object of <paramref name="type"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit <paramref name="type"/>.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(json, type, s_Options);
    }

    private static void UseSavedFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        info.Properties.Clear();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A field of a derived type hides a base field of the same name.
        for (Type? type = info.Type; type is not null && type != typeof(object) && type != typeof(ValueType); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsSaved(field) || !names.Add(field.Name))
                {
                    continue;
                }
                JsonPropertyInfo property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                property.Get = field.GetValue;
                property.Set = field.SetValue;
                info.Properties.Add(property);
            }
        }
    }

    private static bool IsSaved(FieldInfo field) =>
        !field.IsInitOnly
        && !field.IsDefined(typeof(NonSerializedAttribute))
        && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))
        && (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute)));
}
