using Engine;
using Framework.Event;
using Framework.Resource;

namespace Framework.Localization;

/// <summary>
/// The localization module's scene component. When created it installs the scene's localization helper (a component
/// made from <see cref="LocalizationHelperTypeName"/> under this object, or the custom helper) and, until a resource
/// manager is connected with <see cref="SetAssetLoader"/>, reads dictionary assets from the engine's own assets. Before
/// its first frame, in editor resource mode, it sets the base component's editor language when one is set; otherwise the
/// current language stays the device's until the game sets it. The module's dictionary events are fired on the event pool as
/// <see cref="LoadDictionarySuccessEventArgs"/> and <see cref="LoadDictionaryFailureEventArgs"/>.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    [SceneField]
    private string m_LocalizationHelperTypeName = typeof(DefaultLocalizationHelper).FullName!;

    [SceneField]
    private DefaultLocalizationHelper? m_CustomLocalizationHelper;

    private ILocalizationManager? m_LocalizationManager;
    private EventForwarder? m_Events;

    /// <summary>Full type name of the helper the component creates; empty uses the custom helper.</summary>
    public string LocalizationHelperTypeName
    {
        get => m_LocalizationHelperTypeName;
        set => m_LocalizationHelperTypeName = value ?? string.Empty;
    }

    /// <summary>The helper used when no type name is set.</summary>
    public DefaultLocalizationHelper? CustomLocalizationHelper
    {
        get => m_CustomLocalizationHelper;
        set => m_CustomLocalizationHelper = value;
    }

    /// <summary>The helper in use, once created.</summary>
    public DefaultLocalizationHelper? LocalizationHelper { get; private set; }

    /// <inheritdoc cref="ILocalizationManager.Language"/>
    public Language Language
    {
        get => Manager.Language;
        set => Manager.Language = value;
    }

    /// <inheritdoc cref="ILocalizationManager.SystemLanguage"/>
    public Language SystemLanguage => Manager.SystemLanguage;

    /// <inheritdoc cref="ILocalizationManager.DictionaryCount"/>
    public int DictionaryCount => Manager.DictionaryCount;

    private ILocalizationManager Manager => m_LocalizationManager ?? throw new FrameworkException("Localization component is not created yet.");

    /// <summary>Connects dictionary reads to a loader, such as the resource manager's.</summary>
    public void SetAssetLoader(ILocalizationAssetLoader assetLoader) => Manager.SetAssetLoader(assetLoader);

    /// <inheritdoc cref="ILocalizationManager.ReadData(string)"/>
    public void ReadData(string dictionaryAssetName) => Manager.ReadData(dictionaryAssetName);

    /// <inheritdoc cref="ILocalizationManager.ReadData(string, object?)"/>
    public void ReadData(string dictionaryAssetName, object? userData) => Manager.ReadData(dictionaryAssetName, userData);

    /// <inheritdoc cref="ILocalizationManager.ParseData(string)"/>
    public bool ParseData(string dictionaryString) => Manager.ParseData(dictionaryString);

    /// <inheritdoc cref="ILocalizationManager.ParseData(string, object?)"/>
    public bool ParseData(string dictionaryString, object? userData) => Manager.ParseData(dictionaryString, userData);

    /// <inheritdoc cref="ILocalizationManager.ParseData(byte[])"/>
    public bool ParseData(byte[] dictionaryBytes) => Manager.ParseData(dictionaryBytes);

    /// <inheritdoc cref="ILocalizationManager.ParseData(byte[], object?)"/>
    public bool ParseData(byte[] dictionaryBytes, object? userData) => Manager.ParseData(dictionaryBytes, userData);

    /// <inheritdoc cref="ILocalizationManager.ParseData(byte[], int, int, object?)"/>
    public bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData) =>
        Manager.ParseData(dictionaryBytes, startIndex, length, userData);

    /// <inheritdoc cref="ILocalizationManager.GetString"/>
    public string GetString(string key, params object?[]? args) => Manager.GetString(key, args);

    /// <inheritdoc cref="ILocalizationManager.GetFormattedString"/>
    public string GetFormattedString(string key, params object?[]? args) => Manager.GetFormattedString(key, args);

    /// <inheritdoc cref="ILocalizationManager.HasRawString"/>
    public bool HasRawString(string key) => Manager.HasRawString(key);

    /// <inheritdoc cref="ILocalizationManager.GetRawString"/>
    public string? GetRawString(string key) => Manager.GetRawString(key);

    /// <inheritdoc cref="ILocalizationManager.AddRawString"/>
    public bool AddRawString(string key, string value) => Manager.AddRawString(key, value);

    /// <inheritdoc cref="ILocalizationManager.RemoveRawString"/>
    public bool RemoveRawString(string key) => Manager.RemoveRawString(key);

    /// <inheritdoc cref="ILocalizationManager.RemoveAllRawStrings"/>
    public void RemoveAllRawStrings() => Manager.RemoveAllRawStrings();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        ILocalizationManager manager = FrameworkEntry.GetModule<ILocalizationManager>();
        m_LocalizationManager = manager;
        manager.SetAssetLoader(new ResourceAssetLoader(FrameworkEntry.GetModule<IResourceManager>()));
        manager.ReadDataSuccess += OnReadDataSuccess;
        manager.ReadDataFailure += OnReadDataFailure;
        try
        {
            DefaultLocalizationHelper helper = HelperFactory.CreateHelperComponent(m_LocalizationHelperTypeName, m_CustomLocalizationHelper, Transform);
            helper.Name = "Localization Helper";
            LocalizationHelper = helper;
            manager.SetLocalizationHelper(helper);
        }
        catch (FrameworkException e)
        {
            Log.Error("Localization helper is invalid, dictionaries can not be parsed: {0}", e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        BaseComponent? baseComponent = FrameworkComponents.Get<BaseComponent>();
        Language editorLanguage = baseComponent?.EditorLanguage ?? Language.Unspecified;
        if (baseComponent is not null && baseComponent.EditorResourceMode && LanguageConverter.IsDefined(editorLanguage))
        {
            Manager.Language = editorLanguage;
        }
        Events.Bind();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (m_LocalizationManager is not null)
        {
            m_LocalizationManager.ReadDataSuccess -= OnReadDataSuccess;
            m_LocalizationManager.ReadDataFailure -= OnReadDataFailure;
        }
        base.OnTeardown();
    }

    private void OnReadDataSuccess(object? sender, LoadDictionarySuccessEventArgs e) => Events.Forward(e);

    private void OnReadDataFailure(object? sender, LoadDictionaryFailureEventArgs e)
    {
        Log.Warning("Load dictionary failure, asset name '{0}', error message '{1}'.", e.DictionaryAssetName, e.ErrorMessage);
        Events.Forward(e);
    }

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "dictionary events");
}
