using Engine.Tasks;
using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>
/// Runs, once per process and on a pool thread, what reading a stored resource needs first: the compressor and
/// decompressor and the checksum. Their first use costs milliseconds (a native library loaded and set up); paid early
/// and off the frame loop, it no longer delays the first asset a launch reads.
/// </summary>
/// <remarks>It reads and writes no file and keeps nothing; a failure is ignored, as the real reads meet and report it.</remarks>
internal static class ResourceReadWarmUp
{
    private static readonly WarmUp s_WarmUp = new(Run);

    /// <summary>Starts the warm-up unless it has started already; returns at once.</summary>
    public static void Start() => s_WarmUp.Start();

    private static void Run()
    {
        byte[] plain = new byte[256];
        EncodedResource encoded = DownloadCodec.Encode(plain, DownloadCompression.Always);
        DownloadCodec.Decode(encoded.Bytes, encoded.Checksums, stored: false, "(warm-up)");
    }
}
