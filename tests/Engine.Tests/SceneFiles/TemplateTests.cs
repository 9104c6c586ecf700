/*
 * Checks that a template file loads as a dormant object outside any scene and comes to life only
 * through Instantiate. The constructor writes two templates: Form, whose root and child refer to
 * each other, and Hidden, whose root is inactive. OrderProbe's static log shows when callbacks
 * run, so an empty log means the template is still asleep.
 */
using System.Numerics;
using Engine.Assets;
using Engine.SceneFiles;
using Xunit;

namespace Engine.Tests.SceneFiles;

public sealed class TemplateTests : IDisposable
{
    private readonly TempContent m_Content = new();
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public TemplateTests()
    {
        // The log is static, so entries from earlier tests would break the exact comparisons.
        OrderProbe.Log.Clear();
        m_Content.Write("Assets/label.txt", "label");
        m_Content.Write("Assets/Form.template.json", """
            {"name": "Form", "position": [5, 6],
             "components": [{"type": "Engine.Tests.SceneFiles.OrderProbe", "fields": {"Peer": {"ref": "Form/Bar"}}}],
             "children": [{"name": "Bar", "components": [{"type": "Engine.Tests.SceneFiles.Sample",
                "fields": {"Other": {"ref": "Form"}, "Text": {"asset": "Assets/label.txt"}}}]}]}
            """);
        m_Content.Write("Assets/Hidden.template.json", """
            {"name": "Hidden", "active": false, "components": [{"type": "Engine.Tests.SceneFiles.OrderProbe"}]}
            """);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void A_template_stays_dormant_and_its_copy_wakes_inside_instantiate_with_references_pointed_at_the_copy()
    {
        SceneObject template = AssetDatabase.Load<SceneObject>("Assets/Form.template.json");
        Assert.Null(template.Scene);
        Assert.Same(template, AssetDatabase.Load<SceneObject>("Assets/Form.template.json"));
        // Asking for a component type gives the component on the root of the same cached template.
        Assert.Same(template.FindComponent<OrderProbe>(), AssetDatabase.Load<OrderProbe>("Assets/Form.template.json"));
        // Even a full frame must not wake the template.
        m_Host.RunFrame();
        Assert.Empty(OrderProbe.Log);

        SceneObject copy = EngineObject.Instantiate(template);
        // OnCreated has run before Instantiate returns, and by then the peer is already set. Only
        // the root's name gets the (Clone) ending.
        Assert.Equal(["Form(Clone).OnCreated peer=Bar"], OrderProbe.Log);
        Assert.Same(m_Host.World.ActiveScene, copy.Scene);
        Assert.Contains(copy, m_Host.World.ActiveScene.RootObjects);
        Assert.Equal(new Vector3(5, 6, 0), copy.Transform.Position);
        Sample bar = copy.Transform.Find("Bar")!.FindComponent<Sample>()!;
        // References inside the template are redirected to the matching parts of the copy, while
        // the text asset is shared with the template.
        Assert.Same(copy, bar.Other);
        Assert.Same(bar, copy.FindComponent<OrderProbe>()!.Peer);
        Assert.Same(template.Transform.Find("Bar")!.FindComponent<Sample>()!.Text, bar.Text);
        m_Host.RunFrame();
        Assert.Equal(["Form(Clone).OnCreated peer=Bar", "Form(Clone).OnBeforeFirstFrame"], OrderProbe.Log);
    }

    [Fact]
    public void A_copy_under_a_parent_is_placed_under_it_and_is_as_active_as_its_template()
    {
        var parent = new SceneObject("Holder");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        OrderProbe probe = AssetDatabase.Load<OrderProbe>("Assets/Form.template.json");

        // Passing a component copies its whole object and returns the same component on the copy.
        OrderProbe copy = EngineObject.Instantiate(probe, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's position counts as local to the parent: 100 + 5 = 105, and y stays 6.
        Assert.Equal(new Vector3(105, 6, 0), copy.Transform.Position);
        Assert.Single(OrderProbe.Log);

        SceneObject hidden = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Assets/Hidden.template.json"), parent.Transform);
        Assert.False(hidden.ActiveSelf);
        // Still just the first copy's entry: an inactive copy gets OnCreated only when it is
        // activated.
        Assert.Single(OrderProbe.Log);
        hidden.SetActive(true);
        Assert.Equal("Hidden(Clone).OnCreated peer=none", OrderProbe.Log[^1]);
    }

    /// <summary>
    /// Unlike AssetDatabase.Load, which returns one cached instance, the loader builds a new object
    /// per call.
    /// </summary>
    [Fact]
    public void Each_template_load_from_the_loader_is_a_fresh_dormant_copy()
    {
        SceneObject a = SceneLoader.LoadTemplate("Assets/Form.template.json");
        SceneObject b = SceneLoader.LoadTemplate("Assets/Form.template.json");
        Assert.NotSame(a, b);
        Assert.Null(a.Scene);
        Assert.Empty(OrderProbe.Log);
    }
}
