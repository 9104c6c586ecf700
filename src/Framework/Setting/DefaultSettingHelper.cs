using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Framework.Setting;

/// <summary>
/// Settings kept in memory and stored in one JSON file in a given folder (the persistent-data folder in the game).
/// The file is <c>{"version":1,"settings":{"name":"value",...}}</c>: every value is text (booleans "true"/"false",
/// numbers in the invariant culture, objects as their JSON text), names in ordinal order. <see cref="Save"/> writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the old or the new file.
/// A file that does not read is logged, moved aside as "&lt;name&gt;.corrupt-&lt;UTC time stamp&gt;" and replaced by
/// defaults (an empty store); earlier corrupt copies are never overwritten.
/// </summary>
public sealed class DefaultSettingHelper : ISettingHelper
{
    /// <summary>The file name used when none is given.</summary>
    public const string DefaultFileName = "Settings.json";

    /// <summary>The file format version this helper writes and reads.</summary>
    public const int FormatVersion = 1;

    // A settings file is small; anything larger is damaged and is not read into memory.
    private const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly SortedDictionary<string, string> m_Settings = new(StringComparer.Ordinal);

    /// <summary>Creates a helper whose file is <paramref name="fileName"/> in <paramref name="folder"/>.</summary>
    /// <exception cref="FrameworkException">The folder is empty, or the file name is not a plain file name.</exception>
    public DefaultSettingHelper(string folder, string fileName = DefaultFileName)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            throw new FrameworkException("Settings folder is invalid: null or empty.");
        }
        if (string.IsNullOrWhiteSpace(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new FrameworkException($"Settings file name '{fileName}' is invalid: it must be a plain file name.");
        }
        Folder = System.IO.Path.GetFullPath(folder);
        FilePath = System.IO.Path.Combine(Folder, fileName);
    }

    /// <summary>The folder that holds the file.</summary>
    public string Folder { get; }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public int Count => m_Settings.Count;

    /// <inheritdoc />
    public bool Load()
    {
        if (!File.Exists(FilePath))
        {
            m_Settings.Clear();
            return true;
        }
        SortedDictionary<string, string> loaded;
        try
        {
            loaded = Read(FilePath);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or DecoderFallbackException)
        {
            Log.Error("Settings file '{0}' is corrupt ({1}); it is kept aside and defaults are used.", FilePath, e.Message);
            MoveAside();
            m_Settings.Clear();
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file is not a damaged one: leave it in place for the next start and run on defaults.
            Log.Error("Settings file '{0}' can not be read ({1}); defaults are used.", FilePath, e.Message);
            m_Settings.Clear();
            return false;
        }
        m_Settings.Clear();
        foreach (KeyValuePair<string, string> pair in loaded)
        {
            m_Settings.Add(pair.Key, pair.Value);
        }
        return true;
    }

    /// <inheritdoc />
    public bool Save()
    {
        try
        {
            Engine.AtomicFile.Write(FilePath, WriteTo);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings could not be saved to '{0}': {1}", FilePath, e.Message);
            return false;
        }
    }

    private void WriteTo(Stream stream)
    {
        using Utf8JsonWriter writer = new(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("settings");
        foreach (KeyValuePair<string, string> pair in m_Settings)
        {
            writer.WriteString(pair.Key, pair.Value);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <inheritdoc />
    public string[] GetAllSettingNames() => [.. m_Settings.Keys];

    /// <inheritdoc />
    public bool HasSetting(string settingName) => m_Settings.ContainsKey(settingName);

    /// <inheritdoc />
    public bool RemoveSetting(string settingName) => m_Settings.Remove(settingName);

    /// <inheritdoc />
    public void RemoveAllSettings() => m_Settings.Clear();

    /// <inheritdoc />
    public bool GetBool(string settingName, bool defaultValue)
    {
        if (!m_Settings.TryGetValue(settingName, out string? text))
        {
            return defaultValue;
        }
        if (bool.TryParse(text, out bool value))
        {
            return value;
        }
        WarnType(settingName, text, "boolean");
        return defaultValue;
    }

    /// <inheritdoc />
    public void SetBool(string settingName, bool value) => m_Settings[settingName] = value ? "true" : "false";

    /// <inheritdoc />
    public int GetInt(string settingName, int defaultValue)
    {
        if (!m_Settings.TryGetValue(settingName, out string? text))
        {
            return defaultValue;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }
        WarnType(settingName, text, "integer");
        return defaultValue;
    }

    /// <inheritdoc />
    public void SetInt(string settingName, int value) => m_Settings[settingName] = value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public float GetFloat(string settingName, float defaultValue)
    {
        if (!m_Settings.TryGetValue(settingName, out string? text))
        {
            return defaultValue;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
        {
            return value;
        }
        WarnType(settingName, text, "float");
        return defaultValue;
    }

    /// <inheritdoc />
    public void SetFloat(string settingName, float value) => m_Settings[settingName] = value.ToString("R", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public string? GetString(string settingName, string? defaultValue)
    {
        return m_Settings.TryGetValue(settingName, out string? text) ? text : defaultValue;
    }

    /// <inheritdoc />
    public void SetString(string settingName, string value) => m_Settings[settingName] = value;

    private static SortedDictionary<string, string> Read(string path)
    {
        byte[] bytes;
        using (FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxFileBytes)
            {
                throw new InvalidDataException($"the file is {stream.Length} bytes, more than {MaxFileBytes}");
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        // Editors may save a byte-order mark, which the parser does not skip itself.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the top level is not an object");
        }
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int number) || number != FormatVersion)
        {
            throw new InvalidDataException($"the format version is not {FormatVersion}");
        }
        if (!root.TryGetProperty("settings", out JsonElement settings) || settings.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("there is no settings object");
        }
        SortedDictionary<string, string> loaded = new(StringComparer.Ordinal);
        foreach (JsonProperty property in settings.EnumerateObject())
        {
            if (property.Name.Length == 0)
            {
                throw new InvalidDataException("a setting has an empty name");
            }
            loaded[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                // Hand-edited files may hold plain numbers and booleans; they read as their text.
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                _ => throw new InvalidDataException($"setting '{property.Name}' is not a text, number or boolean"),
            };
        }
        return loaded;
    }

    private void MoveAside()
    {
#pragma warning disable RS0030 // The moved-aside file is named after the date it was found corrupt.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string target = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(target); i++)
        {
            target = FilePath + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(FilePath, target);
            Log.Warning("Corrupt settings file kept as '{0}'.", target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Corrupt settings file '{0}' could not be moved aside ({1}); the next save replaces it.", FilePath, e.Message);
        }
    }

    private static void WarnType(string settingName, string text, string kind)
    {
        Log.Warning("Setting '{0}' holds '{1}', which is not a {2}; the default is used.", settingName, text, kind);
    }
}
