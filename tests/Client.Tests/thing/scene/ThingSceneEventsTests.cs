/*
 * Checks how the show and hide of a thing travel from the manager's events to the scene's event
 * component, and what the records carry on the way. A test starts a show or hide, runs a frame so
 * that the scene events are dispatched, then compares what a handler saw with what the caller
 * passed in. Counters of the static reference pool outlive a test, so they are compared with a
 * reading taken before the show. A dispatched record is emptied afterwards, so handlers copy the
 * values they need while they run.
 */
using Client.Shell;
using Framework;
using Framework.Resource;
using ThingCore;
using ThingScene;
using Xunit;

namespace Client.Tests.Things.Scene;

/// <summary>The scene-side thing events: their ids, what they unwrap, and when the show record goes back to its pool.</summary>
public sealed class ThingSceneEventsTests : IDisposable
{
    private ThingTestScene? m_Own;

    public ThingSceneEventsTests() => RecordingLogic.Reset();

    /// <summary>
    /// Built at first use, so the test of the ids starts no host and leaves Dispose nothing to
    /// close.
    /// </summary>
    private ThingTestScene Scene => m_Own ??= new ThingTestScene();

    public void Dispose() => m_Own?.Dispose();

    [Fact]
    public void The_five_records_have_five_distinct_ids_apart_from_the_splash_events_and_one_id_per_type()
    {
        int[] ids =
        [
            ThingScene.ShowThingSuccessEventArgs.EventId, ThingScene.ShowThingFailureEventArgs.EventId, ThingScene.ShowThingUpdateEventArgs.EventId,
            ThingScene.ShowThingDependencyAssetEventArgs.EventId, ThingScene.HideThingCompleteEventArgs.EventId,
            SplashStartEventArgs.EventId, SplashEndEventArgs.EventId,
        ];

        // Distinct drops repeats: two types sharing an id would leave 6 against the 7 listed.
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(new ThingScene.HideThingCompleteEventArgs().Id, new ThingScene.HideThingCompleteEventArgs().Id);
        Assert.Equal(ThingScene.ShowThingUpdateEventArgs.EventId, new ThingScene.ShowThingUpdateEventArgs().Id);
    }

    [Fact]
    public void The_manager_sees_the_show_record_while_scene_subscribers_see_the_callers_user_data_and_the_logic_type()
    {
        var userData = new object();
        object? managerUserData = null;
        // The component passes the manager a ShowThingInfo that wraps the caller's data, so a
        // handler at this level sees the wrapper and not userData.
        Scene.Manager.ShowThingSuccess += (_, e) => managerUserData = e.UserData;
        object? sceneUserData = null;
        Type? sceneType = null;
        Scene.Events!.Subscribe(ThingScene.ShowThingSuccessEventArgs.EventId, (_, e) =>
        {
            var success = (ThingScene.ShowThingSuccessEventArgs)e;
            (sceneUserData, sceneType) = (success.UserData, success.ThingLogicType);
        });

        Scene.Show<RecordingLogic>("a", userData: userData);
        // Show returns once the thing is registered; one more frame makes sure the scene event is
        // out before the asserts.
        Scene.Host.RunFrame();

        Assert.IsType<ShowThingInfo>(managerUserData);
        Assert.Same(userData, sceneUserData);
        Assert.Equal(typeof(RecordingLogic), sceneType);
    }

    [Fact]
    public void The_show_record_stays_through_progress_reports_and_goes_back_once_the_success_record_is_made()
    {
        FakeResourceManager resources = Scene.UseFakeResources();
        int before = ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount;
        Scene.Component.ShowThing<RecordingLogic>("a", "A", "G");
        // A progress report must leave the record in use, because the success that follows still
        // takes the user data and logic type from it.
        resources.Progress(0, 0.5f);
        Assert.Equal(before + 1, ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount);

        resources.Succeed(0, ThingTestScene.Template("A"));

        Assert.Equal(before, ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount);
    }

    [Fact]
    public void A_success_handler_that_throws_after_the_record_went_back_does_not_give_it_back_twice()
    {
        int before = ReferencePool.GetInfo<ShowThingInfo>().UsingReferenceCount;
        // The using count tells what is still out, while the release count only grows, so a
        // difference of exactly 1 rules out a second return.
        long releasesBefore = ReferencePool.GetInfo<ShowThingInfo>().ReleaseReferenceCount;
        // Subscribed after the component: it runs once the scene record has been made (and the show record given back).
        Scene.Manager.ShowThingSuccess += (_, _) => throw new InvalidOperationException("late handler");

        Scene.Show<RecordingLogic>("a");
        Scene.Host.RunFrame();

        ReferencePoolInfo after = ReferencePool.GetInfo<ShowThingInfo>();
        Assert.Equal(before, after.UsingReferenceCount);
        Assert.Equal(1, after.ReleaseReferenceCount - releasesBefore);
        Assert.Contains(Scene.Lines(FrameworkLogLevel.Warning), l => l.StartsWith("Show thing failure, thing id 'a'", StringComparison.Ordinal));
        // The thing stays registered although the handler threw, or the wait inside Show would
        // time out. The same id therefore gets a success and then a failure.
        Assert.Equal(["ShowThingSuccess(a)", "ShowThingFailure(a)"], Scene.DispatchedText);
    }

    [Fact]
    public void A_hide_record_carries_the_hides_own_user_data_the_id_the_asset_and_the_group_and_is_cleared_after_dispatch()
    {
        Scene.Show<RecordingLogic>("x");
        Scene.Host.RunFrame();
        var hideData = new object();
        ThingScene.HideThingCompleteEventArgs? seen = null;
        (string?, string?, IThingGroup?, object?) fields = default;
        Scene.Events!.Subscribe(ThingScene.HideThingCompleteEventArgs.EventId, (_, e) =>
        {
            seen = (ThingScene.HideThingCompleteEventArgs)e;
            // Copied inside the handler; the reference in seen is kept only to show later that the
            // record was emptied.
            fields = (seen.ThingId, seen.ThingAssetName, seen.ThingGroup, seen.UserData);
        });

        Scene.Component.HideThing("x", hideData);
        Scene.Host.RunFrame();

        Assert.Equal(("x", ThingTestScene.AssetA, Scene.Component.GetThingGroup("G"), hideData), fields);
        Assert.Null(typeof(ThingScene.HideThingCompleteEventArgs).GetProperty("ThingLogicType"));
        Assert.Null(seen!.ThingId);
        Assert.Null(seen.UserData);
    }

    [Fact]
    public void A_show_started_on_the_manager_directly_is_relayed_with_its_user_data_unchanged_and_no_logic_type()
    {
        FakeResourceManager resources = Scene.UseFakeResources();
        (object?, Type?) seen = default;
        Scene.Events!.Subscribe(ThingScene.ShowThingFailureEventArgs.EventId, (_, e) =>
            seen = (((ThingScene.ShowThingFailureEventArgs)e).UserData, ((ThingScene.ShowThingFailureEventArgs)e).ThingLogicType));

        // Going past the component means that no ShowThingInfo is made, so the relay has to cope
        // with user data of another type, here a string.
        Scene.Manager.ShowThing("m", "A", "G", "plain");
        resources.Fail(0, LoadResourceStatus.NotExist, "gone");
        Scene.Host.RunFrame();

        Assert.Equal(["ShowThingFailure(m)"], Scene.DispatchedText);
        // The tuple starts as (null, null), so finding "plain" also proves that the handler ran.
        Assert.Equal(("plain", null), seen);
        Assert.Empty(Scene.Logs.EngineLines(Engine.LogLevel.Error));
    }
}
