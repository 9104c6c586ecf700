using Framework.Localization;

namespace Framework.Tests.Localization;

/// <summary>
/// A dictionary loader that answers from a table, at once or when <see cref="CompleteAll"/> is called, and records
/// what it was asked to load and to give back.
/// </summary>
internal sealed class ScriptedDictionaryLoader : ILocalizationAssetLoader
{
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);
    private readonly List<Action> m_Pending = [];

    /// <summary>Answer inside <see cref="LoadAsset"/>; otherwise answers wait for <see cref="CompleteAll"/>.</summary>
    public bool Immediate { get; set; } = true;

    public List<string> Loaded { get; } = [];

    public List<object> Unloaded { get; } = [];

    /// <summary>The last callbacks and user data handed over, for replaying a misbehaving loader.</summary>
    public (LoadLocalizationAssetSuccessCallback Success, LoadLocalizationAssetFailureCallback Failure, object? UserData) Last { get; private set; }

    public void Add(string assetName, object asset) => m_Assets[assetName] = asset;

    public void LoadAsset(string assetName, LoadLocalizationAssetSuccessCallback success, LoadLocalizationAssetFailureCallback failure, object? userData)
    {
        Loaded.Add(assetName);
        Last = (success, failure, userData);
        Action answer = m_Assets.TryGetValue(assetName, out object? asset)
            ? () => success(assetName, asset, 0.25f, userData)
            : () => failure(assetName, "no such asset", userData);
        if (Immediate)
        {
            answer();
        }
        else
        {
            m_Pending.Add(answer);
        }
    }

    public void UnloadAsset(object asset) => Unloaded.Add(asset);

    public void CompleteAll()
    {
        Action[] answers = [.. m_Pending];
        m_Pending.Clear();
        foreach (Action answer in answers)
        {
            answer();
        }
    }
}
