/*
 * Answers sound load requests from a name table, so tests decide which assets exist and when the
 * answer arrives. With Immediate set, the callback runs inside LoadAsset; otherwise it waits in
 * m_Pending until CompleteAll.
 */
using Framework.Sound;

namespace Framework.Tests.Sound;

/// <summary>A sound loader that answers from a table, at once or when <see cref="CompleteAll"/> is called, and records unloads.</summary>
internal sealed class ScriptedSoundLoader : ISoundAssetLoader
{
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);
    private readonly List<Action> m_Pending = [];

    public bool Immediate { get; set; } = true;

    public List<object> Unloaded { get; } = [];

    public void Add(string assetName, object asset) => m_Assets[assetName] = asset;

    public void LoadAsset(string assetName, LoadSoundAssetSuccessCallback success, LoadSoundAssetFailureCallback failure, object? userData)
    {
        // Success or failure is settled now, at the request; an Add made later does not change a
        // waiting answer.
        Action answer = m_Assets.TryGetValue(assetName, out object? asset)
            ? () => success(assetName, asset, 0.5f, userData)
            : () => failure(assetName, "no such sound", userData);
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
        // Copied and cleared before running, so a callback that asks for another load queues it
        // for the next call instead of changing the list being walked.
        Action[] answers = [.. m_Pending];
        m_Pending.Clear();
        foreach (Action answer in answers)
        {
            answer();
        }
    }
}
