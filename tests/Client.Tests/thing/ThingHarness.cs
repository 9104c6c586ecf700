using System.Globalization;
using Framework;
using Framework.ObjectPool;
using ThingCore;

namespace Client.Tests.Things;

/// <summary>
/// A thing manager made by the module registry, with the real object-pool module, a fake resource manager and a
/// recording helper; group "G" is added with the scene's defaults (60 s, 16, 60 s, 0). Every callback, release and
/// event goes to one journal. Frames run the whole module registry, as the frame loop does.
/// </summary>
internal sealed class ThingHarness : IDisposable
{
    public ThingHarness(bool subscribe = true)
    {
        FrameworkEntry.Shutdown();
        Manager = FrameworkEntry.GetModule<IThingManager>();
        Pools = FrameworkEntry.GetModule<IObjectPoolManager>();
        Helper = new RecordingThingHelper(Journal);
        Manager.SetObjectPoolManager(Pools);
        Manager.SetResourceManager(Resources.Module);
        Manager.SetThingHelper(Helper);
        Manager.AddThingGroup("G", 60, 16, 60, 0, GroupHelper);
        if (subscribe)
        {
            SubscribeAll();
        }
    }

    public IThingManager Manager { get; }

    public IObjectPoolManager Pools { get; }

    public FakeResourceManager Resources { get; } = new();

    public RecordingThingHelper Helper { get; }

    public TestGroupHelper GroupHelper { get; } = new();

    public List<string> Journal { get; } = [];

    public IThingGroup Group => Manager.GetThingGroup("G")!;

    public void SubscribeAll()
    {
        Manager.ShowThingSuccess += OnSuccess;
        Manager.ShowThingFailure += OnFailure;
        Manager.ShowThingUpdate += OnUpdate;
        Manager.ShowThingDependencyAsset += OnDependency;
        Manager.HideThingComplete += OnHideComplete;
    }

    public void UnsubscribeFailure() => Manager.ShowThingFailure -= OnFailure;

    /// <summary>Shows, answering the load when one is made; gives the recording thing then registered under the id, if any.</summary>
    public RecordingThing LoadAndShow(string thingId, string assetName = "A", string groupName = "G", object? userData = null)
    {
        int requests = Resources.Requests.Count;
        Manager.ShowThing(thingId, assetName, groupName, userData);
        if (Resources.Requests.Count > requests)
        {
            Resources.Succeed(requests, new TestAsset(assetName));
        }
        return (Manager.GetThing(thingId) as RecordingThing)!;
    }

    public RecordingThing Thing(string thingId) => (RecordingThing)(Manager.GetThing(thingId) ?? throw new InvalidOperationException("no thing " + thingId));

    public void Frame() => FrameworkEntry.Update(1f / 60, 1f / 60);

    /// <summary>The journal since the last call.</summary>
    public string[] Take()
    {
        string[] lines = [.. Journal];
        Journal.Clear();
        return lines;
    }

    public void Dispose() => FrameworkEntry.Shutdown();

    private void OnSuccess(object? sender, ShowThingSuccessEventArgs e) =>
        Journal.Add($"ShowThingSuccess({e.Thing.Id}, {e.Duration.ToString(CultureInfo.InvariantCulture)})");

    private void OnFailure(object? sender, ShowThingFailureEventArgs e) =>
        Journal.Add($"ShowThingFailure({e.ThingId}, {e.ThingAssetName}, {e.ThingGroupName}): {e.ErrorMessage}");

    private void OnUpdate(object? sender, ShowThingUpdateEventArgs e) =>
        Journal.Add($"ShowThingUpdate({e.ThingId}, {e.Progress.ToString(CultureInfo.InvariantCulture)})");

    private void OnDependency(object? sender, ShowThingDependencyAssetEventArgs e) =>
        Journal.Add($"ShowThingDependencyAsset({e.ThingId}, {e.DependencyAssetName}, {e.LoadedCount}/{e.TotalCount})");

    private void OnHideComplete(object? sender, HideThingCompleteEventArgs e) =>
        Journal.Add($"HideThingComplete({e.ThingId})");
}
