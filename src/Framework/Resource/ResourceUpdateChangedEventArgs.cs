using Framework.Event;

namespace Framework.Resource;

/// <summary>
/// A resource download received bytes; <see cref="CurrentLength"/> is the running total of the current attempt, not a
/// delta. Pooled: valid only while the event is being handled.
/// </summary>
public sealed class ResourceUpdateChangedEventArgs : GameEventArgs<ResourceUpdateChangedEventArgs>
{
    /// <summary>The resource's name (with ".variant" when it has one).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Where the file will be stored.</summary>
    public string DownloadPath { get; private set; } = string.Empty;

    /// <summary>Where it is downloaded from.</summary>
    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes received so far, resumed bytes included.</summary>
    public int CurrentLength { get; private set; }

    /// <summary>The download length of the resource.</summary>
    public int CompressedLength { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
    {
        ResourceUpdateChangedEventArgs e = ReferencePool.Acquire<ResourceUpdateChangedEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.CompressedLength = compressedLength;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        CompressedLength = 0;
    }
}
