namespace Framework.Setting;

/// <summary>
/// The settings store: named booleans, integers, floats, texts and objects (through the JSON hook) over a pluggable
/// <see cref="ISettingHelper"/>. Changes stay in memory until <see cref="Save"/>.
/// </summary>
public interface ISettingManager
{
    /// <summary>Number of settings.</summary>
    int Count { get; }

    /// <summary>Installs the helper that stores the settings.</summary>
    /// <exception cref="FrameworkException">The helper is null.</exception>
    void SetSettingHelper(ISettingHelper settingHelper);

    /// <summary>Reads the stored settings; false when they could not be read and defaults are in place.</summary>
    bool Load();

    /// <summary>Writes the settings atomically; false when the write failed (the previous file stays whole).</summary>
    bool Save();

    /// <summary>Every setting name, in ordinal order.</summary>
    string[] GetAllSettingNames();

    /// <summary>True when <paramref name="settingName"/> is stored.</summary>
    bool HasSetting(string settingName);

    /// <summary>Removes a setting; false when absent.</summary>
    bool RemoveSetting(string settingName);

    /// <summary>Removes every setting.</summary>
    void RemoveAllSettings();

    /// <summary>The stored boolean, or false.</summary>
    bool GetBool(string settingName);

    /// <summary>The stored boolean, or <paramref name="defaultValue"/>.</summary>
    bool GetBool(string settingName, bool defaultValue);

    /// <summary>Stores a boolean.</summary>
    void SetBool(string settingName, bool value);

    /// <summary>The stored integer, or 0.</summary>
    int GetInt(string settingName);

    /// <summary>The stored integer, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string settingName, int defaultValue);

    /// <summary>Stores an integer.</summary>
    void SetInt(string settingName, int value);

    /// <summary>The stored float, or 0.</summary>
    float GetFloat(string settingName);

    /// <summary>The stored float, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string settingName, float defaultValue);

    /// <summary>Stores a float.</summary>
    void SetFloat(string settingName, float value);

    /// <summary>The stored text, or null.</summary>
    string? GetString(string settingName);

    /// <summary>The stored text, or <paramref name="defaultValue"/>.</summary>
    string GetString(string settingName, string defaultValue);

    /// <summary>Stores a text.</summary>
    void SetString(string settingName, string value);

    /// <summary>The stored object read through the JSON hook, or default when absent.</summary>
    /// <exception cref="FrameworkException">The stored text does not convert, or no JSON helper is installed.</exception>
    T? GetObject<T>(string settingName);

    /// <summary>The stored object read through the JSON hook, or <paramref name="defaultObj"/> when absent.</summary>
    T? GetObject<T>(string settingName, T? defaultObj);

    /// <summary>The stored object of <paramref name="objectType"/> read through the JSON hook, or null when absent.</summary>
    object? GetObject(Type objectType, string settingName);

    /// <summary>Stores an object as its JSON text.</summary>
    /// <exception cref="FrameworkException">The object does not convert, or no JSON helper is installed.</exception>
    void SetObject<T>(string settingName, T obj);

    /// <summary>Stores an object as its JSON text.</summary>
    void SetObject(string settingName, object? obj);
}
