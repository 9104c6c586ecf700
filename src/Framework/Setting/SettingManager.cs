/*
 * Checks setting names and null arguments, then passes each request to the one installed
 * ISettingHelper, which holds the values and does the storing; no setting is kept here.
 * SetSettingHelper has to come before other use, because the private Helper property throws until
 * then. Objects travel as JSON text through the helper's string methods, so an object and a text
 * under the same name share one entry. Shutdown saves a last time and lets the helper go, after
 * which calls throw again until another is installed.
 */
namespace Framework.Setting;

/// <summary>The settings module behind <see cref="ISettingManager"/>.</summary>
internal sealed class SettingManager : FrameworkModule, ISettingManager
{
    private ISettingHelper? m_SettingHelper;

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Setting;

    public int Count => Helper.Count;

    private ISettingHelper Helper => m_SettingHelper ?? throw new FrameworkException("Setting helper is invalid: none has been installed.");

    public void SetSettingHelper(ISettingHelper settingHelper)
    {
        // Swapping helpers neither saves the old one nor copies its settings; call Load afterwards
        // to fill the new one from its store.
        m_SettingHelper = settingHelper ?? throw new FrameworkException("Setting helper is invalid: null.");
    }

    public bool Load() => Helper.Load();

    public bool Save() => Helper.Save();

    public string[] GetAllSettingNames() => Helper.GetAllSettingNames();

    public bool HasSetting(string settingName) => Helper.HasSetting(CheckName(settingName));

    public bool RemoveSetting(string settingName) => Helper.RemoveSetting(CheckName(settingName));

    public void RemoveAllSettings() => Helper.RemoveAllSettings();

    public bool GetBool(string settingName) => Helper.GetBool(CheckName(settingName), false);

    public bool GetBool(string settingName, bool defaultValue) => Helper.GetBool(CheckName(settingName), defaultValue);

    public void SetBool(string settingName, bool value) => Helper.SetBool(CheckName(settingName), value);

    public int GetInt(string settingName) => Helper.GetInt(CheckName(settingName), 0);

    public int GetInt(string settingName, int defaultValue) => Helper.GetInt(CheckName(settingName), defaultValue);

    public void SetInt(string settingName, int value) => Helper.SetInt(CheckName(settingName), value);

    public float GetFloat(string settingName) => Helper.GetFloat(CheckName(settingName), 0f);

    public float GetFloat(string settingName, float defaultValue) => Helper.GetFloat(CheckName(settingName), defaultValue);

    public void SetFloat(string settingName, float value) => Helper.SetFloat(CheckName(settingName), value);

    public string? GetString(string settingName) => Helper.GetString(CheckName(settingName), null);

    /// <summary>
    /// The helper's GetString may return null by its signature, so the last fallback keeps this
    /// non-null result true for custom helpers as well.
    /// </summary>
    public string GetString(string settingName, string defaultValue) => Helper.GetString(CheckName(settingName), defaultValue) ?? defaultValue;

    public void SetString(string settingName, string value)
    {
        // Null is refused because the read side uses a null text to mean that the setting is
        // absent.
        if (value is null)
        {
            throw new FrameworkException($"Setting '{settingName}' value is invalid: null; remove the setting instead.");
        }
        Helper.SetString(CheckName(settingName), value);
    }

    public T? GetObject<T>(string settingName) => GetObject<T>(settingName, default);

    public T? GetObject<T>(string settingName, T? defaultObj)
    {
        string? json = Helper.GetString(CheckName(settingName), null);
        // Only an absent setting gives the default. Stored text that does not convert throws,
        // unlike GetInt or GetFloat, whose default also covers unreadable text.
        return json is null ? defaultObj : Utility.Json.ToObject<T>(json);
    }

    public object? GetObject(Type objectType, string settingName)
    {
        if (objectType is null)
        {
            throw new FrameworkException("Object type is invalid: null.");
        }
        string? json = Helper.GetString(CheckName(settingName), null);
        return json is null ? null : Utility.Json.ToObject(objectType, json);
    }

    /// <summary>
    /// The name check and the conversion both run before the helper is called, so a failure in
    /// either leaves the earlier value in place.
    /// </summary>
    public void SetObject<T>(string settingName, T obj) => Helper.SetString(CheckName(settingName), Utility.Json.ToJson(obj));

    public void SetObject(string settingName, object? obj) => Helper.SetString(CheckName(settingName), Utility.Json.ToJson(obj));

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal override void Shutdown()
    {
        // What was changed since the last save is kept: the store writes itself once more on the way out.
        if (m_SettingHelper is not null && !m_SettingHelper.Save())
        {
            Log.Error("Settings could not be saved at shutdown.");
        }
        m_SettingHelper = null;
    }

    /// <summary>
    /// Returns the name so the check can sit inside the call. Empty names must not get through:
    /// DefaultSettingHelper treats a file with an empty setting name as corrupt and would drop all
    /// its settings on the next load. A name of only spaces passes.
    /// </summary>
    private static string CheckName(string settingName)
    {
        if (string.IsNullOrEmpty(settingName))
        {
            throw new FrameworkException("Setting name is invalid: null or empty.");
        }
        return settingName;
    }
}
