using Framework.Event;

namespace Framework.Localization;

/// <summary>Fired through the event pool when a dictionary asset was read and parsed (see <see cref="LocalizationComponent"/>).</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs<LoadDictionarySuccessEventArgs>
{
    /// <summary>The dictionary asset's name.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the asset took to load.</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the read.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool, filled from the localization module's event.</summary>
    public static LoadDictionarySuccessEventArgs Create(ReadDataSuccessEventArgs e)
    {
        LoadDictionarySuccessEventArgs args = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
        args.DictionaryAssetName = e.DictionaryAssetName;
        args.Duration = e.Duration;
        args.UserData = e.UserData;
        return args;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DictionaryAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}
