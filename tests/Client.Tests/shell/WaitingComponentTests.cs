/*
 * Checks the life of the waiting form through the component that owns it: created when first
 * shown, kept while hidden, and built anew from its template after Destroy. The constructor writes
 * the template, loads a scene with the component and runs one frame, so GF.Waiting is ready when
 * the test begins.
 */
using Client.Shell;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.Shell;

public sealed class WaitingComponentTests : IDisposable
{
    private const string Template = "Assets/WaitingForm.template.json";

    private readonly ShellScene m_Scene = new();

    public WaitingComponentTests()
    {
        m_Scene.Write(Template, """
            { "name": "Form", "components": [ { "type": "Engine.UI.Canvas" }, { "type": "Client.Shell.WaitingForm", "fields": { "hintText": { "ref": "Form/Hint" } } } ],
              "children": [ { "name": "Hint", "components": [ { "type": "Engine.UI.Text", "fields": { "m_Text": "Please wait" } } ] } ] }
            """);
        m_Scene.Load(SceneText.Camera, SceneText.Framework,
            SceneText.Builtin(SceneText.Component("Client.Shell.WaitingComponent", $$"""{ "waitingFormTemplate": { "asset": "{{Template}}" } }""")));
        m_Scene.Host.RunFrame();
    }

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void The_waiting_form_is_owned_like_the_loading_form_and_shows_the_hint()
    {
        WaitingComponent waiting = GF.Waiting;
        // No form exists yet, so this hint has nowhere to go, and the form comes up with the
        // template's text.
        waiting.SetHint("dropped");
        waiting.Show();
        WaitingForm form = Form();
        Assert.Equal("Please wait", Hint(form));
        Assert.Same(Camera.Main, form.FindComponent<Canvas>()!.Camera);

        waiting.SetHint("Connecting...");
        // Hiding keeps the instance, so the hint set before it is still there when the form is
        // shown again.
        waiting.Hide();
        waiting.Show();
        Assert.Same(form, Form());
        Assert.Equal("Connecting...", Hint(form));

        waiting.Destroy();
        // Lets the destruction take effect before the form is shown again.
        m_Scene.Host.RunFrame();
        waiting.Show();
        Assert.NotSame(form, Form());
        Assert.Equal("Please wait", Hint(Form()));
    }

    private WaitingForm Form()
    {
        var forms = new List<WaitingForm>();
        // Hidden forms are searched too, so Assert.Single also fails if a second form was created
        // beside a hidden one.
        GF.Waiting.SceneObject.FindComponentsInSubtree(forms, includeInactive: true);
        return Assert.Single(forms);
    }

    private static string Hint(WaitingForm form) => form.Transform.Find("Hint")!.SceneObject.FindComponent<Text>()!.Value;
}
