using Framework.Event;

namespace Framework.Localization;

/// <summary>The module's event when a dictionary asset was read and parsed; <see cref="LocalizationComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs<LoadDictionarySuccessEventArgs>
{
    /// <summary>The dictionary asset's name.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the asset took to load.</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the read.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static LoadDictionarySuccessEventArgs Create(string dictionaryAssetName, float duration, object? userData)
    {
        LoadDictionarySuccessEventArgs e = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DictionaryAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}
