using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Null-terminated UTF-8 copies of the texts drawn each frame, so a steady frame does not encode (or allocate) again.
/// Bounded: when it grows past its limit it starts over.
/// </summary>
internal sealed class Utf8Cache
{
    private const int Limit = 4096;
    private readonly Dictionary<string, byte[]> m_Bytes = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (m_Bytes.TryGetValue(text, out byte[]? bytes))
        {
            return bytes;
        }
        if (m_Bytes.Count >= Limit)
        {
            m_Bytes.Clear();
        }
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        // A NUL inside the text would end it early for the native side; cut it there on purpose rather than by surprise.
        int nul = Array.IndexOf(bytes, (byte)0);
        if (nul < bytes.Length - 1)
        {
            Array.Resize(ref bytes, nul + 1);
        }
        m_Bytes[text] = bytes;
        return bytes;
    }
}
