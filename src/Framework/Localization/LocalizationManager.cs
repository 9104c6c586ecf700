/*
 * Keeps localized texts by key, answers lookups from that store and fills it from dictionaries. An
 * asset read runs from ReadData through the loader to one of two load callbacks; TakeInfo accepts
 * the report, the helper parses the asset and adds its entries back through AddRawString, the
 * asset is released, and then an event tells the result. ParseData goes straight to the helper and
 * raises no event. ReadData needs both a loader and a helper installed beforehand, ParseData only
 * a helper, and lookups neither. After Shutdown, late load reports are dropped.
 */
using System.Globalization;
using System.Text;
using Framework.Event;

namespace Framework.Localization;

/// <summary>The localization module; see <see cref="ILocalizationManager"/>.</summary>
public sealed class LocalizationManager : FrameworkModule, ILocalizationManager
{
    private const string NoKeyPrefix = "<NoKey>";
    private const string ErrorPrefix = "<Error>";

    /// <summary>
    /// Keys compare by exact characters, so "Menu.Start" and "menu.start" are two entries.
    /// </summary>
    private readonly Dictionary<string, string> m_Dictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys whose format error has been logged, so that a text looked up every frame does not flood
    /// the log. Adding or removing a key takes it out again.
    /// </summary>
    private readonly HashSet<string> m_ReportedFormatErrors = new(StringComparer.Ordinal);
    /// <summary>
    /// Both delegates are made once in the constructor and passed to each load, which spares a new
    /// delegate per read.
    /// </summary>
    private readonly LoadLocalizationAssetSuccessCallback m_LoadSuccess;
    private readonly LoadLocalizationAssetFailureCallback m_LoadFailure;
    /// <summary>
    /// Loader and helper are null until installed. Their setters reject null, so once set they can
    /// be replaced but not taken away.
    /// </summary>
    private ILocalizationAssetLoader? m_AssetLoader;
    private ILocalizationHelper? m_Helper;
    private Language m_Language;
    private bool m_IsShutDown;

    /// <summary>Creates the module; the language starts as the device's.</summary>
    public LocalizationManager()
    {
        m_LoadSuccess = OnLoadAssetSuccess;
        m_LoadFailure = OnLoadAssetFailure;
    }

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Localization;

    /// <inheritdoc />
    public event EventHandler<LoadDictionarySuccessEventArgs>? ReadDataSuccess;

    /// <inheritdoc />
    public event EventHandler<LoadDictionaryFailureEventArgs>? ReadDataFailure;

    /// <inheritdoc />
    public Language Language
    {
        // Until a language is set the device's is asked for on each call, so installing a helper
        // can change the answer.
        get => m_Language == Language.Unspecified ? SystemLanguage : m_Language;
        set
        {
            // Unspecified is refused as well, so after a successful set the property no longer
            // follows the device.
            if (!LanguageConverter.IsDefined(value))
            {
                throw new FrameworkException($"Language '{value}' is invalid.");
            }
            // Only the choice is stored: the texts already in the store stay, and no dictionary is
            // read.
            m_Language = value;
        }
    }

    /// <inheritdoc />
    public Language SystemLanguage => m_Helper?.SystemLanguage ?? LanguageConverter.FromSystemLanguage(Engine.Application.SystemLanguage);

    /// <inheritdoc />
    public int DictionaryCount => m_Dictionary.Count;

    /// <inheritdoc />
    public void SetAssetLoader(ILocalizationAssetLoader assetLoader)
    {
        m_AssetLoader = assetLoader ?? throw new FrameworkException("Localization asset loader is invalid: null.");
    }

    /// <inheritdoc />
    public void SetLocalizationHelper(ILocalizationHelper localizationHelper)
    {
        m_Helper = localizationHelper ?? throw new FrameworkException("Localization helper is invalid: null.");
    }

    /// <inheritdoc />
    public void ReadData(string dictionaryAssetName) => ReadData(dictionaryAssetName, null);

    /// <inheritdoc />
    public void ReadData(string dictionaryAssetName, object? userData)
    {
        if (string.IsNullOrEmpty(dictionaryAssetName))
        {
            throw new FrameworkException("Dictionary asset name is invalid.");
        }
        ILocalizationAssetLoader loader = m_AssetLoader
            ?? throw new FrameworkException("You must set the localization asset loader first.");
        // Checked before the load starts, so a missing helper reaches the caller as an exception
        // instead of surfacing later as a failed read.
        if (m_Helper is null)
        {
            throw new FrameworkException("You must set the localization helper first.");
        }
        // The caller's object travels inside a ReadDataInfo, which lets the callback be matched to
        // this module and this read. The loader may call back before LoadAsset returns, so the
        // events can be raised inside this call.
        loader.LoadAsset(dictionaryAssetName, m_LoadSuccess, m_LoadFailure, new ReadDataInfo(this, userData));
    }

    /// <inheritdoc />
    public bool ParseData(string dictionaryString) => ParseData(dictionaryString, null);

    /// <inheritdoc />
    public bool ParseData(string dictionaryString, object? userData)
    {
        ILocalizationHelper helper = m_Helper ?? throw new FrameworkException("You must set the localization helper first.");
        if (dictionaryString is null)
        {
            throw new FrameworkException("Dictionary string is invalid: null.");
        }
        // The helper writes into this store as it goes. With DefaultLocalizationHelper, a false
        // answer leaves the entries that came before the bad line in place.
        return helper.ParseData(this, dictionaryString, userData);
    }

    /// <inheritdoc />
    public bool ParseData(byte[] dictionaryBytes) => ParseData(dictionaryBytes, null);

    /// <inheritdoc />
    public bool ParseData(byte[] dictionaryBytes, object? userData)
    {
        // Length is read below, before the ranged overload could make its own null check.
        if (dictionaryBytes is null)
        {
            throw new FrameworkException("Dictionary bytes are invalid: null.");
        }
        return ParseData(dictionaryBytes, 0, dictionaryBytes.Length, userData);
    }

    /// <inheritdoc />
    public bool ParseData(byte[] dictionaryBytes, int startIndex, int length) => ParseData(dictionaryBytes, startIndex, length, null);

    /// <inheritdoc />
    public bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        ILocalizationHelper helper = m_Helper ?? throw new FrameworkException("You must set the localization helper first.");
        if (dictionaryBytes is null)
        {
            throw new FrameworkException("Dictionary bytes are invalid: null.");
        }
        // Subtracting avoids the overflow that startIndex + length could hit. With 10 bytes, 4+6
        // passes because 4 > 4 is false, and 5+6 fails because 5 > 4. A length of 12 gives -2,
        // which rejects any start.
        if (startIndex < 0 || length < 0 || startIndex > dictionaryBytes.Length - length)
        {
            throw new FrameworkException(
                $"Dictionary byte range {startIndex}+{length} is outside the {dictionaryBytes.Length} bytes given.");
        }
        return helper.ParseData(this, dictionaryBytes, startIndex, length, userData);
    }

    /// <inheritdoc />
    public string GetString(string key, params object?[]? args)
    {
        string? value = GetRawString(key);
        if (value is null)
        {
            return NoKeyPrefix + key;
        }
        // Without arguments the text skips formatting, so a lone brace in it is harmless here and
        // "{{" stays as two characters.
        if (args is null || args.Length == 0)
        {
            return value;
        }
        return Format(key, value, args);
    }

    /// <inheritdoc />
    public string GetFormattedString(string key, params object?[]? args)
    {
        string? value = GetRawString(key);
        // A null argument list becomes an empty one and the text is still formatted: "{{0}}" reads
        // "{0}", while "{0}" gives the error form.
        return value is null ? NoKeyPrefix + key : Format(key, value, args ?? []);
    }

    private string Format(string key, string value, object?[] args)
    {
        try
        {
            // The invariant culture keeps numbers alike on all devices: 1.5 shows as "1.5" even
            // where the local decimal sign is a comma.
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A text that does not fit its arguments, or an argument whose text form fails: never the caller's crash.
            if (m_ReportedFormatErrors.Add(key))
            {
                Log.Error("Localized text of key '{0}' does not fit its {1} argument(s): {2}", key, args.Length, e.Message);
            }
            return FormatError(key, value, args);
        }
    }

    /// <inheritdoc />
    public bool HasRawString(string key) => !string.IsNullOrEmpty(key) && m_Dictionary.ContainsKey(key);

    /// <inheritdoc />
    public string? GetRawString(string key) =>
        !string.IsNullOrEmpty(key) && m_Dictionary.TryGetValue(key, out string? value) ? value : null;

    /// <inheritdoc />
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new FrameworkException("Key is invalid.");
        }
        if (value is null)
        {
            throw new FrameworkException($"Raw string of key '{key}' is invalid: null.");
        }
        // The first text wins: with "a" stored as "one", adding "a" as "two" answers false and
        // "one" stays. Replacing a text therefore takes a RemoveRawString first.
        if (!m_Dictionary.TryAdd(key, value))
        {
            return false;
        }
        m_ReportedFormatErrors.Remove(key);
        return true;
    }

    /// <inheritdoc />
    public bool RemoveRawString(string key)
    {
        if (string.IsNullOrEmpty(key) || !m_Dictionary.Remove(key))
        {
            return false;
        }
        // The error record goes with the text, so another text added under this key can log an
        // error of its own.
        m_ReportedFormatErrors.Remove(key);
        return true;
    }

    /// <inheritdoc />
    public void RemoveAllRawStrings()
    {
        // Language, loader and helper are left as they are, so dictionaries can be read again
        // straight away.
        m_Dictionary.Clear();
        m_ReportedFormatErrors.Clear();
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        // Loads still in flight report to a module that is gone; their callbacks are dropped.
        m_IsShutDown = true;
        m_Dictionary.Clear();
        m_ReportedFormatErrors.Clear();
        // Lets go of the subscribers, so the module no longer keeps them reachable.
        ReadDataSuccess = null;
        ReadDataFailure = null;
    }

    private static string FormatError(string key, string value, object?[] args)
    {
        // The 16 characters per argument are just a starting capacity; the builder grows when the
        // texts are longer.
        var text = new StringBuilder(ErrorPrefix.Length + key.Length + value.Length + 16 * args.Length);
        text.Append(ErrorPrefix).Append(key).Append(',').Append(value);
        foreach (object? arg in args)
        {
            string? argText;
            // Each argument is guarded by itself, because its text conversion may be the very
            // thing that made the format fail; the others still show.
            try
            {
                argText = Convert.ToString(arg, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                argText = "?";
            }
            text.Append(',').Append(argText);
        }
        return text.ToString();
    }

    private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (!TakeInfo(userData, assetName, out ReadDataInfo? info))
        {
            // A refused report still brought an asset, so it is released. This covers loads that
            // finish after Shutdown, which keeps the loader for that purpose.
            ReleaseAsset(asset);
            return;
        }
        // Stays null only when the helper read the asset successfully; it decides which event
        // follows.
        string? error = null;
        try
        {
            if (m_Helper is null)
            {
                error = $"Load dictionary '{assetName}' failure: no localization helper is set.";
            }
            else if (!m_Helper.ReadData(this, assetName, asset, info.UserData))
            {
                error = $"Load dictionary failure in localization helper, asset name '{assetName}'.";
            }
        }
        catch (Exception e)
        {
            // An exception from the helper becomes a failure event here and does not travel up
            // into the loader, unlike in ParseData, where it reaches the caller.
            error = $"Load dictionary '{assetName}' failure with exception '{e}'.";
        }
        finally
        {
            // Runs whether parsing worked, failed or raised, and before either event, so handlers
            // run when the asset has already been given back.
            ReleaseAsset(asset);
        }
        if (error is null)
        {
            RaiseSuccess(assetName, duration, info.UserData);
        }
        else
        {
            RaiseFailure(assetName, error, info.UserData);
        }
    }

    private void OnLoadAssetFailure(string assetName, string errorMessage, object? userData)
    {
        // A failed load delivered no asset, so a refused report leaves nothing to release.
        if (!TakeInfo(userData, assetName, out ReadDataInfo? info))
        {
            return;
        }
        RaiseFailure(assetName, $"Load dictionary failure, asset name '{assetName}', error message '{errorMessage}'.", info.UserData);
    }

    /// <summary>Accepts the first callback of a read of this module, and only that one.</summary>
    private bool TakeInfo(object? userData, string assetName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ReadDataInfo? info)
    {
        info = userData as ReadDataInfo;
        // The owner check refuses a read that belongs to another LocalizationManager, which could
        // otherwise fill the wrong store.
        if (info is null || !ReferenceEquals(info.Owner, this))
        {
            Log.Warning("Dictionary '{0}' was reported by the asset loader with user data that is not one of its reads; ignored.", assetName);
            return false;
        }
        if (info.Done || m_IsShutDown)
        {
            // Only a repeated report is logged; a first report arriving after Shutdown is expected
            // and dropped silently.
            if (info.Done)
            {
                Log.Warning("Dictionary '{0}' was reported twice by the asset loader; the second report is ignored.", assetName);
            }
            return false;
        }
        // Marked before the helper or any handler runs, so a second report arriving during that
        // work is refused too.
        info.Done = true;
        return true;
    }

    /// <summary>
    /// Exceptions are logged and stopped here, since this runs in a finally block and would
    /// otherwise keep the read's event from being raised.
    /// </summary>
    private void ReleaseAsset(object asset)
    {
        try
        {
            m_AssetLoader?.UnloadAsset(asset);
        }
        catch (Exception e)
        {
            Log.Error("Dictionary asset could not be released: {0}", e);
        }
    }

    private void RaiseSuccess(string assetName, float duration, object? userData)
    {
        // With no subscriber it returns before Create, so no pooled argument is taken that nobody
        // would receive.
        EventHandler<LoadDictionarySuccessEventArgs>? handler = ReadDataSuccess;
        if (handler is null)
        {
            return;
        }
        ModuleEvent.Raise(this, handler, LoadDictionarySuccessEventArgs.Create(assetName, duration, userData), "A handler of the dictionary success of '{0}' failed: {1}", assetName);
    }

    private void RaiseFailure(string assetName, string errorMessage, object? userData)
    {
        EventHandler<LoadDictionaryFailureEventArgs>? handler = ReadDataFailure;
        if (handler is null)
        {
            // Nobody listens: the failure must still be seen.
            Log.Warning(errorMessage);
            return;
        }
        ModuleEvent.Raise(this, handler, LoadDictionaryFailureEventArgs.Create(assetName, errorMessage, userData), "A handler of the dictionary failure of '{0}' failed: {1}", assetName);
    }

    /// <summary>One read in flight: its user data and whether its callback has come.</summary>
    private sealed class ReadDataInfo(LocalizationManager owner, object? userData)
    {
        public LocalizationManager Owner { get; } = owner;

        public object? UserData { get; } = userData;

        /// <summary>
        /// Goes from false to true once, in TakeInfo.
        /// </summary>
        public bool Done { get; set; }
    }
}
