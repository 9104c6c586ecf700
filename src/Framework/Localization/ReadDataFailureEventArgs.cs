namespace Framework.Localization;

/// <summary>
/// Raised by the localization module when a dictionary asset could not be loaded or parsed. Pooled: valid only while
/// the event is being raised. The scene component fires it on as <see cref="LoadDictionaryFailureEventArgs"/>.
/// </summary>
public sealed class ReadDataFailureEventArgs : EventArgs, IReference
{
    /// <summary>The dictionary asset's name.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>What went wrong.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The object given to the read.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it.</summary>
    public static ReadDataFailureEventArgs Create(string dictionaryAssetName, string errorMessage, object? userData)
    {
        ReadDataFailureEventArgs e = ReferencePool.Acquire<ReadDataFailureEventArgs>();
        e.DictionaryAssetName = dictionaryAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public void Clear()
    {
        DictionaryAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
