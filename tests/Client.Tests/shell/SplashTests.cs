/*
 * Checks when a splash starts and ends by stepping a test scene frame by frame, with frames of a
 * sixtieth of a second. A test first writes a splash template, then calls Load, which loads the
 * scene, runs one frame and begins recording events. It then calls GF.Splash.Show and runs frames
 * until the outcome is due. The template has to exist before Load, because the scene refers to it
 * as an asset, and m_Events is unset until Load has run.
 */
using System.Numerics;
using Client.Shell;
using Engine;
using Engine.Media;
using Engine.Reactive;
using Framework;
using R3;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The skeletal and video splashes with the splash component, the double-tap watcher and the loading form.</summary>
public sealed class SplashTests : IDisposable
{
    private const string SplashTemplate = "Assets/Splash.template.json";
    private const string FormTemplate = "Assets/Form.template.json";
    private static readonly Vector2 s_Tap = new(100, 100);

    // The frame of the second press whose double tap is due in the frame in which a 1 s "kc" shown after frame 1 completes.
    private const int CompletionTapFrame = 47;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene, asset or recorded
    /// event carries over.
    /// </summary>
    private readonly ShellScene m_Scene = new();
    private SplashEvents m_Events = null!;

    public SplashTests()
    {
        // Load names this form in the loading component whatever splash is tested, so it is
        // written up front.
        m_Scene.Write(FormTemplate, """{ "name": "Form", "components": [ { "type": "Client.Shell.LoadingForm" } ] }""");
    }

    public void Dispose()
    {
        // The recorder goes first, while the event component it unsubscribes from still exists. It
        // is null when a test fails before Load has finished.
        m_Events?.Dispose();
        m_Scene.Dispose();
    }

    [Fact]
    public void A_skeletal_splash_named_Splash_reports_its_start_after_the_animation_starts_and_ends_when_kc_completes()
    {
        WriteSkeleton(seconds: 1, doubleTap: false);
        Load();
        GF.Splash.Show();
        SceneObject splash = Assert.Single(Children());
        Assert.Equal("Splash", splash.Name);
        // Starts as true so that the test also fails if the Started handler does not run at all.
        // The handler is attached after Show but before the next frame, which is early enough to
        // see the animation start.
        bool dispatchedInsideStart = true;
        splash.FindComponentInSubtree<SkeletalAnimationRenderer>()!.AnimationState.Started += _ => dispatchedInsideStart = m_Events.Seen.Count > 0;

        m_Scene.Host.RunUntil(() => m_Events.Seen.Count > 0, maxFrames: 5, because: "the start event is dispatched");
        Assert.False(dispatchedInsideStart, "the start event is queued, not dispatched inside the animation's start");
        Assert.False(GF.Splash.Ended);

        // One second is 60 frames, so the limit of 70 leaves some for starting up. The extra frame
        // afterwards lets the old splash disappear and the loading form come up.
        m_Scene.Host.RunUntil(() => GF.Splash.Ended, maxFrames: 70, because: "kc completes after 1 s");
        m_Scene.Host.RunFrame();
        Assert.Empty(Children());
        Assert.True(LoadingFormShown());
        // Load was called without the end event, so the list holds the start alone although the
        // splash has ended.
        Assert.Equal(["start"], m_Events.Names);
    }

    [Fact]
    public void A_skeleton_without_kc_still_starts_and_ends_so_the_launch_goes_on()
    {
        // The one animation here is called intro, so looking for kc finds nothing; the splash must
        // still report both events and log an error that names kc.
        m_Scene.Write(SplashTemplate, """
            { "name": "Template", "components": [ { "type": "Client.Shell.SplashSkeleton", "fields": { "animationRenderer": { "ref": "Template/Animation" } } } ],
              "children": [ { "name": "Animation", "components": [ { "type": "Engine.Media.SkeletalAnimationRenderer", "fields": {
                "m_Animations": [ { "name": "intro", "frames": [ { "duration": 1 } ] } ] } } ] } ] }
            """);
        Load(endEvent: true);
        using var logs = new CapturedLogs();

        GF.Splash.Show();
        m_Scene.Host.RunFrames(3);

        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(GF.Splash.Ended);
        Assert.True(LoadingFormShown());
        Assert.Contains(logs.FrameworkLines(FrameworkLogLevel.Error), line => line.Contains("'kc'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A gap is the number of frames from one press to the next: 12 frames are 200 ms and 14 are
    /// 233 ms, which count as a double tap, while 18 are 300 ms and do not. The empty array is a
    /// single press, which must not end the splash.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12 }, true)]
    [InlineData(new[] { 6, 6 }, true)]
    [InlineData(new[] { 14 }, true)]
    [InlineData(new[] { 18 }, false)]
    [InlineData(new int[0], false)]
    public void Presses_less_than_250_ms_apart_end_the_splash_about_250_ms_after_the_last_one(int[] gapsInFrames, bool ends)
    {
        WriteSkeleton(seconds: 10, doubleTap: true);
        Load(endEvent: true);
        GF.Splash.Show();
        m_Scene.Host.RunFrames(2);

        int lastPress = Tap();
        foreach (int gap in gapsInFrames)
        {
            // Tap has used two frames, the press and the release, so gap - 2 more put the next
            // press exactly gap frames after the last. With a gap of 12 and a press in frame 4,
            // the release is in 5, ten frames lead to 15 and the next press is in 16.
            m_Scene.Host.RunFrames(gap - 2);
            lastPress = Tap();
        }
        // Forty frames are well past the 15 or 16 a double tap needs and far short of the 10 s
        // animation, so an end in this span comes from the taps and -1 means they had no effect.
        int endFrame = RunUntilEnded(lastPress + 40);

        if (ends)
        {
            // 250 ms are 15 frames of a sixtieth of a second.
            Assert.InRange(endFrame - lastPress, 15, 16);
            m_Scene.Host.RunFrames(2);
            Assert.Equal(["start", "end"], m_Events.Names);
            Assert.True(LoadingFormShown());
        }
        else
        {
            Assert.Equal(-1, endFrame);
            Assert.Equal(["start"], m_Events.Names);
        }
    }

    [Fact]
    public void A_double_tap_in_the_frame_in_which_kc_completes_ends_the_splash_once()
    {
        WriteSkeleton(seconds: 1, doubleTap: true);
        Load(endEvent: true);
        GF.Splash.Show();
        int completed = 0;
        // The instance exists as soon as Show returns, so the handler is in place before the
        // animation runs its first frame.
        Children()[0].FindComponentInSubtree<SkeletalAnimationRenderer>()!.AnimationState.Completed += _ => completed = Time.FrameNumber;
        // The same quiet signal the watcher uses, to see in which frame the double tap is due.
        int due = 0;
        using IDisposable quiet = Observable.EveryUpdate().Where(_ => Input.PointerWentDown())
            .Debounce(TimeSpan.FromMilliseconds(250)).Subscribe(_ => due = Time.FrameNumber);
        // Load has run one frame, so this runs 47 - 5 - 1 - 1 = 40 and stops after frame 41. The
        // first press then falls in frame 42, its release in 43, three frames lead to 46, and the
        // second press falls in 47. The quiet time of 15 frames after it runs out just as the 60
        // frames of kc do.
        m_Scene.Host.RunFrames(CompletionTapFrame - 5 - m_Scene.Host.FrameCount - 1);
        Tap();
        m_Scene.Host.RunFrames(3);
        Tap();

        m_Scene.Host.RunFrames(30);

        // Both variables start at 0, so without this check the comparison below would also pass if
        // neither signal had come.
        Assert.NotEqual(0, completed);
        Assert.Equal(completed, due);
        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(GF.Splash.Ended);
    }

    [Fact]
    public void The_double_tap_watcher_stops_with_the_splash()
    {
        WriteSkeleton(seconds: 10, doubleTap: true);
        Load();
        // Taken before Show, as the level to which the count of per-frame subscriptions must
        // return.
        int frameItems = ReactiveSetup.FrameProvider!.ItemCount;
        GF.Splash.Show();
        m_Scene.Host.RunFrames(2);
        // Proves that showing the splash adds a subscription; otherwise the return to the old
        // count below would mean nothing.
        Assert.True(ReactiveSetup.FrameProvider.ItemCount > frameItems);

        Tap();
        m_Scene.Host.RunFrames(4);
        Tap();
        RunUntilEnded(m_Scene.Host.FrameCount + 30);
        m_Scene.Host.RunFrames(3);

        Assert.Equal(frameItems, ReactiveSetup.FrameProvider.ItemCount);
        // A debounce still waiting would show up here as a timer left behind.
        Assert.Equal(0, ReactiveSetup.TimeProvider!.TimerCount);
        Tap();
        m_Scene.Host.RunFrames(4);
        Tap();
        m_Scene.Host.RunFrames(30);
        Assert.Equal(["start"], m_Events.Names);
    }

    [Fact]
    public void A_video_splash_starts_when_the_video_is_prepared_and_ends_at_the_end_of_the_clip()
    {
        // Six frames at 12 per second make a clip of half a second, which is 30 of the host's
        // frames and fits the limit of 40 below.
        string frames = string.Join(", ", Enumerable.Range(0, 6).Select(i => $$"""{ "asset": "{{m_Scene.WriteTexture($"Assets/Video/{i}.png")}}" }"""));
        WriteVideo($"\"m_Frames\": [ {frames} ], \"m_FrameRate\": 12");
        Load(endEvent: true);
        GF.Splash.Show();
        SceneObject splash = Assert.Single(Children());
        Assert.Equal("Splash", splash.Name);
        VideoPlayer player = splash.FindComponent<VideoPlayer>()!;
        // The template sets no camera on the player, so the main camera must have been assigned
        // while the splash was being shown.
        Assert.Same(Camera.Main, player.TargetCamera);

        m_Scene.Host.RunUntil(() => m_Events.Seen.Count > 0, maxFrames: 5, because: "the prepared video starts the splash");
        Assert.True(player.IsPrepared);
        Assert.False(GF.Splash.Ended);

        m_Scene.Host.RunUntil(() => GF.Splash.Ended, maxFrames: 40, because: "the clip of half a second ends");
        m_Scene.Host.RunFrame();
        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(LoadingFormShown());
    }

    [Fact]
    public void A_video_that_cannot_be_prepared_starts_and_ends_the_splash()
    {
        // The folder does not exist, so preparing fails; the splash must then pass through start
        // and end within three frames instead of holding up the launch.
        WriteVideo("\"m_FrameFolder\": \"Assets/NoSuchVideo\"");
        Load(endEvent: true);

        GF.Splash.Show();
        m_Scene.Host.RunFrames(3);

        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(GF.Splash.Ended);
        Assert.True(LoadingFormShown());
    }

    [Fact]
    public void A_double_tap_while_the_video_is_still_unprepared_reports_the_start_before_the_end()
    {
        // With playing on creation switched off the video stays unprepared, so the start has not
        // been reported when the double tap comes and must be made up for before the end.
        WriteVideo("\"m_PlayWhenCreated\": false", doubleTap: true);
        Load(endEvent: true);
        GF.Splash.Show();
        m_Scene.Host.RunFrames(2);

        Tap();
        m_Scene.Host.RunFrames(4);
        Tap();
        RunUntilEnded(m_Scene.Host.FrameCount + 30);
        m_Scene.Host.RunFrame();

        Assert.Equal(["start", "end"], m_Events.Names);
    }

    [Fact]
    public void A_video_that_is_never_prepared_is_ended_by_the_start_time_out()
    {
        WriteVideo("\"m_PlayWhenCreated\": false");
        // Half a second is 30 frames, so the time-out falls within the 40 allowed below. Nothing
        // else can end this splash: the video does not play and double taps are off.
        Load(endEvent: true, timeout: 0.5f);

        GF.Splash.Show();
        m_Scene.Host.RunUntil(() => GF.Splash.Ended, maxFrames: 40, because: "the start time-out ends the splash");
        m_Scene.Host.RunFrame();

        Assert.Equal(["start", "end"], m_Events.Names);
        Assert.True(LoadingFormShown());
    }

    /// <summary>
    /// The animation is split into two frames of half the length each, so kc lasts the given
    /// seconds in total: 10 gives 5 and 5.
    /// </summary>
    private void WriteSkeleton(float seconds, bool doubleTap)
    {
        m_Scene.Write(SplashTemplate, $$"""
            { "name": "Template", "components": [ { "type": "Client.Shell.SplashSkeleton", "fields": {
                "endByDoubleClick": {{(doubleTap ? "true" : "false")}}, "animationRenderer": { "ref": "Template/Animation" } } } ],
              "children": [ { "name": "Animation", "components": [ { "type": "Engine.Media.SkeletalAnimationRenderer", "fields": {
                "m_Animations": [ { "name": "kc", "frames": [ { "duration": {{seconds / 2}} }, { "duration": {{seconds / 2}} } ] } ] } } ] } ] }
            """);
    }

    private void WriteVideo(string playerFields, bool doubleTap = false)
    {
        m_Scene.Write(SplashTemplate, $$"""
            { "name": "Template", "components": [
                { "type": "Engine.Media.VideoPlayer", "fields": { {{playerFields}} } },
                { "type": "Client.Shell.SplashVideo", "fields": { "endByDoubleClick": {{(doubleTap ? "true" : "false")}} } } ] }
            """);
    }

    /// <summary>Loads the splash component; without <paramref name="timeout"/> it keeps its own start time-out.</summary>
    private void Load(bool endEvent = false, float? timeout = null)
    {
        // JSON needs a decimal point, which the invariant culture gives whatever the machine's
        // settings. Leaving the field out altogether keeps the component's own value.
        string timeoutField = timeout is null ? "" : ", \"m_StartTimeout\": " + timeout.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string fields = $$"""
            { "enableSplashEndEvent": {{(endEvent ? "true" : "false")}}, "splashTemplate": { "asset": "{{SplashTemplate}}" }{{timeoutField}} }
            """;
        m_Scene.Load(SceneText.Camera, SceneText.Framework,
            SceneText.Builtin(SceneText.Component("Client.Shell.SplashComponent", fields), SceneText.Loading(FormTemplate)));
        // One frame lets the components start before GF.Event is used. Subscribing here, ahead of
        // the test's call to Show, means that no event of the splash is missed.
        m_Scene.Host.RunFrame();
        m_Events = new SplashEvents(GF.Event);
    }

    /// <summary>Presses and releases the pointer in two frames; returns the frame of the press.</summary>
    private int Tap()
    {
        m_Scene.Host.Input.Press(s_Tap);
        m_Scene.Host.RunFrame();
        // Read between the two frames, so it is the frame of the press and not of the release. On
        // return the host is one frame further on.
        int frame = m_Scene.Host.FrameCount;
        m_Scene.Host.Input.Release(s_Tap);
        m_Scene.Host.RunFrame();
        return frame;
    }

    /// <summary>Runs frames up to <paramref name="lastFrame"/>; the frame in which the splash ended, or -1.</summary>
    private int RunUntilEnded(int lastFrame)
    {
        // The state is looked at after each frame, so the result is the first frame that leaves
        // the splash ended. If lastFrame has already been reached, no frame runs and the result is
        // -1.
        while (m_Scene.Host.FrameCount < lastFrame)
        {
            m_Scene.Host.RunFrame();
            if (GF.Splash.Ended)
            {
                return m_Scene.Host.FrameCount;
            }
        }
        return -1;
    }

    private List<SceneObject> Children()
    {
        var children = new List<SceneObject>();
        Transform parent = GF.Splash.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject child = parent.GetChild(i).SceneObject;
            // Leaves out children that are destroyed but still attached, and children that carry
            // no splash.
            if (EngineObject.IsAlive(child) && child.FindComponent<Splash>() is not null)
            {
                children.Add(child);
            }
        }
        return children;
    }

    /// <summary>
    /// Inactive objects are left out of the search, so a form that exists but is hidden does not
    /// count as shown.
    /// </summary>
    private static bool LoadingFormShown() =>
        GF.Loading.SceneObject.FindComponentInSubtree<LoadingForm>(includeInactive: false) is not null;
}
