using System.Text;
using Engine;
using Engine.Assets;

namespace Framework.Localization;

/// <summary>
/// The localization helper a scene installs by default, and the base of other parsers. It reads a loaded dictionary
/// asset (a text asset, a text, or bytes decoded as UTF-8) and hands its text to <see cref="ParseData(ILocalizationManager, string, object?)"/>,
/// the one operation a parser replaces. Its own text form is one entry per line, the key and the text separated by a
/// tab; empty lines and lines starting with '#' are skipped, and "\n", "\t" and "\\" in a text stand for a line break,
/// a tab and a backslash.
/// </summary>
public class DefaultLocalizationHelper : Behaviour, ILocalizationHelper
{
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <inheritdoc />
    public virtual Language SystemLanguage => LanguageConverter.FromSystemLanguage(Application.SystemLanguage);

    /// <inheritdoc />
    public virtual bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData)
    {
        switch (dictionaryAsset)
        {
            case string text:
                return ParseData(localizationManager, text, userData);
            case byte[] bytes:
                return ParseData(localizationManager, bytes, 0, bytes.Length, userData);
            case TextAsset textAsset when EngineObject.IsAlive(textAsset):
                return ParseData(localizationManager, textAsset.Text, userData);
            default:
                Log.Warning("Dictionary asset '{0}' of type '{1}' can not be read.", dictionaryAssetName, dictionaryAsset?.GetType().FullName ?? "null");
                return false;
        }
    }

    /// <summary>Parses one dictionary text into <paramref name="localizationManager"/>; parsers replace this.</summary>
    public virtual bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        int lineNumber = 0;
        int position = 0;
        while (position <= dictionaryString.Length)
        {
            int end = dictionaryString.IndexOf('\n', position);
            if (end < 0)
            {
                end = dictionaryString.Length;
            }
            lineNumber++;
            ReadOnlySpan<char> line = dictionaryString.AsSpan(position, end - position).TrimEnd('\r');
            position = end + 1;
            if (line.IsEmpty || line[0] == '#')
            {
                continue;
            }
            int tab = line.IndexOf('\t');
            if (tab <= 0)
            {
                Log.Warning("Can not parse dictionary line {0}: it has no key followed by a tab.", lineNumber);
                return false;
            }
            string key = line[..tab].ToString();
            if (!localizationManager.AddRawString(key, Unescape(line[(tab + 1)..])))
            {
                Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", key);
                return false;
            }
        }
        return true;
    }

    /// <summary>Decodes the bytes as UTF-8 (a leading byte-order mark is skipped) and parses the text.</summary>
    public virtual bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        ReadOnlySpan<byte> bytes = dictionaryBytes.AsSpan(startIndex, length);
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }
        string text;
        try
        {
            text = s_StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            Log.Warning("Can not parse dictionary bytes: they are not UTF-8 text ({0}).", e.Message);
            return false;
        }
        return ParseData(localizationManager, text, userData);
    }

    private static string Unescape(ReadOnlySpan<char> value)
    {
        if (value.IndexOf('\\') < 0)
        {
            return value.ToString();
        }
        var text = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length)
            {
                char next = value[i + 1];
                char? replaced = next switch { 'n' => '\n', 't' => '\t', '\\' => '\\', _ => null };
                if (replaced is { } r)
                {
                    text.Append(r);
                    i++;
                    continue;
                }
            }
            text.Append(c);
        }
        return text.ToString();
    }
}
