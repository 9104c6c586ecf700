using Framework;
using Newtonsoft.Json;

namespace Client.Shell;

/// <summary>
/// The JSON helper over Newtonsoft.Json with its default settings (member names matched ignoring case, no type names
/// read from the text). Only the generic read is offered; it is selected by type name in the scene and never named in code.
/// </summary>
internal sealed class MapperJsonHelper : IJsonHelper
{
    /// <summary>The JSON text of <paramref name="obj"/>.</summary>
    public string ToJson(object? obj)
    {
        return JsonConvert.SerializeObject(obj);
    }

    /// <summary>An object of type <typeparamref name="T"/> filled from <paramref name="json"/>; JSON null gives null.</summary>
    public T? ToObject<T>(string json)
    {
        return JsonConvert.DeserializeObject<T>(json);
    }

    /// <summary>Not offered by this helper: always raises <see cref="NotSupportedException"/>.</summary>
    /// <exception cref="NotSupportedException">Always.</exception>
    public object? ToObject(Type objectType, string json)
    {
        throw new NotSupportedException("ToObject(Type objectType, string json)");
    }
}
