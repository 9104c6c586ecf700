using Framework;
using Framework.Localization;

namespace Client.Shell;

/// <summary>
/// The localization parser for the flat JSON form: one JSON object whose members are keys and texts, read through the
/// framework's JSON hook. A key the store already holds is skipped; other failures (text that is no object of texts, an
/// empty key) reach the caller, and what was added before them stays.
/// </summary>
public class JsonLocalizationHelper : DefaultLocalizationHelper
{
    /// <summary>Adds every member of the JSON object in text order; false, with nothing added, for the JSON literal null.</summary>
    /// <exception cref="FrameworkException">The text is no JSON object of texts, or a key is empty.</exception>
    public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        Dictionary<string, string>? dictionary = Utility.Json.ToObject<Dictionary<string, string>>(dictionaryString);
        if (dictionary is null)
        {
            return false;
        }
        foreach (KeyValuePair<string, string> pair in dictionary)
        {
            // A refusal means the key is already present: the first text stays and the rest of the object still counts.
            localizationManager.AddRawString(pair.Key, pair.Value);
        }
        return true;
    }
}
