namespace Framework.Setting;

/// <summary>Stores settings for <see cref="ISettingManager"/>; <see cref="DefaultSettingHelper"/> keeps them in a JSON file.</summary>
public interface ISettingHelper
{
    /// <summary>Number of settings.</summary>
    int Count { get; }

    /// <summary>Reads the stored settings; false when they could not be read (the helper then holds defaults).</summary>
    bool Load();

    /// <summary>Writes the settings so they survive a crash; false when the write failed.</summary>
    bool Save();

    /// <summary>Every setting name, in ordinal order.</summary>
    string[] GetAllSettingNames();

    /// <summary>True when <paramref name="settingName"/> is stored.</summary>
    bool HasSetting(string settingName);

    /// <summary>Removes a setting; false when absent.</summary>
    bool RemoveSetting(string settingName);

    /// <summary>Removes every setting.</summary>
    void RemoveAllSettings();

    /// <summary>The stored boolean, or <paramref name="defaultValue"/> when absent or not a boolean.</summary>
    bool GetBool(string settingName, bool defaultValue);

    /// <summary>Stores a boolean.</summary>
    void SetBool(string settingName, bool value);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    int GetInt(string settingName, int defaultValue);

    /// <summary>Stores an integer.</summary>
    void SetInt(string settingName, int value);

    /// <summary>The stored float, or <paramref name="defaultValue"/> when absent or not a number.</summary>
    float GetFloat(string settingName, float defaultValue);

    /// <summary>Stores a float.</summary>
    void SetFloat(string settingName, float value);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when absent.</summary>
    string? GetString(string settingName, string? defaultValue);

    /// <summary>Stores a text.</summary>
    void SetString(string settingName, string value);
}
