namespace Framework.Localization;

/// <summary>
/// The localization service: the current language, a store of raw strings by key, formatted lookups that never raise,
/// and dictionaries read from assets (through an <see cref="ILocalizationAssetLoader"/>) or parsed from text (through
/// an <see cref="ILocalizationHelper"/>). Frame loop only.
/// </summary>
public interface ILocalizationManager
{
    /// <summary>The current language; until it is set, the device's language.</summary>
    /// <exception cref="FrameworkException">Set to <see cref="Language.Unspecified"/> or to a value that names no language.</exception>
    Language Language { get; set; }

    /// <summary>The device's language, as the helper reports it (or as the engine does, before a helper is set).</summary>
    Language SystemLanguage { get; }

    /// <summary>Number of raw strings in the store.</summary>
    int DictionaryCount { get; }

    /// <summary>Raised after a dictionary asset was read and parsed; the argument is released when the handlers return.</summary>
    event EventHandler<LoadDictionarySuccessEventArgs>? ReadDataSuccess;

    /// <summary>Raised when a dictionary asset could not be loaded or parsed; the argument is released when the handlers return.</summary>
    event EventHandler<LoadDictionaryFailureEventArgs>? ReadDataFailure;

    /// <summary>Installs what loads dictionary assets.</summary>
    /// <exception cref="FrameworkException">The loader is null.</exception>
    void SetAssetLoader(ILocalizationAssetLoader assetLoader);

    /// <summary>Installs the parser.</summary>
    /// <exception cref="FrameworkException">The helper is null.</exception>
    void SetLocalizationHelper(ILocalizationHelper localizationHelper);

    /// <summary>Reads the dictionary asset <paramref name="dictionaryAssetName"/>; see <see cref="ReadData(string, object?)"/>.</summary>
    void ReadData(string dictionaryAssetName);

    /// <summary>
    /// Loads the dictionary asset and parses it into the store; one of <see cref="ReadDataSuccess"/> and
    /// <see cref="ReadDataFailure"/> follows (possibly inside this call, when the loader answers at once). The asset is
    /// parsed before the success event is raised.
    /// </summary>
    /// <exception cref="FrameworkException">The name is empty, or no loader or no helper is installed.</exception>
    void ReadData(string dictionaryAssetName, object? userData);

    /// <summary>Parses one dictionary text with the helper; see <see cref="ParseData(string, object?)"/>.</summary>
    bool ParseData(string dictionaryString);

    /// <summary>Parses one dictionary text with the helper. Whatever the helper raises reaches the caller.</summary>
    /// <returns>The helper's answer.</returns>
    /// <exception cref="FrameworkException">No helper is installed, or the text is null.</exception>
    bool ParseData(string dictionaryString, object? userData);

    /// <summary>Parses a dictionary held as bytes with the helper.</summary>
    bool ParseData(byte[] dictionaryBytes);

    /// <summary>Parses a dictionary held as bytes with the helper.</summary>
    bool ParseData(byte[] dictionaryBytes, object? userData);

    /// <summary>Parses part of a byte array with the helper.</summary>
    bool ParseData(byte[] dictionaryBytes, int startIndex, int length);

    /// <summary>Parses part of a byte array with the helper. Whatever the helper raises reaches the caller.</summary>
    /// <exception cref="FrameworkException">No helper is installed, the bytes are null, or the range lies outside them.</exception>
    bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData);

    /// <summary>
    /// The text of <paramref name="key"/>. Never raises: a missing key gives "&lt;NoKey&gt;" + key. Without arguments
    /// the stored text is returned as it is (braces untouched). With arguments the text is a format with numbered
    /// placeholders, filled with the invariant culture; when it does not fit the arguments the answer is
    /// "&lt;Error&gt;" + key + "," + text, followed by "," + each argument (an argument whose text form fails shows
    /// as "?"), and an error is logged once per key.
    /// </summary>
    string GetString(string key, params object?[]? args);

    /// <summary>
    /// The formatted lookup of <paramref name="key"/>: like <see cref="GetString"/>, except that the stored text is
    /// always taken as a format, also for an empty argument list (so "{{" reads "{", and a placeholder without its
    /// argument gives the error form).
    /// </summary>
    string GetFormattedString(string key, params object?[]? args);

    /// <summary>True when the store holds <paramref name="key"/> (an empty key is never held).</summary>
    bool HasRawString(string key);

    /// <summary>The stored text of <paramref name="key"/>, or null.</summary>
    string? GetRawString(string key);

    /// <summary>Adds a raw string.</summary>
    /// <returns>False, and nothing changes, when the key is already present.</returns>
    /// <exception cref="FrameworkException">The key is null or empty, or the value is null.</exception>
    bool AddRawString(string key, string value);

    /// <summary>Removes a raw string; false when absent.</summary>
    bool RemoveRawString(string key);

    /// <summary>Removes every raw string.</summary>
    void RemoveAllRawStrings();
}
