/*
 * Checks the loading screen: LoadingComponent creates, shows, hides and destroys a LoadingForm
 * made from a template, and passes progress and hint on to its widgets. Most tests begin with Load
 * or LoadAndShow, which write the template, load a scene around it and run a frame so that
 * GF.Loading is bound. They then act on the component and read the widgets back through Form, Bar
 * and Widget, which search below the component's scene object. Percent texts depend on the
 * culture, which the constructor sets and Dispose restores.
 */
using System.Globalization;
using Client.Shell;
using Engine;
using Engine.UI;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class LoadingComponentTests : IDisposable
{
    private const string Template = "Assets/LoadingForm.template.json";

    private readonly ShellScene m_Scene = new();
    private readonly CultureInfo m_PreviousCulture = CultureInfo.CurrentCulture;

    public LoadingComponentTests()
    {
        // The percent text follows the current culture, so every test sets it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_PreviousCulture;
        m_Scene.Dispose();
    }

    /// <summary>
    /// The template's bar starts at 0.1 in a range from 0 to 1. So 0.05 and -3 are raised to 0.1
    /// and 1.2 is cut to 1, while the texts still say 5%, -300% and 120%.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "hint", 0.1f, "Loading... 5%")]
    [InlineData(0.1f, "start", 0.1f, "Loading... 10%")]
    [InlineData(0.2f, "checking", 0.2f, "Loading... 20%")]
    [InlineData(0.75f, "", 0.75f, "Loading... 75%")]
    [InlineData(1.2f, "", 1f, "Loading... 120%")]
    [InlineData(-3f, "below", 0.1f, "Loading... -300%")]
    public void The_bar_floors_at_the_templates_value_and_caps_at_its_maximum_while_the_text_shows_the_progress_itself(
        float progress, string hint, float bar, string text)
    {
        LoadingComponent loading = LoadAndShow();

        loading.SetProgress(progress, hint);

        Assert.Equal(bar, Bar().Value, 5);
        Assert.Equal(hint, Widget<Text>("Hint").Value);
        Assert.Equal(text, Widget<Text>("Percent").Value);
    }

    [Theory]
    [InlineData("en-US", "Loading... 20%")]
    [InlineData("", "Loading... 20 %")]
    public void The_percent_text_is_written_in_the_current_culture(string culture, string text)
    {
        // Replaces the constructor's en-US before the text is written. The two expected texts
        // differ only in the space before the percent sign.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        LoadingComponent loading = LoadAndShow();

        loading.SetProgress(0.2f, "");

        Assert.Equal(text, Widget<Text>("Percent").Value);
    }

    [Fact]
    public void Reset_puts_the_bar_back_at_the_templates_value_and_empties_the_hint()
    {
        LoadingComponent loading = LoadAndShow();
        loading.SetProgress(0.6f, "half way");

        Form().Reset();

        Assert.Equal(0.1f, Bar().Value, 5);
        Assert.Equal("", Widget<Text>("Hint").Value);
        // Reset writes the percent text from the restored bar value; it does not bring back the
        // text the template held.
        Assert.Equal("Loading... 10%", Widget<Text>("Percent").Value);
    }

    [Fact]
    public void A_progress_that_is_not_a_number_leaves_the_bar_where_it_is()
    {
        LoadingComponent loading = LoadAndShow();
        loading.SetProgress(0.4f, "");

        // Only the bar ignores the value: the hint of the same call is still taken over.
        loading.SetProgress(float.NaN, "odd");

        Assert.Equal(0.4f, Bar().Value, 5);
        Assert.Equal("odd", Widget<Text>("Hint").Value);
    }

    [Fact]
    public void Show_makes_one_form_under_the_component_and_Hide_then_Show_brings_back_the_same_form_with_its_values()
    {
        LoadingComponent loading = LoadAndShow();
        LoadingForm form = Form();
        // The form is already shown by LoadAndShow, so this repeated call must find it and not
        // make another.
        loading.Show();
        Assert.Single(Forms());
        Assert.Same(loading.Transform, form.Transform.Parent);
        Assert.Same(Camera.Main, form.FindComponent<Canvas>()!.Camera);

        loading.SetProgress(0.5f, "kept");
        loading.Hide();
        // The form is checked after a frame has passed; it is then inactive but still exists,
        // which is why the next Show can reuse it with its values.
        m_Scene.Host.RunFrame();
        Assert.False(form.SceneObject.ActiveSelf);

        loading.Show();
        Assert.Same(form, Form());
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, Bar().Value, 5);
        Assert.Equal("kept", Widget<Text>("Hint").Value);
    }

    [Fact]
    public void Destroy_then_Show_makes_a_new_form_that_reads_its_starting_value_from_the_template_again()
    {
        LoadingComponent loading = LoadAndShow();
        LoadingForm first = Form();
        loading.SetProgress(0.9f, "old");

        loading.Destroy();
        // The destroyed form is looked for only after a frame, when it is neither alive nor found
        // below the component.
        m_Scene.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(first));
        Assert.Empty(Forms());

        loading.Show();
        LoadingForm second = Form();
        Assert.NotSame(first, second);
        Assert.Equal(0.1f, Bar().Value, 5);
        Assert.Equal("template hint", Widget<Text>("Hint").Value);
        // Shows that the floor was read from the new form: 0.05 is raised to 0.1, not to the 0.9
        // the old form had reached.
        loading.SetProgress(0.05f, "");
        Assert.Equal(0.1f, Bar().Value, 5);
    }

    [Fact]
    public void A_form_destroyed_by_someone_else_counts_as_absent()
    {
        LoadingComponent loading = LoadAndShow();
        // The component is not told of this and must find out by itself that its form is gone.
        EngineObject.Destroy(Form().SceneObject);
        m_Scene.Host.RunFrame();

        // With the form gone, this call and Hide do nothing, and the value is not kept: the form
        // made by the next Show starts with the template's bar and hint.
        loading.SetProgress(0.5f, "dropped");
        loading.Hide();
        loading.Show();

        Assert.Single(Forms());
        Assert.Equal(0.1f, Bar().Value, 5);
        Assert.Equal("template hint", Widget<Text>("Hint").Value);
    }

    [Fact]
    public void Progress_sent_before_the_first_Show_is_dropped_and_the_calls_without_a_form_do_nothing()
    {
        LoadingComponent loading = Load();
        loading.SetProgress(0.2f, "too early");
        loading.Hide();
        loading.Destroy();
        Assert.Empty(Forms());

        loading.Show();

        Assert.Equal(0.1f, Bar().Value, 5);
        // Show alone writes no percent text, so the template's own stays until the first progress
        // arrives.
        Assert.Equal("template", Widget<Text>("Percent").Value);
        Assert.Equal("template hint", Widget<Text>("Hint").Value);
    }

    [Fact]
    public void The_form_is_as_active_as_its_template_until_a_second_Show()
    {
        LoadingComponent loading = Load(active: false);

        // The first Show only creates the form and leaves its active state as the template has it;
        // the second finds the form and activates it.
        loading.Show();
        Assert.False(Form().SceneObject.ActiveSelf);

        loading.Show();
        Assert.True(Form().SceneObject.ActiveSelf);
        Assert.Single(Forms());
    }

    [Fact]
    public void A_form_without_a_bar_still_shows_its_texts()
    {
        // This template links only the percent text. Neither the bar nor the hint is set, so
        // SetProgress must skip both and still write the percentage.
        m_Scene.Write(Template, """
            { "name": "Form", "components": [ { "type": "Client.Shell.LoadingForm", "fields": { "progressText": { "ref": "Form/Percent" } } } ],
              "children": [ { "name": "Percent", "components": [ { "type": "Engine.UI.Text" } ] } ] }
            """);
        m_Scene.Load(SceneText.Camera, SceneText.Framework, SceneText.Builtin(SceneText.Loading(Template)));
        m_Scene.Host.RunFrame();

        GF.Loading.Show();
        GF.Loading.SetProgress(0.3f, "no bar");

        Assert.Equal("Loading... 30%", Widget<Text>("Percent").Value);
    }

    [Fact]
    public void Show_without_a_template_logs_an_error_and_makes_nothing()
    {
        m_Scene.Load(SceneText.Framework, SceneText.Builtin(SceneText.Component("Client.Shell.LoadingComponent")));
        m_Scene.Host.RunFrame();
        // Capturing starts after the scene has loaded and run a frame, so the single error counted
        // below comes from Show.
        using var logs = new CapturedLogs();

        GF.Loading.Show();

        Assert.Single(logs.FrameworkLines(FrameworkLogLevel.Error));
        Assert.Empty(Forms());
    }

    private LoadingComponent Load(bool active = true)
    {
        // With two dollar signs single braces are plain JSON and only double braces insert a
        // value. References such as 'Form/Bar' follow the object names, so a renamed child needs
        // its reference changed too, and the name passed to Widget as well.
        m_Scene.Write(Template, $$"""
            { "name": "Form", "active": {{(active ? "true" : "false")}},
              "components": [
                { "type": "Engine.UI.Canvas" },
                { "type": "Client.Shell.LoadingForm", "fields": {
                    "progressBar": { "ref": "Form/Bar" }, "progressText": { "ref": "Form/Percent" }, "hintText": { "ref": "Form/Hint" } } } ],
              "children": [
                { "name": "Bar", "components": [ { "type": "Engine.UI.Slider", "fields": { "m_Minimum": 0, "m_Maximum": 1, "m_Value": 0.1 } } ] },
                { "name": "Percent", "components": [ { "type": "Engine.UI.Text", "fields": { "m_Text": "template" } } ] },
                { "name": "Hint", "components": [ { "type": "Engine.UI.Text", "fields": { "m_Text": "template hint" } } ] } ] }
            """);
        m_Scene.Load(SceneText.Camera, SceneText.Framework, SceneText.Builtin(SceneText.Loading(Template)));
        // Without this frame GF.Loading would not be bound yet when it is returned below.
        m_Scene.Host.RunFrame();
        return GF.Loading;
    }

    private LoadingComponent LoadAndShow()
    {
        LoadingComponent loading = Load();
        loading.Show();
        return loading;
    }

    private List<LoadingForm> Forms()
    {
        var forms = new List<LoadingForm>();
        // Inactive objects are included so that a hidden form, or one made from an inactive
        // template, is still counted.
        GF.Loading.SceneObject.FindComponentsInSubtree(forms, includeInactive: true);
        return forms;
    }

    /// <summary>
    /// Fails when there is no form or more than one, so each widget lookup also checks that the
    /// form is the only one.
    /// </summary>
    private LoadingForm Form() => Assert.Single(Forms());

    private Slider Bar() => Widget<Slider>("Bar");

    private T Widget<T>(string name) where T : class => Form().Transform.Find(name)!.SceneObject.FindComponent<T>()!;
}
