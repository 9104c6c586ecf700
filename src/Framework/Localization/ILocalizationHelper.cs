namespace Framework.Localization;

/// <summary>
/// Turns dictionary assets and texts into raw strings of a localization store, and reports the device's language.
/// <see cref="DefaultLocalizationHelper"/> is the base that parsers derive from.
/// </summary>
public interface ILocalizationHelper
{
    /// <summary>The device's language.</summary>
    Language SystemLanguage { get; }

    /// <summary>Reads a loaded dictionary asset into <paramref name="localizationManager"/>; false when it could not be read.</summary>
    bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData);

    /// <summary>Parses one dictionary text into <paramref name="localizationManager"/>; false when it could not be parsed.</summary>
    bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData);

    /// <summary>Parses a dictionary held as bytes into <paramref name="localizationManager"/>; false when it could not be parsed.</summary>
    bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData);
}
