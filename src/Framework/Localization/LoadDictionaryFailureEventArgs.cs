using Framework.Event;

namespace Framework.Localization;

/// <summary>Fired through the event pool when a dictionary asset could not be loaded or parsed (see <see cref="LocalizationComponent"/>).</summary>
public sealed class LoadDictionaryFailureEventArgs : GameEventArgs<LoadDictionaryFailureEventArgs>
{
    /// <summary>The dictionary asset's name.</summary>
    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>What went wrong.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The object given to the read.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool, filled from the localization module's event.</summary>
    public static LoadDictionaryFailureEventArgs Create(ReadDataFailureEventArgs e)
    {
        LoadDictionaryFailureEventArgs args = ReferencePool.Acquire<LoadDictionaryFailureEventArgs>();
        args.DictionaryAssetName = e.DictionaryAssetName;
        args.ErrorMessage = e.ErrorMessage;
        args.UserData = e.UserData;
        return args;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DictionaryAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
