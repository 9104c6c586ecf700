/*
 * Checks that ShowThingAsync turns the outcome of a show into a task: a result once the success
 * event is dispatched, a fault when the load fails or the logic type is missing, a cancellation
 * when the thing is hidden while it loads. xUnit builds a new instance for each test, so each has
 * its own scene, and the static state of RecordingLogic is reset beside it. A test starts a show,
 * then runs the host's frames or answers a fake load by hand, and reads a successful result
 * through Value.
 */
using Client.Extensions;
using Framework;
using Framework.Resource;
using ThingScene;
using Xunit;

namespace Client.Tests.Things.Scene;

/// <summary>The awaitable show: completion at the dispatch of its own event, faults, refusals and cancellation.</summary>
public sealed class ThingComponentExtensionTests : IDisposable
{
    private readonly ThingTestScene m_Scene;

    public ThingComponentExtensionTests()
    {
        // The journal and the set of throwing callbacks are static and outlive a test's instance,
        // so they are emptied before the scene exists.
        RecordingLogic.Reset();
        m_Scene = new ThingTestScene();
    }

    private ThingComponent Things => m_Scene.Component;

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void A_show_from_the_pool_is_registered_at_once_but_its_task_completes_only_at_the_next_event_dispatch()
    {
        m_Scene.Show<RecordingLogic>("x");
        Things.HideThing("x");
        // A frame passes after the hide, so the show below finds an instance to reuse and needs no
        // load.
        m_Scene.Host.RunFrame();

        Task<Thing> task = Things.ShowThingAsync<RecordingLogic>("x", ThingTestScene.AssetA, "G", null);

        Assert.True(Things.HasThing("x"));
        // The thing is registered, but its success event is still queued, and the task ends only
        // when that event is dispatched one frame later.
        Assert.False(task.IsCompleted);
        m_Scene.Host.RunFrame();
        Assert.Same(Things.GetThing("x"), Value(task));
    }

    [Fact]
    public void Two_shows_awaited_together_complete_each_with_its_own_thing()
    {
        Task<Thing> x = Things.ShowThingAsync<RecordingLogic>("x", ThingTestScene.AssetA, "G", null);
        Task<Thing> y = Things.ShowThingAsync("y", typeof(OtherLogic), ThingTestScene.AssetB, "G", 3, null);
        Task<Thing[]> both = Task.WhenAll(x, y);

        m_Scene.Host.RunUntil(() => both.IsCompleted, 120, because: "both shows awaited");

        Assert.Equal(["x", "y"], Value(both).Select(t => t.Id));
        // WhenAll keeps the order of its arguments, not of completion, so index 1 is y whichever
        // load ended first.
        Assert.IsType<OtherLogic>(Value(both)[1].Logic);
    }

    [Fact]
    public void A_failed_load_faults_the_task_with_the_frameworks_exception_naming_the_asset_and_the_status()
    {
        Task<Thing> task = Things.ShowThingAsync<RecordingLogic>("x", "Assets/Things/Missing.template.json", "G", null);

        m_Scene.Host.RunUntil(() => task.IsCompleted, 120, because: "the failed show's task ends");

        // A task wraps its fault in an AggregateException, so the framework's exception is found
        // as the inner one.
        var error = Assert.IsType<FrameworkException>(task.Exception!.InnerException);
        Assert.Contains("Assets/Things/Missing.template.json", error.Message);
        Assert.Contains("status 'NotExist'", error.Message);
    }

    [Fact]
    public void A_second_show_of_a_loading_id_raises_at_once_and_the_first_completes()
    {
        Task<Thing> first = Things.ShowThingAsync<RecordingLogic>("x", ThingTestScene.AssetA, "G", null);

        // Raised by the call itself, not through a task.
        FrameworkException? error = null;
        // Stays null when the call throws, which tells a refusal raised by the call from one
        // returned as a faulted task.
        Task<Thing>? second = null;
        try
        {
            second = Things.ShowThingAsync<RecordingLogic>("x", ThingTestScene.AssetA, "G", null);
        }
        catch (FrameworkException e)
        {
            error = e;
        }

        Assert.Null(second);
        Assert.NotNull(error);

        Assert.Equal("Thing 'x' is loading.", error.Message);
        m_Scene.Host.RunUntil(() => first.IsCompleted, 120);
        Assert.Equal("x", Value(first).Id);
    }

    [Fact]
    public void The_logic_sees_the_holder_whose_user_data_is_the_callers_value()
    {
        Task<Thing> task = Things.ShowThingAsync<RecordingLogic>("x", ThingTestScene.AssetA, "G", "mine");
        m_Scene.Host.RunUntil(() => task.IsCompleted, 120);

        var logic = (RecordingLogic)Value(task).Logic!;
        // The extension passes its own holder as the user data and keeps the caller's "mine"
        // inside it, so a logic shown this way must unwrap the holder to reach the value.
        Assert.Equal("mine", Assert.IsType<TaskResult<Thing>>(logic.InitUserData).UserData);
        Assert.Same(logic.InitUserData, logic.ShowUserData);
    }

    [Fact]
    public void A_direct_show_is_not_disturbed_and_a_holder_completed_elsewhere_first_raises_nothing()
    {
        object? seen = null;
        m_Scene.Events!.Subscribe(ThingScene.ShowThingSuccessEventArgs.EventId, (_, e) =>
        {
            seen = ((ThingScene.ShowThingSuccessEventArgs)e).UserData;
            if (seen is TaskResult<Thing> holder)
            {
                // Completes the holder before the extension's handler gets to it; the later
                // attempt has to pass quietly, which the empty error logs below confirm.
                holder.TrySetResult(null!);
            }
        });
        // The test's handler runs before the extension's, which subscribes at its first show.
        Things.ShowThingAsync<RecordingLogic>("warm", ThingTestScene.AssetB, "G", null);

        Things.ShowThing<RecordingLogic>("plain", ThingTestScene.AssetA, "G", "plain");
        m_Scene.Host.RunUntil(() => Things.HasThing("plain") && Things.HasThing("warm"), 120);
        m_Scene.Host.RunFrame();

        Assert.Empty(m_Scene.Logs.EngineLines(Engine.LogLevel.Error));
        Assert.Empty(m_Scene.Lines(FrameworkLogLevel.Error));
        Assert.Contains("ShowThingSuccess(plain)", m_Scene.DispatchedText);
    }

    [Fact]
    public void Unsubscribing_leaves_no_handler_and_the_next_show_subscribes_exactly_once_again()
    {
        int id = ThingScene.ShowThingSuccessEventArgs.EventId;
        // Handlers already on the event are counted first, so the checks measure only what the
        // extension adds: one for two shows, not two.
        int own = m_Scene.Events!.Count(id);
        Things.ShowThingAsync<RecordingLogic>("a", ThingTestScene.AssetA, "G", null);
        Things.ShowThingAsync<RecordingLogic>("b", ThingTestScene.AssetA, "G", null);
        Assert.Equal(own + 1, m_Scene.Events.Count(id));

        ThingComponentExtension.UnsubscribeEvents();
        Assert.Equal(own, m_Scene.Events.Count(id));
        // Unsubscribing must also make the extension ready to subscribe again, or this show would
        // have no handler to complete its task.
        Things.ShowThingAsync<RecordingLogic>("c", ThingTestScene.AssetA, "G", null);

        Assert.Equal(own + 1, m_Scene.Events.Count(id));
    }

    [Fact]
    public void A_show_without_a_logic_type_returns_a_task_already_faulted_and_logs_as_the_component_does()
    {
        Task<Thing> task = Things.ShowThingAsync("x", null, ThingTestScene.AssetA, "G", null);

        Assert.True(task.IsFaulted);
        Assert.Equal("Thing type is invalid.", Assert.IsType<FrameworkException>(task.Exception!.InnerException).Message);
        Assert.Equal(["Thing type is invalid."], m_Scene.Lines(FrameworkLogLevel.Error));
        Assert.False(Things.IsLoadingThing("x"));
    }

    [Fact]
    public void A_show_hidden_while_its_asset_loads_is_cancelled_when_the_load_answers_and_its_record_goes_back()
    {
        FakeResourceManager resources = m_Scene.UseFakeResources();
        int before = ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount;
        Task<Thing> loaded = Things.ShowThingAsync<RecordingLogic>("x", "A", "G", null);
        Task<Thing> failed = Things.ShowThingAsync<RecordingLogic>("y", "B", "G", null);

        Things.HideThing("x");
        Things.HideAllLoadingThings();
        // Hiding does not end the tasks by itself; they wait until the loads answer.
        Assert.False(loaded.IsCompleted);
        // The index follows the order of the shows, 0 for x and 1 for y. One load succeeds and the
        // other fails, yet both tasks end as cancelled because the things were hidden first.
        resources.Succeed(0, ThingTestScene.Template("A"));
        resources.Fail(1, LoadResourceStatus.NotExist, "gone");

        Assert.True(loaded.IsCanceled);
        Assert.True(failed.IsCanceled);
        Assert.Equal(before, ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount);
        m_Scene.Host.RunFrame();
        Assert.Empty(m_Scene.DispatchedText);
    }

    private static T Value<T>(Task<T> task)
    {
        // Checked before Result is read, since Result would block on an unfinished task and wrap
        // the error of a faulted one.
        Assert.True(task.IsCompletedSuccessfully, $"the task completed, but it is {task.Status}");
        return task.Result;
    }
}
