using Client.Extensions;
using Client.Tests.Shell;
using Client.Tests.Things;
using Engine;
using Framework;
using Framework.Event;
using Framework.Resource;
using ThingCore;
using ThingScene;

namespace Client.Tests.Things.Scene;

/// <summary>
/// A headless host with the framework's base, event and resource components and a thing component whose scene fields
/// a test gives as JSON; the resource manager reads loose template and texture files from the scene's temporary asset
/// root (editor resource mode), or a test swaps in <see cref="FakeResourceManager"/> to answer loads by hand. Records
/// every framework and engine log line and every scene thing event dispatched.
/// </summary>
internal sealed class ThingTestScene : IDisposable
{
    public const string AssetA = "Assets/Things/A.template.json";
    public const string AssetB = "Assets/Things/B.template.json";

    public ThingTestScene(string thingFields = "\"m_ThingGroups\": [ { \"m_Name\": \"G\" } ]", bool eventComponent = true, bool resourceComponent = true)
    {
        FrameworkEntry.Shutdown();
        ThingComponentExtension.UnsubscribeEvents();
        Shell = new ShellScene();
        Logs = new CapturedLogs();
        // A: a square with a "Hand" child to attach at; B: a plain square, elsewhere.
        Shell.Write(AssetA, """
            { "name": "A", "position": [100, 50], "size": [20, 20],
              "children": [ { "name": "Hand", "position": [10, 0], "children": [ { "name": "Finger", "position": [2, 0] } ] } ] }
            """);
        Shell.Write(AssetB, """{ "name": "B", "position": [300, 80], "size": [10, 10] }""");
        string framework = "{ \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.BaseComponent\" }"
            + (eventComponent ? ", { \"type\": \"Framework.Event.EventComponent\" }" : "")
            + (resourceComponent ? ", { \"type\": \"Framework.Resource.ResourceComponent\" }" : "") + " ] }";
        string thing = "{ \"name\": \"Thing\", \"components\": [ { \"type\": \"ThingScene.ThingComponent, Client\", \"fields\": { " + thingFields + " } } ] }";
        Shell.Load(framework, thing);
        FrameworkEntry.GetModule<IResourceManager>().SetEditorResourceMode(true, Shell.RootPath);
        Host.RunFrame();
        Component = Shell.Find<ThingComponent>();
        Events = FrameworkComponents.Get<EventComponent>();
        m_Record = Record;
        if (Events is not null)
        {
            foreach (int id in s_SceneEventIds)
            {
                Events.Subscribe(id, m_Record);
            }
        }
    }

    private readonly EventHandler<GameEventArgs> m_Record;

    /// <summary>Stops recording dispatched events (the record writes text, so a test of allocations stops it).</summary>
    public void StopRecording()
    {
        foreach (int id in s_SceneEventIds)
        {
            Events!.Unsubscribe(id, m_Record);
        }
    }

    private static readonly int[] s_SceneEventIds =
    [
        ThingScene.ShowThingSuccessEventArgs.EventId, ThingScene.ShowThingFailureEventArgs.EventId, ThingScene.ShowThingUpdateEventArgs.EventId,
        ThingScene.ShowThingDependencyAssetEventArgs.EventId, ThingScene.HideThingCompleteEventArgs.EventId,
    ];

    public ShellScene Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public CapturedLogs Logs { get; }

    public ThingComponent Component { get; }

    public EventComponent? Events { get; }

    public IThingManager Manager => FrameworkEntry.GetModule<IThingManager>();

    /// <summary>Scene thing events as dispatched, in order.</summary>
    public List<GameEventArgs> Dispatched { get; } = [];

    /// <summary>What was dispatched, as type names and ids, in order.</summary>
    public List<string> DispatchedText { get; } = [];

    /// <summary>Answers loads by hand from now on.</summary>
    public FakeResourceManager UseFakeResources()
    {
        var fake = new FakeResourceManager();
        Manager.SetResourceManager(fake.Module);
        return fake;
    }

    /// <summary>A dormant template like a loaded asset, for the fake resource manager to hand out.</summary>
    public static SceneObject Template(string name)
    {
        SceneObject root = SceneObject.CreateDormant(name);
        SceneObject hand = SceneObject.CreateDormant("Hand");
        hand.Transform.SetParent(root.Transform, false);
        return root;
    }

    /// <summary>Shows a thing of logic <typeparamref name="T"/> and runs frames until it is registered.</summary>
    public Thing Show<T>(string thingId, string assetName = AssetA, object? userData = null, string groupName = "G")
        where T : ThingLogic
    {
        Component.ShowThing<T>(thingId, assetName, groupName, userData);
        Host.RunUntil(() => Component.HasThing(thingId), 120, because: $"thing '{thingId}' shown",
            lastSeen: () => string.Join(" | ", Logs.FrameworkEntries.Select(e => e.Message)));
        return Component.GetThing(thingId)!;
    }

    /// <summary>Framework log lines at a level.</summary>
    public string[] Lines(FrameworkLogLevel level) => Logs.FrameworkLines(level);

    public void Dispose()
    {
        ThingComponentExtension.UnsubscribeEvents();
        Logs.Dispose();
        Shell.Dispose();
        FrameworkEntry.Shutdown();
    }

    private void Record(object? sender, GameEventArgs e)
    {
        Dispatched.Add(e);
        string id = e switch
        {
            ThingScene.ShowThingSuccessEventArgs s => s.Thing?.Id ?? "",
            ThingScene.ShowThingFailureEventArgs f => f.ThingId ?? "",
            ThingScene.ShowThingUpdateEventArgs u => u.ThingId ?? "",
            ThingScene.ShowThingDependencyAssetEventArgs d => d.ThingId ?? "",
            ThingScene.HideThingCompleteEventArgs h => h.ThingId ?? "",
            _ => "?",
        };
        DispatchedText.Add($"{e.GetType().Name.Replace("EventArgs", "", StringComparison.Ordinal)}({id})");
    }
}
