/*
 * Tests the UIManager without an engine, using a loader whose answers wait for CompleteAll and
 * forms that log each callback. The constructor wires both in, registers one template called
 * "Form", records the open events and adds the group "Main" that the tests open forms in. Open
 * performs a request and its load in one step, and Changes returns the callbacks logged since it
 * was last called. Together they let a test state exactly which callbacks a single action causes,
 * and in what order.
 */
using Framework.UI;
using Xunit;

namespace Framework.Tests.UI;

/// <summary>The interface-form module on its own, with a scripted template loader and recording forms.</summary>
public sealed class UIManagerTests : IDisposable
{
    private readonly UIManager m_Manager = new();
    private readonly ScriptedTemplateLoader m_Loader = new();
    private readonly RecordingFormHelper m_Helper = new();
    private readonly List<string> m_Events = [];
    private readonly object m_Template = new();
    /// <summary>
    /// Number of lines in the helper's call list that Changes has already passed over.
    /// </summary>
    private int m_Seen;

    public UIManagerTests()
    {
        m_Manager.SetAssetLoader(m_Loader);
        m_Manager.SetUIFormHelper(m_Helper);
        m_Loader.Add("Form", m_Template);
        // The duration is part of the line because it separates a form whose template was loaded
        // (0.25) from one made from a template already held (0).
        m_Manager.OpenUIFormSuccess += (_, e) => m_Events.Add($"success {e.UIForm!.SerialId} {e.Duration} {e.UserData}");
        m_Manager.OpenUIFormFailure += (_, e) => m_Events.Add($"failure {e.SerialId} {e.UIFormAssetName} {e.UIGroupName} {e.PauseCoveredUIForm} {e.ErrorMessage} {e.UserData}");
        Assert.True(m_Manager.AddUIGroup("Main", 5, new DepthRecorder()));
    }

    /// <summary>
    /// The shutdown test has already shut the manager down by this point, so Shutdown has to
    /// tolerate a second call.
    /// </summary>
    public void Dispose() => m_Manager.Shutdown();

    [Fact]
    public void Groups_take_their_depth_and_a_second_group_of_one_name_is_refused()
    {
        var helper = new DepthRecorder();

        Assert.True(m_Manager.AddUIGroup("Top", 9, helper));
        Assert.False(m_Manager.AddUIGroup("Top", 1, new DepthRecorder()));

        // The refused second "Top" carried depth 1; the first group's helper still holds 9.
        Assert.Equal(9, helper.Depth);
        Assert.Equal(["Main", "Top"], m_Manager.GetAllUIGroups().Select(g => g.Name));
        Assert.Throws<FrameworkException>(() => m_Manager.AddUIGroup("", 0, helper));
    }

    [Theory]
    [InlineData("", "Main", "UI form asset name is invalid.")]
    [InlineData("Form", "", "UI group name is invalid.")]
    [InlineData("Form", "Missing", "UI group 'Missing' is not exist.")]
    public void A_request_refused_at_once_raises_and_loads_nothing(string asset, string group, string message)
    {
        // These mistakes are known without loading, so they raise to the caller and don't arrive
        // as failure events.
        FrameworkException error = Assert.Throws<FrameworkException>(() => m_Manager.OpenUIForm(asset, group, 0, false, null));

        Assert.Equal(message, error.Message);
        Assert.Empty(m_Loader.Loads);
    }

    [Fact]
    public void A_template_is_loaded_once_for_the_forms_made_from_it_and_given_back_with_the_last()
    {
        int first = m_Manager.OpenUIForm("Form", "Main", 3, false, "a");
        m_Loader.CompleteAll();
        // No CompleteAll follows: the template is already held, so the form opens within the call,
        // with a duration of 0 and no second load. That is why only the priority 3 of the first
        // request is seen.
        int second = m_Manager.OpenUIForm("Form", "Main", 0, false, "b");

        Assert.Equal(["Form @3"], m_Loader.Loads);
        Assert.Equal([$"success {first} 0.25 a", $"success {second} 0 b"], m_Events);
        m_Manager.CloseUIForm(first, null);
        // The second form still uses the template, so it is unloaded only when the last form made
        // from it closes.
        Assert.Empty(m_Loader.Unloaded);
        m_Manager.CloseUIForm(second, "bye");
        Assert.Equal([m_Template], m_Loader.Unloaded);
        Assert.Equal(2, m_Helper.Released.Count);
        Assert.Contains($"{second} close bye", m_Helper.Calls);
        // A closed form's serial id is no longer known, and closing it again raises.
        Assert.Throws<FrameworkException>(() => m_Manager.CloseUIForm(second, null));
    }

    [Fact]
    public void A_form_closed_while_its_template_loads_never_opens_and_the_template_goes_back()
    {
        int serialId = m_Manager.OpenUIForm("Form", "Main", 0, false, null);
        Assert.True(m_Manager.IsLoadingUIForm(serialId));

        // The pending load isn't withdrawn. It still completes, and the manager must then hand the
        // template back without making a form.
        m_Manager.CloseUIForm(serialId, null);
        m_Loader.CompleteAll();

        Assert.Empty(m_Events);
        Assert.Empty(m_Helper.Calls);
        Assert.Equal([m_Template], m_Loader.Unloaded);
        Assert.False(m_Manager.IsLoadingUIForm(serialId));
    }

    [Fact]
    public void A_template_that_does_not_load_or_a_form_that_cannot_be_made_is_reported_with_the_request()
    {
        int missing = m_Manager.OpenUIForm("Nope", "Main", 0, true, "x");
        // Set before CompleteAll, because forms are made when the template arrives and not when it
        // is requested.
        m_Helper.FailToCreate = true;
        int broken = m_Manager.OpenUIForm("Form", "Main", 0, false, "y");

        m_Loader.CompleteAll();

        Assert.Equal(
        [
            $"failure {missing} Nope Main True Load UI form failure, asset name 'Nope', error message 'no such template'. x",
            $"failure {broken} Form Main False UI form 'Form' can not be made from its template: no room for the form y",
        ], m_Events);
        // "Nope" never produced a template. "Form" did, and it must go back even though its form
        // couldn't be made.
        Assert.Equal([m_Template], m_Loader.Unloaded);
        Assert.Empty(m_Manager.GetAllLoadedUIForms());
    }

    [Fact]
    public void Forms_under_a_pausing_form_are_paused_and_the_group_pause_pauses_all()
    {
        int bottom = Open(false);
        int pauser = Open(true);
        int top = Open(false);
        IUIGroup group = m_Manager.GetUIGroup("Main")!;

        // The group lists its forms from the top down, while depth counts from the bottom up,
        // starting at 0.
        Assert.Equal([top, pauser, bottom], group.GetAllUIForms().Select(f => f.SerialId));
        Assert.Equal([0, 1, 2], new[] { bottom, pauser, top }.Select(id => m_Manager.GetUIForm(id)!.DepthInUIGroup));
        // Opening the pausing form covers and then pauses the bottom one. The top form doesn't
        // pause what it covers, so the pausing form is covered only.
        Assert.Equal([$"{bottom} cover", $"{bottom} pause", $"{pauser} cover"], Changes());

        group.Pause = true;
        // Only what changes is called: the top form was active and gets both calls, the middle one
        // was already covered and gets just the pause, and the bottom one was already both and
        // gets none.
        Assert.Equal([$"{top} cover", $"{top} pause", $"{pauser} pause"], Changes());
        group.Pause = false;
        // Release runs in the opposite order, resume before reveal. The bottom form stays paused
        // because the pausing form is still above it.
        Assert.Equal([$"{top} resume", $"{top} reveal", $"{pauser} resume"], Changes());

        m_Manager.CloseUIForm(pauser, null);
        // The bottom form resumes but isn't revealed, since the top form still covers it.
        Assert.Equal([$"{pauser} close ", $"{bottom} resume"], Changes());
        // With the middle form gone the depths close up, and the top form moves from 2 to 1.
        Assert.Equal((0, 1), (m_Manager.GetUIForm(bottom)!.DepthInUIGroup, m_Manager.GetUIForm(top)!.DepthInUIGroup));
    }

    [Fact]
    public void Shutdown_closes_every_form_as_a_shutdown_and_gives_the_templates_back()
    {
        int serialId = Open(false);
        // Called only to move the mark past the opening lines, so the next call shows just what
        // the shutdown does.
        Changes();

        m_Manager.Shutdown();

        Assert.Equal([$"{serialId} close (shutdown) "], Changes());
        Assert.Equal([m_Template], m_Loader.Unloaded);
        Assert.Equal(0, m_Manager.UIGroupCount);
    }

    private int Open(bool pauseCoveredUIForm)
    {
        int serialId = m_Manager.OpenUIForm("Form", "Main", 0, pauseCoveredUIForm, null);
        m_Loader.CompleteAll();
        return serialId;
    }

    /// <summary>Form calls since the last look, without the init and open of each new form.</summary>
    private string[] Changes()
    {
        // Skipping by count leaves the shared list intact for tests that read it directly.
        string[] lines = m_Helper.Calls.Skip(m_Seen).Where(l => !l.Contains(" init", StringComparison.Ordinal) && !l.Contains(" open", StringComparison.Ordinal)).ToArray();
        m_Seen = m_Helper.Calls.Count;
        return lines;
    }
}
