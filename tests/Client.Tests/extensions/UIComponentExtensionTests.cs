/*
 * Checks that OpenUIFormAsync gives each caller its own form, and that covering, pausing and
 * closing reach the form's logic in the right order. The wrapper passes a TaskResult holder as the
 * form's user data and completes its task when the matching event arrives. RecordingFormLogic
 * lists the calls each form received, and the tests compare that list step by step. Opening needs
 * frames, so tests wait through GameScene, whereas closing informs the logic during the call and
 * frees objects and templates by the next frame.
 */
using Client.Extensions;
using Engine;
using Engine.Devices;
using Framework;
using Framework.UI;
using Xunit;
using static Client.Tests.Extensions.GameScene;

namespace Client.Tests.Extensions;

/// <summary>Awaitable forms through the real interface-form, resource and event modules, with templates from group "Base".</summary>
public sealed class UIComponentExtensionTests : IClassFixture<GameResources>, IDisposable
{
    /// <summary>
    /// The low form must paint in this red and the high form in the green below, since the drawing
    /// test finds the forms by these colours.
    /// </summary>
    private static readonly ColorRgba s_Red = new(255, 0, 0);
    private static readonly ColorRgba s_Green = new(0, 200, 0);

    private readonly GameScene m_Scene;

    public UIComponentExtensionTests(GameResources resources)
    {
        m_Scene = new GameScene(resources);
    }

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void Two_forms_opened_together_complete_each_with_its_own_form_whose_logic_got_the_holder()
    {
        // The higher group is asked for first: drawing follows the groups' depths, not the order of the requests.
        Task<UIForm> high = m_Scene.UI.OpenUIFormAsync(GameResources.HighForm, "Popup", 0, "high");
        Task<UIForm> low = m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Background", false, "low");
        Assert.False(high.IsCompleted);

        m_Scene.Await(Task.WhenAll(high, low), "both forms opened");

        UIForm lowForm = Value(low);
        UIForm highForm = Value(high);
        Assert.Equal((GameResources.LowForm, "Background"), (lowForm.UIFormAssetName, lowForm.UIGroup.Name));
        Assert.Equal((GameResources.HighForm, "Popup"), (highForm.UIFormAssetName, highForm.UIGroup.Name));
        var lowLogic = (RecordingFormLogic)lowForm.Logic!;
        // The logic receives the wrapper's holder, not the caller's object; "low" has to be read
        // from the holder's own user data.
        TaskResult<UIForm> holder = Assert.IsType<TaskResult<UIForm>>(lowLogic.OpenUserData);
        Assert.Equal("low", holder.UserData);
        Assert.Equal("high", Assert.IsType<TaskResult<UIForm>>(((RecordingFormLogic)highForm.Logic!).OpenUserData).UserData);
        Assert.Equal(["init", "open"], lowLogic.Calls);
        Assert.True(lowForm.SceneObject.IsLive && highForm.SceneObject.IsLive);

        // Runs one frame with both forms open, so that the draw list read below contains the two
        // of them.
        m_Scene.Host.RunFrame();
        List<ColorRgba> painted = [];
        foreach (DrawCommand command in m_Scene.Host.DrawList.Commands)
        {
            painted.Add(command.Color);
        }
        // IndexOf gives the first match, or -1 for none. Red at 0 and green at 3 passes. The first
        // condition is needed because, with red missing, any green found would count as later than
        // -1.
        Assert.True(painted.IndexOf(s_Red) >= 0 && painted.IndexOf(s_Green) > painted.IndexOf(s_Red),
            $"the Background form paints before the Popup form: {string.Join(", ", painted)}");
    }

    [Fact]
    public void A_form_whose_template_is_missing_fails_its_task_with_the_frameworks_message()
    {
        const string missing = "Assets/Game/Forms/Missing.template.json";

        Task<UIForm> task = m_Scene.UI.OpenUIFormAsync(missing, "Popup", 0, null);
        // Await only waits for the task to end and does not rethrow, so the error is read from the
        // task afterwards.
        m_Scene.Await(task, "the open failed");

        FrameworkException error = Fault(task);
        Assert.StartsWith($"Load UI form failure, asset name '{missing}', error message '", error.Message);
        Assert.Contains(m_Scene.Logs.FrameworkLines(FrameworkLogLevel.Warning), l => l.Contains(missing, StringComparison.Ordinal));
        // The failed open must not leave a half-made form in the module.
        Assert.Empty(m_Scene.UI.GetAllLoadedUIForms());
    }

    [Fact]
    public void An_unknown_group_raises_at_once_and_leaves_no_holder_behind()
    {
        // This request is left pending on purpose, so its holder is in use when the count is
        // taken. The count belongs to the shared pool, so the test compares before and after and
        // does not expect a fixed number.
        m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Popup", 0, null);
        int holders = ReferencePool.GetInfo<TaskResult<UIForm>>().UsingReferenceCount;

        // The error leaves the call itself and no task is returned, so the holder taken for the
        // request must go back to the pool before the exception gets out.
        FrameworkException error = Assert.Throws<FrameworkException>(() => { _ = m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Nowhere", 0, null); });

        Assert.Equal("UI group 'Nowhere' is not exist.", error.Message);
        Assert.Equal(holders, ReferencePool.GetInfo<TaskResult<UIForm>>().UsingReferenceCount);
    }

    [Fact]
    public void A_form_opened_with_the_pause_flag_pauses_and_hides_what_it_covers_until_it_closes()
    {
        Task<UIForm> under = m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Background", 0, null);
        m_Scene.Await(under, "the lower form opened");
        // The true here is the pause flag: the new form not only covers the one below but also
        // pauses it.
        Task<UIForm> cover = m_Scene.UI.OpenUIFormAsync(GameResources.HighForm, "Background", true, null);
        m_Scene.Await(cover, "the covering form opened");
        var logic = (RecordingFormLogic)Value(under).Logic!;

        Assert.Equal(["init", "open", "cover", "pause"], logic.Calls);
        Assert.False(Value(under).SceneObject.ActiveSelf);
        // Depth counts from 0 within the group, so the form opened later lies on top with 1.
        Assert.Equal((0, 1), (Value(under).DepthInUIGroup, Value(cover).DepthInUIGroup));

        m_Scene.UI.CloseUIForm(Value(cover));

        // No frame is run after the close: the lower form is told within the call. The order
        // mirrors the way down, where cover came before pause, so resume now comes before reveal.
        Assert.Equal(["init", "open", "cover", "pause", "resume", "reveal"], logic.Calls);
        Assert.True(Value(under).SceneObject.ActiveSelf);
        Assert.Same(Value(under), m_Scene.UI.GetUIGroup("Background")!.CurrentUIForm);
    }

    [Fact]
    public void A_form_that_does_not_pause_only_covers_and_the_template_goes_with_the_last_form_made_from_it()
    {
        Task<UIForm> first = m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Background", 0, null);
        Task<UIForm> second = m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Background", 0, null);
        m_Scene.Await(Task.WhenAll(first, second), "two forms of one template opened");
        var logic = (RecordingFormLogic)Value(first).Logic!;
        // The covered form gets no "pause" and its object stays active, in contrast to the form
        // covered with the pause flag.
        Assert.Equal(["init", "open", "cover"], logic.Calls);
        Assert.True(Value(first).SceneObject.ActiveSelf);
        // Both forms come from one template, which counts as a single loaded asset.
        Assert.Equal(1, m_Scene.Resource.LoadedAssetCount);

        m_Scene.UI.CloseUIForm(Value(second));
        m_Scene.Host.RunFrame();
        // The template must outlive this close because the first form was made from it too.
        Assert.Equal(1, m_Scene.Resource.LoadedAssetCount);
        Assert.Equal(["init", "open", "cover", "reveal"], logic.Calls);

        m_Scene.UI.CloseUIForm(Value(first), "bye");
        m_Scene.Host.RunFrame();
        // With the last form gone nothing uses the template, so the count drops from 1 to 0 after
        // a frame.
        Assert.Equal(0, m_Scene.Resource.LoadedAssetCount);
        // The logic would write "close (shutdown)" if the form were being closed by the framework
        // ending.
        Assert.Equal("close", logic.Calls[^1]);
        Assert.False(EngineObject.IsAlive(Value(first).SceneObject));
    }

    [Fact]
    public void A_form_opened_without_the_wrapper_or_with_a_holder_of_another_result_leaves_the_wrapped_requests_alone()
    {
        // This holder has the same generic type but another result, so a handler may act only on
        // user data that is a TaskResult of UIForm.
        TaskResult<SoundInfo> foreign = TaskResult<SoundInfo>.Create("not a form");
        Task<UIForm> wrapped = m_Scene.UI.OpenUIFormAsync(GameResources.HighForm, "Popup", 0, "mine");
        // These two opens bypass the wrapper, yet they raise their events while its handlers are
        // subscribed for the request above.
        m_Scene.UI.OpenUIForm(GameResources.LowForm, "Popup", 0, false, foreign);
        m_Scene.UI.OpenUIForm(GameResources.LowForm, "Background", "plain");

        // Forms are counted because the two plain opens return no task to wait for.
        m_Scene.RunUntil(() => m_Scene.UI.GetAllLoadedUIForms().Length == 3, "all three forms opened");
        // One more frame gives events that are still queued the chance to arrive before the
        // results are checked.
        m_Scene.Host.RunFrame();

        Assert.Equal(GameResources.HighForm, Value(wrapped).UIFormAssetName);
        Assert.False(foreign.Task.IsCompleted);
    }

    [Fact]
    public void Unsubscribing_twice_or_before_any_request_does_nothing_and_a_later_request_subscribes_again()
    {
        // The scene's constructor has already unsubscribed, so even the first of these calls finds
        // nothing to remove.
        UIComponentExtension.UnsubscribeEvents();
        UIComponentExtension.UnsubscribeEvents();

        // The task can end only if this request subscribed the handlers anew; otherwise the wait
        // would run out.
        Task<UIForm> task = m_Scene.UI.OpenUIFormAsync(GameResources.LowForm, "Popup", 0, null);
        m_Scene.Await(task, "the form opened");

        Assert.True(task.IsCompletedSuccessfully);
    }
}
