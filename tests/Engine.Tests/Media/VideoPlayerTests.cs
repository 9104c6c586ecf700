/*
 * Runs a VideoPlayer frame by frame on a headless host and checks when it is prepared, reaches its
 * end, reports an error or paints. The Player helper hooks the three events to one log whose lines
 * carry the frame number, so the tests compare exact timing as text. A frame step is 1/60 s and
 * the first frame adds no time, which is where the expected frame numbers come from. Tests set up
 * the player while its object is inactive, run frames, then read the log and the player's state.
 */
using System.Drawing;
using Engine.Assets;
using Engine.Devices;
using Engine.Media;
using Xunit;

namespace Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly TempContent m_Content = new();
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly List<string> m_Log = new();
    private readonly CapturingSink m_Sink = new();

    /// <summary>
    /// The sinks are static state, so Dispose must put the console sink back or later log lines
    /// would still go to this test's list.
    /// </summary>
    public VideoPlayerTests() => EngineLog.SetSinks(m_Sink);

    public void Dispose()
    {
        EngineLog.SetSinks(ConsoleLogSink.Instance);
        m_Host.Dispose();
        m_Content.Dispose();
    }

    /// <summary>A player on a new inactive object, so its settings are in place before it is enabled.</summary>
    private VideoPlayer Player(Action<VideoPlayer> configure)
    {
        // The handlers are attached before configure runs and before the object is activated, so
        // an event raised that early would be logged too. Players made in one test share m_Log.
        var go = new SceneObject("Video");
        go.SetActive(false);
        VideoPlayer player = go.AttachComponent<VideoPlayer>();
        player.Prepared += p => m_Log.Add($"prepared @{Time.FrameNumber} frames={p.FrameCount}");
        player.LoopPointReached += p => m_Log.Add($"loop @{Time.FrameNumber}");
        player.ErrorReceived += (p, message) => m_Log.Add($"error @{Time.FrameNumber}: {message}");
        configure(player);
        go.SetActive(true);
        return player;
    }

    /// <summary>
    /// The names f0, f1 and so on let a test tell by CurrentFrame.Name which frame is showing.
    /// </summary>
    private static Texture[] Frames(int count) =>
        Enumerable.Range(0, count).Select(i => new Texture(1, 1) { Name = "f" + i }).ToArray();

    [Fact]
    public void A_video_that_plays_when_created_is_prepared_at_its_first_update_and_reaches_its_end_after_its_length()
    {
        VideoPlayer player = Player(p =>
        {
            p.Frames = Frames(3);
            p.FrameRate = 10f;
        });
        // Activating the object raises nothing by itself; preparation waits for the first update.
        Assert.Empty(m_Log);
        m_Host.RunFrame();
        Assert.Equal(["prepared @1 frames=3"], m_Log);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.3, player.Length, 6);

        // This ends in frame 8, 7/60 s = 0.117 s after preparation. At 10 frames per second that
        // is past 0.1 s, so the second image shows.
        m_Host.RunFrames(7);
        Assert.Equal("f1", player.CurrentFrame!.Name);
        m_Host.RunFrames(30);

        // 0.3 s at 1/60 s per frame, counted from the frame after it was prepared.
        Assert.Equal(["prepared @1 frames=3", "loop @19"], m_Log);
        // A video that does not loop stops at its end but keeps its last image instead of going
        // blank.
        Assert.False(player.IsPlaying);
        Assert.Equal("f2", player.CurrentFrame!.Name);
    }

    /// <summary>
    /// One image at 10 frames per second lasts 0.1 s, which is 6 steps of 1/60 s. Prepared in frame
    /// 1, it loops in frames 7, 13 and so on up to 37; the next loop would be frame 43, after the
    /// 40 frames run here.
    /// </summary>
    [Fact]
    public void A_looping_video_reaches_its_loop_point_at_every_run()
    {
        VideoPlayer player = Player(p =>
        {
            p.Frames = Frames(1);
            p.FrameRate = 10f;
            p.IsLooping = true;
        });
        m_Host.RunFrames(40);
        Assert.Equal(["prepared @1 frames=1", "loop @7", "loop @13", "loop @19", "loop @25", "loop @31", "loop @37"], m_Log);
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData("", "has no frames")]
    [InlineData("Assets/Videos/Missing", "'Assets/Videos/Missing' does not exist")]
    [InlineData("Assets/Videos/Empty", "holds no .png frames")]
    [InlineData("Assets/../Outside", "not a valid asset path")]
    public void A_video_without_frames_reports_an_error_instead_of_never_preparing(string folder, string fragment)
    {
        // The folder has to exist for the third row to get past the "does not exist" error and
        // reach the one about missing .png files.
        Directory.CreateDirectory(Path.Combine(m_Content.RootPath, "Assets", "Videos", "Empty"));
        VideoPlayer player = Player(p => p.FrameFolder = folder);
        m_Host.RunFrames(3);
        // Three frames ran but there is one line, so a failed preparation is not tried again on
        // each update.
        string line = Assert.Single(m_Log);
        Assert.StartsWith("error @1: ", line);
        Assert.Contains(fragment, line);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Contains(fragment, player.LastError);
        // The same failure goes out three ways: the event, LastError and a logged warning.
        Assert.Contains(m_Sink.Lines, l => l.StartsWith("Warning:") && l.Contains(fragment));
    }

    [Fact]
    public void A_bad_frame_rate_and_a_frame_that_does_not_load_report_errors()
    {
        Player(p =>
        {
            p.Frames = Frames(2);
            p.FrameRate = 0f;
        });
        // The name ends in .png, so the file is picked up as a frame and fails only when it is
        // decoded.
        m_Content.Write("Assets/Videos/Broken/0001.png", "not a png"u8.ToArray());
        Player(p => p.FrameFolder = "Assets/Videos/Broken");
        m_Host.RunFrame();
        // Both players fail in the same frame and log in the order they were created, which the
        // two indexes below rely on.
        Assert.Equal(2, m_Log.Count);
        Assert.Contains("frame rate 0", m_Log[0]);
        Assert.Contains("'Assets/Videos/Broken/0001.png' could not be loaded", m_Log[1]);
    }

    [Fact]
    public void An_image_sequence_folder_gives_its_png_frames_in_file_name_order()
    {
        // Written out of order, so the expected order can't come from the order of creation.
        foreach (string name in new[] { "0002", "0001", "0003" })
        {
            m_Content.Write($"Assets/Videos/Intro/{name}.png", Png.Encode(Texture.Solid(1, 1, ColorRgba.White)));
        }
        m_Content.Write("Assets/Videos/Intro/readme.txt", "not a frame");
        VideoPlayer player = Player(p =>
        {
            // The trailing slash is deliberate: the folder path must work with it.
            p.FrameFolder = "Assets/Videos/Intro/";
            p.FrameRate = 60f;
        });
        // Loading files is bounded by a real-time budget per frame, so on a busy machine it may take more than one.
        m_Host.RunUntil(() => player.IsPrepared, maxFrames: 100);
        // RunUntil stops in the frame that prepared the player, so the current frame number is the
        // one logged, however long loading took.
        Assert.Equal([$"prepared @{Time.FrameNumber} frames=3"], m_Log);
        Assert.Equal("0001", player.CurrentFrame!.Name);
        // At 60 frames per second one engine step of 1/60 s moves on exactly one image.
        m_Host.RunFrame();
        Assert.Equal("0002", player.CurrentFrame!.Name);
    }

    [Fact]
    public void Without_play_when_created_nothing_happens_until_asked_and_stop_goes_back_to_the_start()
    {
        VideoPlayer player = Player(p =>
        {
            p.Frames = Frames(2);
            p.FrameRate = 10f;
            p.PlayWhenCreated = false;
        });
        m_Host.RunFrames(5);
        Assert.Empty(m_Log);

        // Five frames have run, so the request is served in the next update, frame 6. Preparing
        // alone must not start playback, even over 30 frames.
        player.Prepare();
        m_Host.RunFrames(30);
        Assert.Equal(["prepared @6 frames=2"], m_Log);
        Assert.False(player.IsPlaying);

        player.Play();
        m_Host.RunFrames(7);
        Assert.Equal("f1", player.CurrentFrame!.Name);
        // Stop rewinds at once, with no frame in between, and keeps the loaded frames, so playing
        // again needs no new preparation.
        player.Stop();
        Assert.Equal("f0", player.CurrentFrame!.Name);
        Assert.True(player.IsPrepared);
    }

    [Fact]
    public void The_frame_is_painted_over_the_screen_only_while_a_live_camera_is_the_target()
    {
        VideoPlayer player = Player(p =>
        {
            p.Frames = Frames(1);
            p.IsLooping = true;
        });
        // No target camera is set yet, so the player runs without drawing anything.
        m_Host.RunFrame();
        Assert.Equal(0, m_Host.DrawList.Count);

        Camera camera = new SceneObject("Main Camera").AttachComponent<Camera>();
        player.TargetCamera = Camera.Main;
        Assert.Same(camera, player.TargetCamera);
        m_Host.RunFrame();
        DrawCommand command = Assert.Single(m_Host.DrawList.Commands.ToArray());
        Assert.Equal((DrawKind.Texture, new RectangleF(0, 0, Screen.Width, Screen.Height), player.CurrentFrame), (command.Kind, command.Rect, command.Texture));

        // The player still holds the camera, but a camera on an inactive object is not live, so
        // painting stops.
        camera.SceneObject.SetActive(false);
        m_Host.RunFrame();
        Assert.Equal(0, m_Host.DrawList.Count);
    }

    /// <summary>
    /// The handler `once` removes itself and `later` during the raise, and `later` must then be
    /// skipped in that same raise. A plain C# delegate call would still run it, because removal
    /// builds a new list and leaves the running one as it was.
    /// </summary>
    [Fact]
    public void A_handler_may_unsubscribe_itself_and_a_later_handler_while_the_prepared_event_is_raised()
    {
        VideoPlayer player = Player(p => p.Frames = Frames(1));
        VideoPlayerEventHandler later = _ => m_Log.Add("later");
        // Declared apart from its lambda because the lambda refers to the variable to unsubscribe
        // itself.
        VideoPlayerEventHandler? once = null;
        once = p =>
        {
            m_Log.Add("once");
            p.Prepared -= once;
            p.Prepared -= later;
        };
        player.Prepared += once;
        player.Prepared += later;
        m_Host.RunFrame();
        Assert.Equal(["prepared @1 frames=1", "once"], m_Log);
    }
}
