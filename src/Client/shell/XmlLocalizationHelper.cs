using System.Xml;
using Framework;
using Framework.Localization;

namespace Client.Shell;

/// <summary>
/// The localization parser for the XML form: a "Dictionaries" document element holding "Dictionary" elements, each
/// with a "Language" attribute and "String" children with "Key" and "Value" attributes. Only dictionaries of the
/// current language are read, in document order. The parser refuses DTDs and resolves nothing outside the text, since
/// dictionaries can arrive in downloaded packages.
/// </summary>
public class XmlLocalizationHelper : DefaultLocalizationHelper
{
    /// <summary>
    /// Adds the strings of every dictionary of the store's current language. Any failure (malformed XML, a DTD, a missing
    /// attribute, an empty key) is a warning and false; a key already present is a warning naming it and false, and the
    /// strings added before it stay.
    /// </summary>
    public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        try
        {
            string currentLanguage = localizationManager.Language.ToString();
            XmlDocument document = Load(dictionaryString);
            XmlElement? dictionaries = document.DocumentElement;
            if (dictionaries is null || dictionaries.Name != "Dictionaries")
            {
                return true;
            }
            foreach (XmlNode dictionary in dictionaries.ChildNodes)
            {
                if (dictionary.Name != "Dictionary" || dictionary.Attributes is null)
                {
                    continue;
                }
                if (!string.Equals(RequiredAttribute(dictionary, "Language"), currentLanguage, StringComparison.Ordinal))
                {
                    continue;
                }
                foreach (XmlNode entry in dictionary.ChildNodes)
                {
                    if (entry.Name != "String" || entry.Attributes is null)
                    {
                        continue;
                    }
                    string key = RequiredAttribute(entry, "Key");
                    string value = RequiredAttribute(entry, "Value");
                    if (!localizationManager.AddRawString(key, value))
                    {
                        Log.Warning("Cannot add raw string with key '{0}' which may be invalid or duplicate.", key);
                        return false;
                    }
                }
            }
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("Cannot parse dictionary data with exception '{0}'.", exception);
            return false;
        }
    }

    private static XmlDocument Load(string dictionaryString)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        var document = new XmlDocument { XmlResolver = null };
        using var textReader = new StringReader(dictionaryString);
        using var reader = XmlReader.Create(textReader, settings);
        document.Load(reader);
        return document;
    }

    private static string RequiredAttribute(XmlNode node, string name)
    {
        return node.Attributes?[name]?.Value
            ?? throw new FrameworkException($"Element '{node.Name}' has no attribute '{name}'.");
    }
}
