using Client.Shell;
using Engine;
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Downloads resource group "Base": from the remote source only after the player consents in a dialog (quit
/// otherwise), from the packaged source at once. Shows progress and a hint on the loading screen while it runs and
/// hands over to <c>ProcedureLoadHotUpdate</c> after a download without errors; after one with errors it stays, and the
/// player is left on the loading screen.
/// </summary>
public sealed class ProcedureUpdateResources : ProcedureBase
{
    /// <summary>
    /// Holds at most one record per resource name, because the start handler adds one only when
    /// Find returns null. Their lengths add up to the downloaded bytes shown to the player.
    /// </summary>
    private readonly List<UpdateLengthData> m_UpdateLengthData;
    /// <summary>
    /// The handler delegates are created once and kept, so that OnLeave unsubscribes the very
    /// instances that OnEnter subscribed.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateStart;
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateChanged;
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateSuccess;
    private readonly EventHandler<GameEventArgs> m_OnResourceUpdateFailure;
    private readonly UpdateResourcesCompleteCallback m_OnUpdateResourcesComplete;
    private bool m_CheckRemote;
    /// <summary>
    /// Set by the completion callback after a result of true and read by OnUpdate, since the
    /// callback is not given the procedure owner that ChangeState needs.
    /// </summary>
    private bool m_UpdateResourcesComplete;
    private int m_UpdateCount;
    /// <summary>
    /// Compressed bytes, the divisor of the progress bar; the lengths counted against it must
    /// therefore be compressed lengths too.
    /// </summary>
    private long m_UpdateTotalCompressedLength;
    private int m_UpdateSuccessCount;

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureUpdateResources()
    {
        m_UpdateLengthData = [];
        m_OnResourceUpdateStart = OnResourceUpdateStart;
        m_OnResourceUpdateChanged = OnResourceUpdateChanged;
        m_OnResourceUpdateSuccess = OnResourceUpdateSuccess;
        m_OnResourceUpdateFailure = OnResourceUpdateFailure;
        m_OnUpdateResourcesComplete = OnUpdateResourcesComplete;
    }

    /// <summary>
    /// Used in log texts only; it has no influence on the route taken.
    /// </summary>
    private string CheckWord => m_CheckRemote ? "remote" : "local";

    /// <summary>
    /// A byte length as text with a unit of powers of 1024: "1023 Bytes", "1.00 KB", "1024.00 KB", "1.00 MB", up to
    /// EB, with two decimals and a point on every machine. Negative lengths are written in bytes.
    /// </summary>
    public static string GetByteLengthString(long byteLength)
    {
        if (byteLength < 1024L)
        {
            return Utility.Text.Format("{0} Bytes", byteLength);
        }
        // The long literal makes the whole product 64-bit, which the larger limits below need:
        // 1024 to the fourth power no longer fits an int.
        if (byteLength < 1024L * 1024)
        {
            // Dividing by a float keeps the fraction: 1536 gives "1.50 KB". Just below the limit,
            // 1048575 / 1024 is 1023.999, which two decimals round to "1024.00 KB".
            return Utility.Text.Format("{0:F2} KB", byteLength / 1024f);
        }
        if (byteLength < 1024L * 1024 * 1024)
        {
            return Utility.Text.Format("{0:F2} MB", byteLength / 1024f / 1024f);
        }
        if (byteLength < 1024L * 1024 * 1024 * 1024)
        {
            return Utility.Text.Format("{0:F2} GB", byteLength / 1024f / 1024f / 1024f);
        }
        if (byteLength < 1024L * 1024 * 1024 * 1024 * 1024)
        {
            return Utility.Text.Format("{0:F2} TB", byteLength / 1024f / 1024f / 1024f / 1024f);
        }
        if (byteLength < 1024L * 1024 * 1024 * 1024 * 1024 * 1024)
        {
            return Utility.Text.Format("{0:F2} PB", byteLength / 1024f / 1024f / 1024f / 1024f / 1024f);
        }
        // Reached from 2 to the power of 60 upwards; the largest long, just under 2 to the power
        // of 63, comes out as "8.00 EB".
        return Utility.Text.Format("{0:F2} EB", byteLength / 1024f / 1024f / 1024f / 1024f / 1024f / 1024f);
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureUpdateResources");
        m_UpdateResourcesComplete = false;
        m_CheckRemote = ProcedureData.Read<VarBoolean>(procedureOwner, ProcedureDataKey.CheckRemote);
        m_UpdateCount = ProcedureData.Read<VarInt32>(procedureOwner, ProcedureDataKey.UpdateResourceCount);
        procedureOwner.RemoveData(ProcedureDataKey.UpdateResourceCount);
        m_UpdateTotalCompressedLength = ProcedureData.Read<VarInt64>(procedureOwner, ProcedureDataKey.UpdateResourceTotalCompressedLength);
        procedureOwner.RemoveData(ProcedureDataKey.UpdateResourceTotalCompressedLength);
        m_UpdateSuccessCount = 0;
        m_UpdateLengthData.Clear();

        GF.Event.Subscribe(ResourceUpdateStartEventArgs.EventId, m_OnResourceUpdateStart);
        GF.Event.Subscribe(ResourceUpdateChangedEventArgs.EventId, m_OnResourceUpdateChanged);
        GF.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, m_OnResourceUpdateSuccess);
        GF.Event.Subscribe(ResourceUpdateFailureEventArgs.EventId, m_OnResourceUpdateFailure);

        if (!m_CheckRemote)
        {
            StartUpdateResources();
            return;
        }

        if (Application.NetworkReachability == NetworkReachability.CarrierData)
        {
            ConfirmDialog.Show(
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.Title"),
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.Message"),
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.UpdateButton"),
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.QuitButton"),
                StartUpdateResourcesWithoutWifi,
                GF.Quit);
        }
        else
        {
            ConfirmDialog.Show(
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.Title"),
                GF.Localization.GetString("UpdateResourceDataNetwork.Message", GetByteLengthString(m_UpdateTotalCompressedLength)),
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.UpdateButton"),
                GF.Localization.GetString("UpdateResourceViaCarrierDataNetwork.QuitButton"),
                StartUpdateResources,
                GF.Quit);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateResourcesComplete)
        {
            // Removed only on the way out after success; after a download with errors the flag
            // stays false, so neither this line nor the state change is reached.
            procedureOwner.RemoveData(ProcedureDataKey.CheckRemote);
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        // Runs whether the machine is changing state or shutting down, as isShutdown is not
        // consulted.
        EventSubscription.Unsubscribe(GF.Event, ResourceUpdateStartEventArgs.EventId, m_OnResourceUpdateStart);
        EventSubscription.Unsubscribe(GF.Event, ResourceUpdateChangedEventArgs.EventId, m_OnResourceUpdateChanged);
        EventSubscription.Unsubscribe(GF.Event, ResourceUpdateSuccessEventArgs.EventId, m_OnResourceUpdateSuccess);
        EventSubscription.Unsubscribe(GF.Event, ResourceUpdateFailureEventArgs.EventId, m_OnResourceUpdateFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void StartUpdateResources()
    {
        Log.Info("Start update resources...");
        AnalyticsClient.Shared.NewDesignEvent("StartUpdateResources");
        UpdateResources();
    }

    private void StartUpdateResourcesWithoutWifi()
    {
        Log.Info("Start update resources without wifi...");
        AnalyticsClient.Shared.NewDesignEvent("StartUpdateResourcesWithoutWifi");
        UpdateResources();
    }

    /// <summary>
    /// Common end of both start methods. A FrameworkException thrown by the call itself is logged
    /// and leaves the completion flag false, so the procedure stays where it is; other exception
    /// types pass through.
    /// </summary>
    private void UpdateResources()
    {
        try
        {
            GF.Resource.UpdateResources(Constant.HotUpdate.BuiltinResourceGroup, m_OnUpdateResourcesComplete);
        }
        catch (FrameworkException e)
        {
            // Refused at once (no update prefix, for one): it ends like a download with errors, and says why.
            Log.Error("Update {0} resources can not start: {1}", CheckWord, e.Message);
            Log.Error("Update {0} resources complete with errors.", CheckWord);
        }
    }

    /// <summary>
    /// A result of true lets the next OnUpdate leave this procedure; false only writes the log
    /// entry.
    /// </summary>
    private void OnUpdateResourcesComplete(IResourceGroup resourceGroup, bool result)
    {
        if (result)
        {
            m_UpdateResourcesComplete = true;
            Log.Info("Update {0} resources complete with no errors.", CheckWord);
        }
        else
        {
            Log.Error("Update {0} resources complete with errors.", CheckWord);
        }
    }

    private void OnResourceUpdateStart(object? sender, GameEventArgs e)
    {
        // Filters by type before use; a null or different event argument is dropped silently.
        if (e is not ResourceUpdateStartEventArgs ne)
        {
            return;
        }
        UpdateLengthData? data = Find(ne.Name);
        if (data is null)
        {
            // A new record has length zero and leaves the sum unchanged, so no refresh is needed.
            m_UpdateLengthData.Add(new UpdateLengthData(ne.Name));
            return;
        }
        Log.Warning("Update resource '{0}' is invalid.", ne.Name);
        // A second start for a name that still has a record begins again at zero, which takes its
        // earlier bytes out of the sum.
        data.Length = 0;
        RefreshProgress();
    }

    private void OnResourceUpdateChanged(object? sender, GameEventArgs e)
    {
        if (e is not ResourceUpdateChangedEventArgs ne)
        {
            return;
        }
        UpdateLengthData? data = Find(ne.Name);
        if (data is null)
        {
            Log.Warning("Update resource '{0}' is invalid.", ne.Name);
            return;
        }
        // CurrentLength replaces the stored value instead of being added to it, so it is treated
        // as the running total of this resource and not as an increment.
        data.Length = ne.CurrentLength;
        RefreshProgress();
    }

    private void OnResourceUpdateSuccess(object? sender, GameEventArgs e)
    {
        if (e is not ResourceUpdateSuccessEventArgs ne)
        {
            return;
        }
        AnalyticsClient.Shared.NewDesignEvent("ResourceUpdateSuccess");
        Log.Info("Update resource '{0}' success.", ne.Name);
        UpdateLengthData? data = Find(ne.Name);
        if (data is null)
        {
            Log.Warning("Update resource '{0}' is invalid.", ne.Name);
            return;
        }
        // Settles the record at the full compressed length, whatever the last change event
        // reported, so that finished resources add up against the compressed total.
        data.Length = ne.CompressedLength;
        m_UpdateSuccessCount++;
        RefreshProgress();
    }

    private void OnResourceUpdateFailure(object? sender, GameEventArgs e)
    {
        if (e is not ResourceUpdateFailureEventArgs ne)
        {
            return;
        }
        AnalyticsClient.Shared.NewDesignEvent("ResourceUpdateFailure");
        // Separates the final failure from one with retries left. With a total of 3, a retry count
        // of 3 is logged as an error and the record stays as it is; a count of 2 is logged as
        // information and the record is removed below.
        if (ne.RetryCount >= ne.TotalRetryCount)
        {
            Log.Error("Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", ne.Name, ne.DownloadUri, ne.ErrorMessage, ne.RetryCount);
            return;
        }
        Log.Info("Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", ne.Name, ne.DownloadUri, ne.ErrorMessage, ne.RetryCount);
        UpdateLengthData? data = Find(ne.Name);
        if (data is null)
        {
            Log.Warning("Update resource '{0}' is invalid.", ne.Name);
            return;
        }
        // Dropping the record lets the start event of the retry add a fresh one without the
        // warning. Its bytes leave the sum, so the bar can move backwards here.
        m_UpdateLengthData.Remove(data);
        RefreshProgress();
    }

    /// <summary>
    /// Compares names ordinally, so case matters. Returns null for a name without a record, and
    /// each caller has to handle that.
    /// </summary>
    private UpdateLengthData? Find(string name)
    {
        foreach (UpdateLengthData data in m_UpdateLengthData)
        {
            if (string.Equals(data.Name, name, StringComparison.Ordinal))
            {
                return data;
            }
        }
        return null;
    }

    private void RefreshProgress()
    {
        // Summed as a long, because many int lengths together can exceed the int range.
        long currentTotalUpdateLength = 0L;
        foreach (UpdateLengthData data in m_UpdateLengthData)
        {
            currentTotalUpdateLength += data.Length;
        }
        // The arguments fill the text by position: resources done, resources in all, bytes so far,
        // total bytes, current speed. Their order must match the placeholders of the localized
        // text.
        string hint = GF.Localization.GetString(
            "UpdateResource.Tips",
            m_UpdateSuccessCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            m_UpdateCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            GetByteLengthString(currentTotalUpdateLength),
            GetByteLengthString(m_UpdateTotalCompressedLength),
            GetByteLengthString((int)GF.Download.CurrentSpeed));
        GF.Loading.SetProgress(Progress(currentTotalUpdateLength), hint);
    }

    /// <summary>
    /// Maps the download onto the stretch from 0.2 to 0.7 of the loading bar; 0.7 is also where
    /// ProcedureLoadHotUpdate begins. With 500 of 1000 bytes the result is 0.2 + 250 / 1000 = 0.45.
    /// </summary>
    private float Progress(long downloadedLength)
    {
        if (m_UpdateTotalCompressedLength > 0L)
        {
            return 0.2f + (float)downloadedLength * 0.5f / (float)m_UpdateTotalCompressedLength;
        }

        // Nothing to divide by (an announced total of zero): the share of resources done stands in for the bytes.
        float share = m_UpdateCount > 0 ? Math.Min((float)m_UpdateSuccessCount / m_UpdateCount, 1f) : 0f;
        // With 1 of 4 resources done the share is 0.25 and the result 0.325; a count of zero stays
        // at 0.2.
        return 0.2f + share * 0.5f;
    }

    /// <summary>Bytes counted for one resource whose download has started.</summary>
    private sealed class UpdateLengthData
    {
        public UpdateLengthData(string name)
        {
            Name = name;
        }

        public string Name { get; }

        /// <summary>
        /// Zero at the start, then the current length while downloading, and the compressed length
        /// after success.
        /// </summary>
        public int Length { get; set; }
    }
}
