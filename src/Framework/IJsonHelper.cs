namespace Framework;

/// <summary>Turns objects into JSON text and back; installed with <see cref="Utility.Json.SetJsonHelper"/>.</summary>
public interface IJsonHelper
{
    /// <summary>The JSON text of <paramref name="obj"/>.</summary>
    string ToJson(object? obj);

    /// <summary>The object of type <typeparamref name="T"/> read from <paramref name="json"/> (JSON null gives null).</summary>
    T? ToObject<T>(string json);

    /// <summary>The object of <paramref name="objectType"/> read from <paramref name="json"/> (JSON null gives null).</summary>
    object? ToObject(Type objectType, string json);
}
