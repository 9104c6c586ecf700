/*
 * Runs a UIComponent in a headless host, loading form templates from JSON files in a temporary
 * asset root. The constructor writes the Panel template, configures the groups, lets the framework
 * object join the scene, runs one frame and records open events as text in m_Events. Each test
 * then opens forms by asset path and steps frames, because events and the destruction of closed
 * forms show up only after a frame. Dispose stops the host and the framework before it restores
 * the static asset root and deletes the folder. FaultyFormLogic is attached through a template, to
 * see how exceptions in form callbacks are handled.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Framework.Event;
using Framework.UI;
using Xunit;

namespace Framework.Tests.UI;

/// <summary>The interface-form component in a scene, with form templates among the engine's own assets.</summary>
public sealed class UIComponentTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body replaces the static root, so Dispose can put the earlier
    /// value back.
    /// </summary>
    private readonly string m_PreviousRoot = AssetDatabase.Root;
    private readonly string m_Root = Directory.CreateTempSubdirectory("ui-component-").FullName;
    private readonly HeadlessHost m_Host;
    private readonly List<string> m_Events = [];
    private readonly UIComponent m_UI;

    public UIComponentTests()
    {
        FrameworkEntry.Shutdown();
        Directory.CreateDirectory(Path.Combine(m_Root, "Assets", "Forms"));
        File.WriteAllText(Path.Combine(m_Root, "Assets", "Forms", "Panel.template.json"), "{ \"name\": \"Panel\", \"position\": [10, 20] }");
        AssetDatabase.Root = m_Root;
        m_Host = HeadlessHost.CreateForTests();
        // Built dormant so that UIGroupSettings is assigned before the component joins the scene.
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        m_UI = framework.AttachComponent<UIComponent>();
        // "Popup" appears twice on purpose, with depths 7 and 1, to show which entry counts.
        m_UI.UIGroupSettings = [new UIGroupSettings { name = "Popup", depth = 7 }, new UIGroupSettings { name = "Normal", depth = 3 }, new UIGroupSettings { name = "Popup", depth = 1 }];
        using (new LogCapture())
        {
            m_Host.World.ActiveScene.AddRoot(framework);
        }
        m_Host.RunFrame();
        // The handlers only note what arrived; the serial id and user data tie each line to the
        // request that caused it.
        events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (OpenUIFormSuccessEventArgs)e;
            m_Events.Add($"success {s.UIForm!.SerialId} {s.UIForm.UIFormAssetName} {s.UserData}");
        });
        events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) =>
        {
            var f = (OpenUIFormFailureEventArgs)e;
            m_Events.Add($"failure {f.SerialId} {f.UIGroupName} {f.UserData}");
        });
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void Each_configured_group_is_an_object_whose_canvas_draws_at_the_groups_depth()
    {
        // The repeated "Popup" adds no group, and the rest keep the order of configuration, not of
        // depth: 7 comes before 3.
        Assert.Equal(["Popup", "Normal"], m_UI.GetAllUIGroups().Select(g => g.Name));
        var popup = (DefaultUIGroupHelper)m_UI.GetUIGroup("Popup")!.Helper;
        Assert.Equal("UI Group - Popup", popup.Name);
        // A draw order of 7 and not 1 shows that the first "Popup" entry is the one in force.
        Assert.Equal(7, popup.Canvas.DrawOrder);
        Assert.Equal("UI Form Instances", popup.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void A_form_opens_under_its_group_in_depth_order_fires_its_event_on_the_pool_and_is_destroyed_when_closed()
    {
        // The serial id is returned at once and is the handle for later lookups, while the form
        // itself is checked only after a frame has run.
        int first = m_UI.OpenUIForm("Assets/Forms/Panel.template.json", "Normal", "one");
        int second = m_UI.OpenUIForm("Assets/Forms/Panel.template.json", "Normal", "two");
        Assert.Empty(m_Events);

        m_Host.RunFrame();

        Assert.Equal([$"success {first} Assets/Forms/Panel.template.json one", $"success {second} Assets/Forms/Panel.template.json two"], m_Events);
        UIForm a = m_UI.GetUIForm(first)!;
        UIForm b = m_UI.GetUIForm(second)!;
        var group = (DefaultUIGroupHelper)m_UI.GetUIGroup("Normal")!.Helper;
        Assert.Same(group.Transform, a.Transform.Parent);
        // Sibling order follows opening order, so the form opened later is the later child of the
        // group.
        Assert.Equal((0, 1), (a.Transform.GetSiblingIndex(), b.Transform.GetSiblingIndex()));
        // The template gives just two numbers, [10, 20]; z stays 0.
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), a.Transform.LocalPosition);

        m_UI.CloseUIForm(b);
        m_Host.RunFrame();

        // Closing leads to the destruction of the scene object by the end of the next frame, so
        // the engine is asked whether it still lives.
        Assert.False(EngineObject.IsAlive(b.SceneObject));
        Assert.Equal([a], m_UI.GetAllLoadedUIForms());
    }

    [Fact]
    public void A_missing_template_is_a_failure_event_with_a_warning()
    {
        using LogCapture log = new();

        // The pause flag is true here so that it can be recognised in the warning text below.
        int serialId = m_UI.OpenUIForm("Assets/Forms/Missing.template.json", "Popup", 0, true, "x");
        m_Host.RunFrame();

        Assert.Equal([$"failure {serialId} Popup x"], m_Events);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "Open UI form failure, asset name 'Assets/Forms/Missing.template.json', UI group name 'Popup', pause covered UI form 'True'"));
    }

    [Fact]
    public void A_form_logic_that_raises_is_logged_and_the_forms_open_and_cover_as_usual()
    {
        File.WriteAllText(Path.Combine(m_Root, "Assets", "Forms", "Faulty.template.json"),
            $"{{ \"name\": \"Faulty\", \"components\": [ {{ \"type\": \"{typeof(FaultyFormLogic).FullName}\" }} ] }}");
        using LogCapture log = new();

        int faulty = m_UI.OpenUIForm("Assets/Forms/Faulty.template.json", "Normal", "f");
        m_Host.RunFrame();
        // Opening a second form in the same group covers the faulty one, which triggers its second
        // exception.
        int panel = m_UI.OpenUIForm("Assets/Forms/Panel.template.json", "Normal", "p");
        m_Host.RunFrame();

        // Both opens still count as successes: an exception in a callback is logged and doesn't
        // turn into a failure event.
        Assert.Equal([$"success {faulty} Assets/Forms/Faulty.template.json f", $"success {panel} Assets/Forms/Panel.template.json p"], m_Events);
        Assert.True(log.Has(FrameworkLogLevel.Error, $"UI form 'Assets/Forms/Faulty.template.json' (serial id {faulty}) failed in OnOpen: System.InvalidOperationException: open refused"));
        Assert.True(log.Has(FrameworkLogLevel.Error, $"UI form 'Assets/Forms/Faulty.template.json' (serial id {faulty}) failed in OnCover: System.InvalidOperationException: cover refused"));
        // OnOpen and OnCover throw without recording, so neither appears. There is one depth line
        // because the form stays at depth 0 when the panel opens above it.
        Assert.Equal(["init f", "depth 0"], m_UI.GetUIForm(faulty)!.SceneObject.FindComponent<FaultyFormLogic>()!.Calls);
    }
}

/// <summary>A form logic that records what it hears and refuses to open or be covered.</summary>
public sealed class FaultyFormLogic : UIFormLogic
{
    /// <summary>
    /// The component is created from the template, not by the test, so the list is reached by
    /// finding the component on the form's object.
    /// </summary>
    public List<string> Calls { get; } = [];

    protected internal override void OnInit(object? userData) => Calls.Add($"init {userData}");

    protected internal override void OnOpen(object? userData) => throw new InvalidOperationException("open refused");

    protected internal override void OnCover() => throw new InvalidOperationException("cover refused");

    protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => Calls.Add($"depth {depthInUIGroup}");
}
