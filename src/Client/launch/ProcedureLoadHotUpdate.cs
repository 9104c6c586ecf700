using Client.Extensions;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Tasks;
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// The last state of the launch: loads the metadata modules (all at once) and then the game-logic modules (one after
/// another, in list order) through <see cref="GF.HotUpdate"/>, creates the game logic's component, and, once the
/// splash has ended, calls the game logic's entry point on every frame until the game logic changes the procedure.
/// Loading progress goes 0.7 when loading starts, 0.75 after the metadata step, 0.8 on every frame the game is
/// entered. Inside the editor host nothing is read: the game logic is compiled in.
/// </summary>
/// <remarks>
/// A module list is a text asset holding a JSON array of module names. A list that does not exist is logged at fatal
/// level and its step skipped; one that fails to load, is not such an array, or is the JSON literal null, is logged
/// ("Failed to load " + list + " with error: " + message) and its step skipped; so is a list whose bytes the signed
/// module manifest does not list. Loading starts only on the first entry
/// (or after a load that ended in error), so entering again neither loads any module twice nor creates a second
/// game-logic object.
/// </remarks>
public sealed class ProcedureLoadHotUpdate : ProcedureBase
{
    private Status m_Status;
    private bool m_Loading;

    /// <summary>How far the loading has come.</summary>
    public enum Status
    {
        /// <summary>Loading not finished, or ended in error.</summary>
        None = 0,

        /// <summary>Both load steps have ended, or were skipped in the editor host.</summary>
        Loaded = 1,

        /// <summary>The game logic's component has been created.</summary>
        Initialized = 2,
    }

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureLoadHotUpdate()
    {
    }

    /// <summary>How far the loading has come.</summary>
    public Status CurrentStatus => m_Status;

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureLoadHotUpdate");
        if (m_Status == Status.None && !m_Loading)
        {
            Load().Forget();
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_Status == Status.Loaded)
        {
            AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureLoadHotUpdate:Loaded");
            // Marked first, so a failure inside never repeats the creation on the next frame.
            m_Status = Status.Initialized;
            GF.HotUpdate.InitHotUpdateComponents();
            return;
        }
        if (m_Status == Status.Initialized && GF.Splash.Ended)
        {
            AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureLoadHotUpdate:Initialized");
            GF.Loading.SetProgress(0.8f, string.Empty);
            GF.HotUpdate.Enter();
        }
    }

    private async Task Load()
    {
        m_Loading = true;
        try
        {
            GF.Loading.SetProgress(0.7f, string.Empty);
            if (Application.InEditor)
            {
                m_Status = Status.Loaded;
                return;
            }
            await LoadMetadata();
            GF.Loading.SetProgress(0.75f, string.Empty);
            await LoadHotUpdate();
            m_Status = Status.Loaded;
        }
        finally
        {
            m_Loading = false;
        }
    }

    private static Task LoadMetadata() =>
        LoadList("Loading metadata ...", Constant.HotUpdate.MetadataListFilePath, LoadMetadataDlls);

    private static Task LoadHotUpdate() =>
        LoadList("Loading hot update dlls ...", Constant.HotUpdate.ListFilePath, LoadHotUpdateDlls);

    private static Task LoadMetadataDlls(string[] files)
    {
        var tasks = new Task[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            // Each call issues its asset request before it returns, so every request goes out in this frame, in order.
            tasks[i] = GF.HotUpdate.LoadMetadata(files[i]);
        }
        return FrameTask.WhenAll(tasks);
    }

    private static async Task LoadHotUpdateDlls(string[] files)
    {
        foreach (string file in files)
        {
            await GF.HotUpdate.LoadHotUpdate(file);
        }
    }

    private static async Task LoadList(string startMessage, string file, Func<string[], Task> loadDlls)
    {
        Log.Debug(startMessage);
        if (GF.Resource.HasAsset(file) == HasAssetResult.NotExist)
        {
            Log.Fatal("{0} not exists.", file);
            return;
        }
        try
        {
            TextAsset asset = await GF.Resource.LoadAssetAsync<TextAsset>(file);
            if (!EngineObject.IsAlive(asset))
            {
                return;
            }
            Log.Debug(file + " loaded");
            // Signed like the modules: a list reordered or cut short would change which module becomes the entry.
            await GF.HotUpdate.CheckModuleList(file, asset.Bytes);
            // A list text of the JSON literal null is no list either; it is reported like any other unreadable list.
            string[] files = Utility.Json.ToObject<string[]>(asset.Text)
                ?? throw new FrameworkException("the list is the JSON literal null, not an array of module names.");
            await loadDlls(files);
        }
        catch (FrameworkException e)
        {
            Log.Error("Failed to load " + file + " with error: " + e.Message);
        }
    }
}
