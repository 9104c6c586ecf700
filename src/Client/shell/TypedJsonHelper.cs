using System.Text.Json;
using Framework;

namespace Client.Shell;

/// <summary>
/// The JSON helper over System.Text.Json with its default settings: public properties matched by exact name, members
/// the target lacks ignored, members the text lacks left at their defaults. Failures are not caught here; the
/// framework's JSON hook wraps them in its own exception.
/// </summary>
public class TypedJsonHelper : IJsonHelper
{
    /// <summary>The JSON text of <paramref name="obj"/>, written by its run-time type ("null" for null).</summary>
    public string ToJson(object? obj)
    {
        return JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object));
    }

    /// <summary>An object of type <typeparamref name="T"/> filled from <paramref name="json"/>; JSON null gives null.</summary>
    public T? ToObject<T>(string json)
    {
        return JsonSerializer.Deserialize<T>(json);
    }

    /// <summary>An object of <paramref name="objectType"/> filled from <paramref name="json"/>; JSON null gives null.</summary>
    public object? ToObject(Type objectType, string json)
    {
        return JsonSerializer.Deserialize(json, objectType);
    }
}
