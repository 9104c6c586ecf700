using Framework.Event;

namespace Framework.Resource;

/// <summary>
/// A resource was downloaded, checked and stored, and is ready. Pooled: valid only while the event is being handled.
/// </summary>
public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs<ResourceUpdateSuccessEventArgs>
{
    /// <summary>The resource's name (with ".variant" when it has one).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Where the file is stored.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where it was downloaded from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>The resource's own length.</summary>
    public int Length { get; private set; }

    /// <summary>The download length, which is what was received.</summary>
    public int CompressedLength { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int compressedLength)
    {
        ResourceUpdateSuccessEventArgs e = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.Length = length;
        e.CompressedLength = compressedLength;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        Length = 0;
        CompressedLength = 0;
    }
}
