/*
 * Supplies test doubles that let a UI manager run without an engine or real assets. The loader
 * queues its answers until CompleteAll, so a test decides when a template arrives and can act
 * while a load is pending. The form helper then hands out forms that all write to its one Calls
 * list, which preserves the order of calls across forms. The group helper just keeps the last
 * depth it was given.
 */
using Framework.UI;

namespace Framework.Tests.UI;

/// <summary>A template loader that answers from a table when <see cref="CompleteAll"/> is called, and records loads and unloads.</summary>
internal sealed class ScriptedTemplateLoader : IUIFormAssetLoader
{
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);
    private readonly List<Action> m_Pending = [];

    public List<string> Loads { get; } = [];

    public List<object> Unloaded { get; } = [];

    public void Add(string assetName, object asset) => m_Assets[assetName] = asset;

    public void LoadAsset(string assetName, int priority, LoadUIFormAssetSuccessCallback success, LoadUIFormAssetFailureCallback failure, object? userData)
    {
        Loads.Add($"{assetName} @{priority}");
        // The outcome is fixed at request time: an asset added after this lookup doesn't turn a
        // queued failure into a success. The duration is a constant 0.25, so tests can expect it
        // exactly.
        m_Pending.Add(m_Assets.TryGetValue(assetName, out object? asset)
            ? () => success(assetName, asset, 0.25f, userData)
            : () => failure(assetName, "no such template", userData));
    }

    public void UnloadAsset(object asset) => Unloaded.Add(asset);

    public void CompleteAll()
    {
        // The queue is copied and emptied before an answer runs, because a callback may request
        // another load. Adding to a list during its own enumeration would break the loop; this way
        // the new request waits for the next CompleteAll.
        Action[] answers = [.. m_Pending];
        m_Pending.Clear();
        foreach (Action answer in answers)
        {
            answer();
        }
    }
}

/// <summary>Makes <see cref="RecordingForm"/>s; the instance of a form is a fresh object, and released instances are recorded.</summary>
internal sealed class RecordingFormHelper : IUIFormHelper
{
    public List<string> Calls { get; } = [];

    public List<object> Released { get; } = [];

    public bool FailToCreate { get; set; }

    /// <summary>
    /// The template is ignored, and each call returns a distinct object, so instances made from one
    /// template can be told apart when released.
    /// </summary>
    public object InstantiateUIForm(object uiFormAsset) => new object();

    public IUIForm CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData)
    {
        if (FailToCreate)
        {
            // The throw comes after an instance has been passed in, which models a form that fails
            // once its template has already loaded.
            throw new FrameworkException("no room for the form");
        }
        return new RecordingForm(uiFormInstance, Calls);
    }

    public void ReleaseUIForm(object uiFormAsset, object uiFormInstance) => Released.Add(uiFormInstance);
}

/// <summary>A form that writes "serial call" lines into a shared list.</summary>
internal sealed class RecordingForm(object handle, List<string> calls) : IUIForm
{
    private IUIGroup? m_Group;

    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public object Handle { get; } = handle;

    /// <summary>
    /// Null until OnInit has run, despite the non-nullable type.
    /// </summary>
    public IUIGroup UIGroup => m_Group!;

    public int DepthInUIGroup { get; private set; } = -1;

    public bool PauseCoveredUIForm { get; private set; }

    public void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, bool pauseCoveredUIForm, object? userData)
    {
        // The serial id prefixes the later call lines, so OnInit must come first; before it they
        // would start with 0.
        SerialId = serialId;
        UIFormAssetName = uiFormAssetName;
        m_Group = uiGroup;
        PauseCoveredUIForm = pauseCoveredUIForm;
        calls.Add($"{serialId} init {userData}");
    }

    public void OnOpen(object? userData) => calls.Add($"{SerialId} open {userData}");

    public void OnClose(bool isShutdown, object? userData) => calls.Add($"{SerialId} close{(isShutdown ? " (shutdown)" : string.Empty)} {userData}");

    public void OnPause() => calls.Add($"{SerialId} pause");

    public void OnResume() => calls.Add($"{SerialId} resume");

    public void OnCover() => calls.Add($"{SerialId} cover");

    public void OnReveal() => calls.Add($"{SerialId} reveal");

    /// <summary>
    /// The depth is stored and not written to the list, so expected call sequences stay free of
    /// depth lines.
    /// </summary>
    public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => DepthInUIGroup = depthInUIGroup;
}

/// <summary>A group helper that only remembers its depth.</summary>
internal sealed class DepthRecorder : IUIGroupHelper
{
    /// <summary>
    /// The starting value stands for "never set" and can't be mistaken for an ordinary depth such
    /// as 0.
    /// </summary>
    public int Depth { get; private set; } = int.MinValue;

    public void SetDepth(int depth) => Depth = depth;
}
