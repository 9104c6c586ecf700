using System.Globalization;
using ThingCore;

namespace Client.Tests.Things;

/// <summary>A made instance: what a thing's <see cref="IThing.Handle"/> is.</summary>
internal sealed class TestInstance(string name)
{
    public string Name { get; } = name;

    /// <summary>The thing the helper gave this instance; reused when the instance serves again, as a scene component would be.</summary>
    public RecordingThing? Thing { get; set; }

    public override string ToString() => Name;
}

/// <summary>A loaded asset.</summary>
internal sealed class TestAsset(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>
/// A thing that writes every callback to the shared journal, and runs the hook a test set for it (hooks may call
/// back into the manager or throw).
/// </summary>
internal sealed class RecordingThing(TestInstance instance, IThingGroup thingGroup, List<string> journal) : IThing
{
    public string Id { get; private set; } = "";

    public string ThingAssetName { get; private set; } = "";

    public object Handle => instance;

    public IThingGroup ThingGroup { get; } = thingGroup;

    public bool Active { get; private set; } = true;

    public int UpdateCount { get; private set; }

    public Action<RecordingThing>? WhenInit { get; set; }

    public Action<RecordingThing>? WhenShow { get; set; }

    public Action<RecordingThing>? WhenHide { get; set; }

    public Action<RecordingThing>? WhenUpdate { get; set; }

    public Action<RecordingThing>? WhenRecycle { get; set; }

    public Action<RecordingThing>? WhenDetached { get; set; }

    public void SetActive(bool active)
    {
        Active = active;
        journal.Add($"{Id}.SetActive({active})");
    }

    public void OnIdReset(string newThingId)
    {
        journal.Add($"{Id}.OnIdReset({newThingId})");
        Id = newThingId;
    }

    public void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData)
    {
        Id = thingId;
        ThingAssetName = thingAssetName;
        Active = true;
        journal.Add($"{thingId}.OnInit({thingAssetName},{thingGroup.Name},{(isNewInstance ? "new" : "pooled")})");
        WhenInit?.Invoke(this);
    }

    public void OnRecycle()
    {
        journal.Add($"{Id}.OnRecycle");
        WhenRecycle?.Invoke(this);
        // As the scene side does: a recycled thing has no id until its next show.
        Id = "";
    }

    public void OnShow(object? userData)
    {
        journal.Add($"{Id}.OnShow");
        WhenShow?.Invoke(this);
    }

    public void OnHide(bool isShutdown, object? userData)
    {
        journal.Add($"{Id}.OnHide({isShutdown})");
        WhenHide?.Invoke(this);
    }

    public void OnAttached(IThing childThing, object? userData) => journal.Add($"{Id}.OnAttached({childThing.Id}){Data(userData)}");

    public void OnDetached(IThing childThing, object? userData)
    {
        journal.Add($"{Id}.OnDetached({childThing.Id}){Data(userData)}");
        WhenDetached?.Invoke(this);
    }

    public void OnAttachTo(IThing parentThing, object? userData) => journal.Add($"{Id}.OnAttachTo({parentThing.Id}){Data(userData)}");

    public void OnDetachFrom(IThing parentThing, object? userData) => journal.Add($"{Id}.OnDetachFrom({parentThing.Id}){Data(userData)}");

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        UpdateCount++;
        journal.Add($"{Id}.OnUpdate");
        WhenUpdate?.Invoke(this);
    }

    private static string Data(object? userData) => userData is null ? "" : " " + Convert.ToString(userData, CultureInfo.InvariantCulture);
}

/// <summary>A helper that makes numbered instances and one recording thing per instance, and journals releases.</summary>
internal sealed class RecordingThingHelper(List<string> journal) : IThingHelper
{
    private int m_Made;

    public Exception? InstantiateFailure { get; set; }

    public bool CreateReturnsNull { get; set; }

    public Func<TestInstance, IThing?>? CreateOverride { get; set; }

    public object InstantiateThing(object thingAsset)
    {
        journal.Add($"Instantiate({thingAsset})");
        if (InstantiateFailure is Exception failure)
        {
            throw failure;
        }
        return new TestInstance($"{thingAsset}#{++m_Made}");
    }

    public IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
    {
        TestInstance instance = (TestInstance)thingInstance;
        journal.Add($"CreateThing({instance})");
        if (CreateOverride is not null)
        {
            return CreateOverride(instance);
        }
        if (CreateReturnsNull)
        {
            return null;
        }
        return instance.Thing ??= new RecordingThing(instance, thingGroup, journal);
    }

    public void ReleaseThing(object thingAsset, object? thingInstance) =>
        journal.Add($"ReleaseThing({thingAsset}, {thingInstance?.ToString() ?? "null"})");
}

/// <summary>A group helper with nothing to do.</summary>
internal sealed class TestGroupHelper : IThingGroupHelper
{
}
