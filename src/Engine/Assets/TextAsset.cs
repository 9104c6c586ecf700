using System.Text;

namespace Engine.Assets;

/// <summary>A file's raw bytes, and its content read as UTF-8 text (a leading byte-order mark is dropped).</summary>
public sealed class TextAsset : EngineObject
{
    private string? m_Text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    /// <summary>Makes a text asset from a string, stored as UTF-8.</summary>
    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        m_Text = text;
    }

    /// <summary>The whole content as text, decoded once on first use.</summary>
    public string Text => m_Text ??= Decode(Bytes);

    /// <summary>The file's bytes exactly as stored.</summary>
    public byte[] Bytes { get; }

    public override string ToString() => Text;

    internal override void DestroyNow() => IsDestroyed = true;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
