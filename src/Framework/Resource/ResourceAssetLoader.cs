using Engine.Assets;
using Framework.Localization;
using Framework.Sound;
using Framework.UI;

namespace Framework.Resource;

/// <summary>
/// Loads the assets of the sound, localization and interface-form modules: through the resource manager when it knows
/// the asset (so the game's resources serve on every route), else from the engine's own assets (the launcher's builtin
/// content), which answer inside the call. Dictionaries load as text, sounds and form templates as their own type.
/// Each asset is given back where it came from.
/// </summary>
public sealed class ResourceAssetLoader : ISoundAssetLoader, ILocalizationAssetLoader, IUIFormAssetLoader
{
    private readonly IResourceManager m_ResourceManager;
    private readonly LoadAssetCallbacks m_Callbacks;
    private readonly Dictionary<object, int> m_FromResources = new(ReferenceEqualityComparer.Instance);

    /// <summary>Creates a loader over <paramref name="resourceManager"/>.</summary>
    /// <exception cref="FrameworkException">The resource manager is null.</exception>
    public ResourceAssetLoader(IResourceManager resourceManager)
    {
        m_ResourceManager = resourceManager ?? throw new FrameworkException("Resource manager is invalid: null.");
        m_Callbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <inheritdoc />
    public void LoadAsset(string assetName, LoadSoundAssetSuccessCallback success, LoadSoundAssetFailureCallback failure, object? userData)
    {
        if (!Load(assetName, null, 0, new Request(userData) { SoundSuccess = success, SoundFailure = failure }))
        {
            BuiltinSoundAssetLoader.Instance.LoadAsset(assetName, success, failure, userData);
        }
    }

    /// <inheritdoc />
    public void LoadAsset(string assetName, LoadLocalizationAssetSuccessCallback success, LoadLocalizationAssetFailureCallback failure, object? userData)
    {
        if (!Load(assetName, typeof(TextAsset), 0, new Request(userData) { DictionarySuccess = success, DictionaryFailure = failure }))
        {
            BuiltinLocalizationAssetLoader.Instance.LoadAsset(assetName, success, failure, userData);
        }
    }

    /// <inheritdoc />
    public void LoadAsset(string assetName, int priority, LoadUIFormAssetSuccessCallback success, LoadUIFormAssetFailureCallback failure, object? userData)
    {
        if (Load(assetName, null, priority, new Request(userData) { FormSuccess = success, FormFailure = failure }))
        {
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.SceneObject template;
        try
        {
            template = AssetDatabase.Load<Engine.SceneObject>(assetName);
        }
        catch (Exception e) when (e is AssetLoadException or ArgumentException)
        {
            failure(assetName, e.Message, userData);
            return;
        }
        success(assetName, template, (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds, userData);
    }

    /// <summary>Gives an asset back to the resource manager when it came from there; builtin assets stay cached by the engine.</summary>
    public void UnloadAsset(object asset)
    {
        if (asset is null || !m_FromResources.TryGetValue(asset, out int count))
        {
            return;
        }
        if (count <= 1)
        {
            m_FromResources.Remove(asset);
        }
        else
        {
            m_FromResources[asset] = count - 1;
        }
        m_ResourceManager.UnloadAsset(asset);
    }

    /// <summary>Starts a resource load when the resource manager knows the asset; false sends the caller to the builtin assets.</summary>
    private bool Load(string assetName, Type? assetType, int priority, Request request)
    {
        if (string.IsNullOrEmpty(assetName) || !KnownToResources(assetName))
        {
            return false;
        }
        m_ResourceManager.LoadAsset(assetName, assetType, priority, m_Callbacks, request);
        return true;
    }

    private bool KnownToResources(string assetName)
    {
        try
        {
            return m_ResourceManager.HasAsset(assetName) != HasAssetResult.NotExist;
        }
        catch (FrameworkException)
        {
            return false;
        }
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (Request)userData!;
        m_FromResources[asset] = m_FromResources.GetValueOrDefault(asset) + 1;
        if (request.SoundSuccess is not null)
        {
            request.SoundSuccess(assetName, asset, duration, request.UserData);
        }
        else if (request.DictionarySuccess is not null)
        {
            request.DictionarySuccess(assetName, asset, duration, request.UserData);
        }
        else
        {
            request.FormSuccess!(assetName, asset, duration, request.UserData);
        }
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (Request)userData!;
        if (request.SoundFailure is not null)
        {
            request.SoundFailure(assetName, errorMessage, request.UserData);
        }
        else if (request.DictionaryFailure is not null)
        {
            request.DictionaryFailure(assetName, errorMessage, request.UserData);
        }
        else
        {
            request.FormFailure!(assetName, errorMessage, request.UserData);
        }
    }

    /// <summary>One load through the resource manager: the module's callbacks (one pair is set) and its user data.</summary>
    private sealed class Request(object? userData)
    {
        public object? UserData { get; } = userData;

        public LoadSoundAssetSuccessCallback? SoundSuccess { get; init; }

        public LoadSoundAssetFailureCallback? SoundFailure { get; init; }

        public LoadLocalizationAssetSuccessCallback? DictionarySuccess { get; init; }

        public LoadLocalizationAssetFailureCallback? DictionaryFailure { get; init; }

        public LoadUIFormAssetSuccessCallback? FormSuccess { get; init; }

        public LoadUIFormAssetFailureCallback? FormFailure { get; init; }
    }
}
