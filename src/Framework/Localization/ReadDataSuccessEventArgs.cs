namespace Framework.Localization;

/// <summary>
/// Raised by the localization module when a dictionary asset was read and parsed into the store. Pooled: valid only
/// while the event is being raised. The scene component fires it on as <see cref="LoadDictionarySuccessEventArgs"/>.
/// </summary>
public sealed class ReadDataSuccessEventArgs : EventArgs, IReference
{
    /// <summary>The dictionary asset's name.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the asset took to load.</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the read.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it.</summary>
    public static ReadDataSuccessEventArgs Create(string dictionaryAssetName, float duration, object? userData)
    {
        ReadDataSuccessEventArgs e = ReferencePool.Acquire<ReadDataSuccessEventArgs>();
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public void Clear()
    {
        DictionaryAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}
