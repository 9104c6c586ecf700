using Engine;

namespace Framework.Setting;

/// <summary>
/// The settings store's scene component. When created it installs the helper (the file helper by default, storing
/// "<see cref="FileName"/>" in the persistent-data folder, or the helper type the scene names) and loads the stored
/// settings. Changes stay in memory until <see cref="Save"/>; the store saves once more when the framework shuts down.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    [SceneField]
    private string m_SettingHelperTypeName = string.Empty;

    [SceneField]
    private string m_FileName = DefaultSettingHelper.DefaultFileName;

    private ISettingManager? m_SettingManager;

    /// <summary>Full type name of a custom settings helper; empty uses the file helper.</summary>
    public string SettingHelperTypeName
    {
        get => m_SettingHelperTypeName;
        set => m_SettingHelperTypeName = value ?? string.Empty;
    }

    /// <summary>Name of the settings file in the persistent-data folder.</summary>
    public string FileName
    {
        get => m_FileName;
        set => m_FileName = value ?? DefaultSettingHelper.DefaultFileName;
    }

    private ISettingManager Manager => m_SettingManager ?? throw new FrameworkException("Setting component is not created yet.");

    /// <summary>Number of settings.</summary>
    public int Count => Manager.Count;

    /// <summary>Reads the stored settings again; false when they could not be read and defaults are in place.</summary>
    public bool Load() => Manager.Load();

    /// <summary>Writes the settings atomically; false when the write failed.</summary>
    public bool Save() => Manager.Save();

    /// <summary>Every setting name, in ordinal order.</summary>
    public string[] GetAllSettingNames() => Manager.GetAllSettingNames();

    /// <summary>True when <paramref name="settingName"/> is stored.</summary>
    public bool HasSetting(string settingName) => Manager.HasSetting(settingName);

    /// <summary>Removes a setting; false when absent.</summary>
    public bool RemoveSetting(string settingName) => Manager.RemoveSetting(settingName);

    /// <summary>Removes every setting.</summary>
    public void RemoveAllSettings() => Manager.RemoveAllSettings();

    /// <summary>The stored boolean, or false.</summary>
    public bool GetBool(string settingName) => Manager.GetBool(settingName);

    /// <summary>The stored boolean, or <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string settingName, bool defaultValue) => Manager.GetBool(settingName, defaultValue);

    /// <summary>Stores a boolean.</summary>
    public void SetBool(string settingName, bool value) => Manager.SetBool(settingName, value);

    /// <summary>The stored integer, or 0.</summary>
    public int GetInt(string settingName) => Manager.GetInt(settingName);

    /// <summary>The stored integer, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string settingName, int defaultValue) => Manager.GetInt(settingName, defaultValue);

    /// <summary>Stores an integer.</summary>
    public void SetInt(string settingName, int value) => Manager.SetInt(settingName, value);

    /// <summary>The stored float, or 0.</summary>
    public float GetFloat(string settingName) => Manager.GetFloat(settingName);

    /// <summary>The stored float, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string settingName, float defaultValue) => Manager.GetFloat(settingName, defaultValue);

    /// <summary>Stores a float.</summary>
    public void SetFloat(string settingName, float value) => Manager.SetFloat(settingName, value);

    /// <summary>The stored text, or null.</summary>
    public string? GetString(string settingName) => Manager.GetString(settingName);

    /// <summary>The stored text, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string settingName, string defaultValue) => Manager.GetString(settingName, defaultValue);

    /// <summary>Stores a text.</summary>
    public void SetString(string settingName, string value) => Manager.SetString(settingName, value);

    /// <summary>The stored object read through the JSON hook, or default when absent.</summary>
    public T? GetObject<T>(string settingName) => Manager.GetObject<T>(settingName);

    /// <summary>The stored object read through the JSON hook, or <paramref name="defaultObj"/> when absent.</summary>
    public T? GetObject<T>(string settingName, T? defaultObj) => Manager.GetObject(settingName, defaultObj);

    /// <summary>The stored object of <paramref name="objectType"/>, or null when absent.</summary>
    public object? GetObject(Type objectType, string settingName) => Manager.GetObject(objectType, settingName);

    /// <summary>Stores an object as its JSON text.</summary>
    public void SetObject<T>(string settingName, T obj) => Manager.SetObject(settingName, obj);

    /// <summary>Stores an object as its JSON text.</summary>
    public void SetObject(string settingName, object? obj) => Manager.SetObject(settingName, obj);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        ISettingManager manager = FrameworkEntry.GetModule<ISettingManager>();
        ISettingHelper helper = string.IsNullOrEmpty(m_SettingHelperTypeName)
            ? new DefaultSettingHelper(Engine.Application.PersistentPath, m_FileName)
            : HelperFactory.CreateHelper<ISettingHelper>(m_SettingHelperTypeName);
        manager.SetSettingHelper(helper);
        m_SettingManager = manager;
        if (!manager.Load())
        {
            Log.Warning("Stored settings could not be read; defaults are in use.");
        }
    }
}
