/*
 * Drives the splash component through a whole scene. Load writes and loads the scene, runs one
 * frame and starts recording events; GF.Splash.Show then makes a TestSplash from the template, and
 * the test calls ReportStart and ReportEnd on it by hand. The component answers by queuing events
 * on GF.Event, which arrive when a later frame runs, while its Ended state and the loading form
 * change at once. Tests therefore run frames before they look at the recorded events.
 */
using Client.Shell;
using Engine;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The splash component's contract, with a splash the test drives by hand.</summary>
public sealed class SplashComponentTests : IDisposable
{
    private const string SplashTemplate = "Assets/TestSplash.template.json";
    private const string FormTemplate = "Assets/Form.template.json";

    private readonly ShellScene m_Scene = new();
    /// <summary>
    /// Made only after a scene is loaded, because it needs GF.Event. The test of the pooled events
    /// loads no scene and leaves it null, hence the null check in Dispose.
    /// </summary>
    private SplashEvents m_Events = null!;

    public SplashComponentTests()
    {
        // The templates have to be on disk before a scene refers to them, and they name their
        // components by full type name.
        m_Scene.Write(SplashTemplate, """{ "name": "Template", "components": [ { "type": "Client.Tests.Shell.TestSplash" } ] }""");
        m_Scene.Write(FormTemplate, """{ "name": "Form", "components": [ { "type": "Client.Shell.LoadingForm" } ] }""");
    }

    public void Dispose()
    {
        m_Events?.Dispose();
        m_Scene.Dispose();
    }

    [Fact]
    public void The_start_is_queued_for_the_next_dispatch_and_the_end_removes_the_splash_and_shows_the_loading_form()
    {
        Load();
        GF.Splash.Show();
        TestSplash splash = Splash();
        Assert.Same(GF.Splash.Transform, splash.Transform.Parent);

        splash.ReportStart();
        // Nothing is delivered inside ReportStart: the event waits in the queue, which the count
        // of 1 shows, until the next frame.
        Assert.Empty(m_Events.Seen);
        Assert.Equal(1, GF.Event.EventCount);
        m_Scene.Host.RunFrame();
        Assert.Equal(["start"], m_Events.Names);

        splash.ReportEnd();
        // The end takes effect inside ReportEnd, without a frame; the splash object is only
        // checked for removal after the frames below.
        Assert.True(GF.Splash.Ended);
        Assert.True(LoadingFormShown());
        m_Scene.Host.RunFrames(2);
        Assert.False(EngineObject.IsAlive(splash));
        // Load leaves the end event off unless asked, so no "end" follows.
        Assert.Equal(["start"], m_Events.Names);
    }

    [Fact]
    public void A_splash_that_ends_before_it_started_reports_its_start_first_and_each_moment_once()
    {
        Load(endEvent: true);
        GF.Splash.Show();
        TestSplash splash = Splash();

        // An end with no start behind it reports both, in order. The second end and the late start
        // then add nothing.
        splash.ReportEnd();
        splash.ReportEnd();
        splash.ReportStart();
        m_Scene.Host.RunFrames(2);

        Assert.Equal(["start", "end"], m_Events.Names);
        // Both were queued before any frame ran, so one dispatch delivers them together.
        Assert.Equal(m_Events.Seen[0].Frame, m_Events.Seen[1].Frame);
        Assert.True(GF.Splash.Ended);
        Assert.True(LoadingFormShown());
    }

    [Fact]
    public void A_second_start_of_the_same_splash_is_not_reported_again()
    {
        Load();
        GF.Splash.Show();
        Splash().ReportStart();
        Splash().ReportStart();
        m_Scene.Host.RunFrame();

        Assert.Equal(["start"], m_Events.Names);
    }

    /// <summary>
    /// The switches only silence events; the splash ends and the loading form shows in all four
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, false, new string[0])]
    [InlineData(true, false, new[] { "start" })]
    [InlineData(false, true, new[] { "end" })]
    [InlineData(true, true, new[] { "start", "end" })]
    public void The_two_switches_decide_which_events_are_queued_and_the_splash_ends_the_same_way(bool startEvent, bool endEvent, string[] expected)
    {
        Load(startEvent, endEvent);
        GF.Splash.Show();
        Splash().ReportStart();
        Splash().ReportEnd();
        m_Scene.Host.RunFrames(2);

        Assert.Equal(expected, m_Events.Names);
        Assert.True(GF.Splash.Ended);
        Assert.True(LoadingFormShown());
    }

    [Fact]
    public void Hide_removes_a_live_splash_without_events_or_loading_form_and_does_nothing_without_one()
    {
        Load(endEvent: true);
        // With no splash to remove, Hide leaves Ended false; after a Show it sets it to true.
        GF.Splash.Hide();
        Assert.False(GF.Splash.Ended);

        GF.Splash.Show();
        TestSplash splash = Splash();
        GF.Splash.Hide();
        m_Scene.Host.RunFrames(2);

        Assert.True(GF.Splash.Ended);
        Assert.False(EngineObject.IsAlive(splash));
        Assert.Empty(m_Events.Seen);
        Assert.False(LoadingFormShown());
    }

    [Fact]
    public void After_Hide_before_the_start_nothing_more_comes_from_that_splash_even_past_the_default_time_out()
    {
        Load(endEvent: true);
        GF.Splash.Show();
        TestSplash splash = Splash();
        using var logs = new CapturedLogs();

        GF.Splash.Hide();
        splash.ReportStart();
        splash.ReportEnd();
        // The time-out test below puts one second at about 60 frames, so these 900 frames are
        // about 15 seconds. A time-out would log a warning, and none is expected.
        m_Scene.Host.RunFrames(15 * 60);

        Assert.True(GF.Splash.Ended);
        Assert.Empty(m_Events.Seen);
        Assert.False(LoadingFormShown());
        Assert.Empty(logs.FrameworkLines(FrameworkLogLevel.Warning));
    }

    [Fact]
    public void A_second_Show_makes_a_second_splash_and_the_component_then_refers_only_to_the_new_one()
    {
        Load();
        GF.Splash.Show();
        TestSplash first = Splash();
        GF.Splash.Show();
        // Two splashes are alive now, so Splash() would fail its check for a single one; the new
        // one is found by ruling out the first.
        TestSplash second = Splashes().Single(s => !ReferenceEquals(s, first));

        GF.Splash.Hide();
        m_Scene.Host.RunFrame();

        // The first splash is no longer tracked, so Hide leaves it alive.
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void A_splash_that_has_not_started_within_the_time_out_is_ended_with_both_events()
    {
        Load(endEvent: true, timeout: 1);
        GF.Splash.Show();
        using var logs = new CapturedLogs();

        // One second is about 60 frames: 55 stay short of the time-out, and the 10 allowed next
        // carry it past with room for rounding.
        m_Scene.Host.RunFrames(55);
        Assert.False(GF.Splash.Ended);
        m_Scene.Host.RunUntil(() => GF.Splash.Ended, maxFrames: 10, because: "the start time-out ends the splash");
        // The time-out queues its events, so one more frame is needed to deliver them.
        m_Scene.Host.RunFrame();

        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(LoadingFormShown());
        Assert.Single(logs.FrameworkLines(FrameworkLogLevel.Warning));
    }

    [Fact]
    public void A_splash_that_started_is_never_ended_by_the_time_out()
    {
        Load(timeout: 1);
        GF.Splash.Show();
        Splash().ReportStart();

        // About two seconds, twice the time-out, to show that a start cancels it.
        m_Scene.Host.RunFrames(120);

        Assert.False(GF.Splash.Ended);
    }

    [Fact]
    public void Without_a_template_Show_logs_an_error_and_the_splash_starts_and_ends_at_once()
    {
        // Builds its own scene because Load always sets a template, so it must also run the first
        // frame and create the recorder itself. The start switch is left out, and the expected
        // "start" shows that it is on by default.
        m_Scene.Load(SceneText.Camera, SceneText.Framework, SceneText.Builtin(
            SceneText.Component("Client.Shell.SplashComponent", """{ "enableSplashEndEvent": true }"""), SceneText.Loading(FormTemplate)));
        m_Scene.Host.RunFrame();
        m_Events = new SplashEvents(GF.Event);
        // Opened after loading, so only the error from Show is counted.
        using var logs = new CapturedLogs();

        GF.Splash.Show();
        m_Scene.Host.RunFrame();

        Assert.Single(logs.FrameworkLines(FrameworkLogLevel.Error));
        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(GF.Splash.Ended);
        Assert.True(LoadingFormShown());
    }

    [Fact]
    public void The_events_are_pooled_payload_free_and_have_distinct_ids()
    {
        SplashStartEventArgs start = SplashStartEventArgs.Create();
        Assert.Equal(SplashStartEventArgs.EventId, start.Id);
        SplashEndEventArgs end = SplashEndEventArgs.Create();
        Assert.Equal(SplashEndEventArgs.EventId, end.Id);
        Assert.NotEqual(SplashStartEventArgs.EventId, SplashEndEventArgs.EventId);

        ReferencePool.Release(start);
        ReferencePool.Release(end);
        // Getting the same object back shows that Create takes from the pool that Release filled.
        Assert.Same(start, SplashStartEventArgs.Create());
    }

    /// <summary>Loads the splash component; without <paramref name="timeout"/> it keeps its own start time-out.</summary>
    private void Load(bool startEvent = true, bool endEvent = false, float? timeout = null)
    {
        // The invariant culture keeps a dot as the decimal mark; a culture with a comma would
        // write 0.5 as "0,5" and break the JSON.
        string timeoutField = timeout is null ? "" : ", \"m_StartTimeout\": " + timeout.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string fields = $$"""
            { "enableSplashStartEvent": {{Json(startEvent)}}, "enableSplashEndEvent": {{Json(endEvent)}},
              "splashTemplate": { "asset": "{{SplashTemplate}}" }{{timeoutField}} }
            """;
        m_Scene.Load(SceneText.Camera, SceneText.Framework,
            SceneText.Builtin(SceneText.Component("Client.Shell.SplashComponent", fields), SceneText.Loading(FormTemplate)));
        // Lets the components start before GF.Event is used.
        m_Scene.Host.RunFrame();
        m_Events = new SplashEvents(GF.Event);
    }

    private static string Json(bool value) => value ? "true" : "false";

    private List<TestSplash> Splashes()
    {
        var splashes = new List<TestSplash>();
        // Splashes are children of the component's own object, so the search starts there.
        // Inactive ones are included, and destroyed ones are dropped below.
        GF.Splash.SceneObject.FindComponentsInSubtree(splashes, includeInactive: true);
        return splashes.Where(s => EngineObject.IsAlive(s)).ToList();
    }

    /// <summary>
    /// Also a check in itself: it fails unless exactly one splash is alive.
    /// </summary>
    private TestSplash Splash() => Assert.Single(Splashes());

    /// <summary>
    /// Inactive objects are left out, so a form that exists but is hidden counts as not shown.
    /// </summary>
    private static bool LoadingFormShown() =>
        GF.Loading.SceneObject.FindComponentInSubtree<LoadingForm>(includeInactive: false) is not null;
}
