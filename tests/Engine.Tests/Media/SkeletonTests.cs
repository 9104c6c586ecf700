/*
 * Plays short clips on SkeletalAnimationRenderer and its canvas counterpart
 * SkeletalAnimationGraphic, and checks the track events and the draw commands frame by frame. Clip
 * and Skeleton build the input, Play puts an entry on a track, and Record writes the entry's
 * events with their frame number to m_Log. Play itself raises no event; the host's frames do, so
 * handlers added between Play and the next RunFrame miss nothing. The expected frame numbers rest
 * on the host's step of 1/60 s and on a track that starts in one frame and advances from the next.
 */
using System.Drawing;
using System.Numerics;
using Engine.Assets;
using Engine.Devices;
using Engine.Media;
using Engine.SceneFiles;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Media;

public sealed class SkeletonTests : IDisposable
{
    private static readonly ColorRgba s_Red = new(255, 0, 0);
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly List<string> m_Log = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>A clip of frames of the given colours, each shown for the given seconds.</summary>
    private static SkeletalAnimationClip Clip(string name, float frameSeconds, params ColorRgba[] colors) => new()
    {
        name = name,
        frames = colors.Select(c => new SkeletalFrame { color = c, duration = frameSeconds }).ToArray(),
    };

    /// <summary>
    /// The clips are assigned before the caller can play, because Play looks the name up at once
    /// and throws when it is unknown.
    /// </summary>
    private static SkeletalAnimationRenderer Skeleton(params SkeletalAnimationClip[] clips)
    {
        SkeletalAnimationRenderer skeleton = new SceneObject("Skeleton").AttachComponent<SkeletalAnimationRenderer>();
        skeleton.Animations = clips;
        return skeleton;
    }

    /// <summary>
    /// Call it after Play and before the next frame, or the start event is missed. The frame number
    /// is read when the event is raised, and the first frame of a new host is 1.
    /// </summary>
    private void Record(AnimationTrack entry)
    {
        entry.Started += e => m_Log.Add($"start {e.AnimationName} @{Time.FrameNumber}");
        entry.Completed += e => m_Log.Add($"complete {e.AnimationName} @{Time.FrameNumber}");
        entry.Ended += e => m_Log.Add($"end {e.AnimationName} @{Time.FrameNumber}");
    }

    [Fact]
    public void A_single_run_starts_at_the_next_update_and_completes_once_after_its_length()
    {
        SkeletalAnimationRenderer skeleton = Skeleton(Clip("kc", 0.25f, s_Red, ColorRgba.White));
        AnimationTrack entry = skeleton.AnimationState.Play(0, "kc", loop: false);
        Record(entry);
        // The state raises the event as well, after the entry's own handlers, as the order of the
        // last two log lines shows.
        skeleton.AnimationState.Completed += e => m_Log.Add($"state complete {e.AnimationName} on loop thread={MainLoop.IsCurrentThread}");
        Assert.Empty(m_Log);

        m_Host.RunFrames(30);
        // After 30 frames the track has advanced 29 steps, about 0.483 s of its 0.5 s, so it is
        // not complete yet.
        Assert.Equal(["start kc @1"], m_Log);
        Assert.False(entry.IsComplete);
        m_Host.RunFrames(30);

        // 0.5 s at 1/60 s per frame: the track advances from the frame after its start.
        Assert.Equal(["start kc @1", "complete kc @31", "state complete kc on loop thread=True"], m_Log);
        Assert.True(entry.IsComplete);
        // A finished single run stays on its track and keeps showing its last frame until it is
        // replaced or stopped.
        Assert.Same(entry, skeleton.AnimationState.CurrentOnTrack(0));
        Assert.Equal(ColorRgba.White, skeleton.CurrentFrame!.color);
    }

    [Fact]
    public void A_looping_animation_completes_at_every_run_and_keeps_playing()
    {
        SkeletalAnimationRenderer skeleton = Skeleton(Clip("idle", 0.05f, s_Red, ColorRgba.White));
        AnimationTrack entry = skeleton.AnimationState.Play(0, "idle", loop: true);
        int completes = 0;
        entry.Completed += _ => completes++;
        // Started in frame 1, a run of 6 steps ends in frame 7; the tenth completion would fall in
        // frame 61, just outside.
        m_Host.RunFrames(60);
        // Runs of 0.1 s complete at frames 7, 13, ..., 55.
        Assert.Equal(9, completes);
    }

    [Fact]
    public void Handlers_may_unsubscribe_themselves_and_later_handlers_while_an_event_is_raised()
    {
        // With zero duration the run completes almost at once, so three frames are enough to raise
        // the event and to show that it is not raised again.
        SkeletalAnimationRenderer skeleton = Skeleton(Clip("kc", 0f, s_Red));
        AnimationTrack entry = skeleton.AnimationState.Play(0, "kc", false);
        AnimationTrackHandler? second = null;
        AnimationTrackHandler? first = null;
        // The variables are declared beforehand because the lambda has to name itself and second
        // in order to remove them.
        first = e =>
        {
            m_Log.Add("first");
            e.Completed -= first;
            // second must not run even in the current raise. A plain C# event would still call it,
            // since invoking a delegate uses the handler list as it was at the start.
            e.Completed -= second;
        };
        second = _ => m_Log.Add("second");
        entry.Completed += first;
        entry.Completed += second;
        AnimationTrackHandler? stateHandler = null;
        stateHandler = _ =>
        {
            m_Log.Add("state");
            skeleton.AnimationState.Completed -= stateHandler;
            // Destroys the skeleton from inside its own event, so the update that raised it has to
            // finish on an object already marked for destruction.
            EngineObject.Destroy(skeleton.SceneObject);
        };
        skeleton.AnimationState.Completed += stateHandler;

        m_Host.RunFrames(3);
        Assert.Equal(["first", "state"], m_Log);
        Assert.False(EngineObject.IsAlive(skeleton));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var sink = new CapturingSink();
        EngineLog.SetSinks(sink);
        try
        {
            SkeletalAnimationRenderer skeleton = Skeleton(Clip("kc", 0.1f, s_Red));
            AnimationTrack entry = skeleton.AnimationState.Play(0, "kc", false);
            entry.Started += _ => throw new InvalidOperationException("handler broke");
            // Added after the handler that throws, so its entry proves the raise went on past the
            // exception.
            entry.Started += _ => m_Log.Add("after");
            m_Host.RunFrame();
            Assert.Equal(["after"], m_Log);
            Assert.Contains(sink.Lines, l => l.Contains("handler broke") && l.Contains("'kc'"));
        }
        finally
        {
            EngineLog.SetSinks(ConsoleLogSink.Instance);
        }
    }

    [Fact]
    public void An_unknown_animation_name_raises_an_error_naming_it_and_leaves_the_track_alone()
    {
        SkeletalAnimationRenderer skeleton = Skeleton(Clip("kc", 0.1f, s_Red));
        AnimationTrack entry = skeleton.AnimationState.Play(0, "kc", false);
        // Names are matched by case, so "Kc" does not find "kc". The failed call must leave the
        // entry already playing in place.
        var error = Assert.Throws<ArgumentException>(() => skeleton.AnimationState.Play(0, "Kc", false));
        Assert.Contains("'Kc'", error.Message);
        Assert.Same(entry, skeleton.AnimationState.CurrentOnTrack(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => skeleton.AnimationState.Play(-1, "kc", false));
    }

    [Fact]
    public void A_replaced_entry_ends_at_the_next_update_before_the_new_one_starts()
    {
        SkeletalAnimationRenderer skeleton = Skeleton(Clip("static_0", 1f, s_Red), Clip("0", 1f, ColorRgba.White));
        Record(skeleton.AnimationState.Play(0, "static_0", false));
        m_Host.RunFrame();
        Record(skeleton.AnimationState.Play(0, "0", false));
        // Replaces "0" before any update has run, so "0" is never started. StopTrack then does the
        // same to this entry.
        AnimationTrack never = skeleton.AnimationState.Play(0, "static_0", false);
        Record(never);
        skeleton.AnimationState.StopTrack(0);
        m_Host.RunFrames(2);
        // All three ends fall in frame 2, in the order the entries were played. The last two have
        // no start line: an entry that never started still reports its end.
        Assert.Equal(["start static_0 @1", "end static_0 @2", "end 0 @2", "end static_0 @2"], m_Log);
        Assert.False(never.IsStarted);
        Assert.Null(skeleton.AnimationState.CurrentOnTrack(0));
        Assert.Null(skeleton.CurrentFrame);
    }

    [Fact]
    public void The_frame_shown_follows_the_frame_durations_and_is_painted_at_the_object_rectangle()
    {
        var texture = new Texture(2, 2);
        SkeletalAnimationRenderer skeleton = Skeleton(new SkeletalAnimationClip
        {
            name = "kc",
            frames = [new SkeletalFrame { color = s_Red, duration = 0.1f }, new SkeletalFrame { texture = texture, duration = 0.1f }],
        });
        skeleton.Transform.LocalPosition = new Vector3(200, 100, 0);
        skeleton.Transform.Size = new Vector2(100, 50);
        skeleton.AnimationState.Play(0, "kc", false);

        m_Host.RunFrame();
        DrawCommand first = Assert.Single(m_Host.DrawList.Commands.ToArray());
        // The position is the middle of the rectangle here: 200 - 100 / 2 = 150 and 100 - 50 / 2 =
        // 75. A frame with only a colour is drawn as a filled rectangle.
        Assert.Equal((DrawKind.Rectangle, new RectangleF(150, 75, 100, 50), s_Red), (first.Kind, first.Rect, first.Color));

        // Nine frames in all make 8 steps, about 0.133 s, which lies in the second frame's span
        // from 0.1 to 0.2 s.
        m_Host.RunFrames(8);
        DrawCommand later = Assert.Single(m_Host.DrawList.Commands.ToArray());
        Assert.Equal((DrawKind.Texture, texture), (later.Kind, later.Texture));

        skeleton.FillScreen = true;
        m_Host.RunFrame();
        // With FillScreen set, the object's own position and size no longer count.
        Assert.Equal(new RectangleF(0, 0, Screen.Width, Screen.Height), m_Host.DrawList.Commands[0].Rect);
        skeleton.Enabled = false;
        m_Host.RunFrame();
        Assert.Equal(0, m_Host.DrawList.Count);
    }

    [Fact]
    public void The_interface_variant_plays_the_same_way_and_paints_in_its_canvas_tinted_by_its_colour()
    {
        SceneObject canvas = new("Canvas", typeof(Canvas));
        var child = new SceneObject("Carousel");
        child.Transform.SetParent(canvas.Transform, false);
        child.Transform.Size = new Vector2(40, 20);
        // Puts the position at the rectangle's corner instead of its middle, which gives the
        // rectangle at (0, 0) expected below.
        child.Transform.Pivot = Vector2.Zero;
        SkeletalAnimationGraphic graphic = child.AttachComponent<SkeletalAnimationGraphic>();
        graphic.Animations = [Clip("static_3", 0.2f, new ColorRgba(200, 100, 50)), Clip("3", 0.1f, ColorRgba.White)];
        // White leaves the clip's 200, 100, 50 as they are, so the only visible effect of the tint
        // is the alpha of 128.
        graphic.Color = new ColorRgba(255, 255, 255, 128);
        Record(graphic.AnimationState.Play(0, "static_3", false));

        // 0.2 s is 12 steps after the start in frame 1, so the run completes in frame 13; its last
        // frame is still painted then.
        m_Host.RunFrames(13);
        Assert.Equal(["start static_3 @1", "complete static_3 @13"], m_Log);
        DrawCommand command = Assert.Single(m_Host.DrawList.Commands.ToArray());
        Assert.Equal((DrawKind.Rectangle, new RectangleF(0, 0, 40, 20), new ColorRgba(200, 100, 50, 128)), (command.Kind, command.Rect, command.Color));
    }

    [Fact]
    public void Animations_are_data_that_template_files_hold()
    {
        using var content = new TempContent();
        // The template refers to this image by its asset path, so it has to exist before the
        // template is loaded.
        content.Write("Assets/Splash/frame.png", Png.Encode(Texture.Solid(2, 2, s_Red)));
        string path = content.Write("Assets/Splash/Splash.template.json", """
            {"name": "Splash", "size": [64, 32], "components": [{"type": "Engine.Media.SkeletalAnimationRenderer", "fields": {
               "m_FillScreen": true,
               "m_Animations": [{"name": "kc", "frames": [
                  {"texture": {"asset": "Assets/Splash/frame.png"}, "duration": 0.5},
                  {"color": "#00FF00", "duration": 0.25}]}]}}]}
            """);
        SceneObject template = SceneLoader.LoadTemplate(path);
        SceneObject copy = EngineObject.Instantiate(template);
        SkeletalAnimationRenderer skeleton = copy.FindComponent<SkeletalAnimationRenderer>()!;

        SkeletalAnimationClip clip = Assert.Single(skeleton.Animations);
        // The clip's duration is the sum of its frames: 0.5 + 0.25.
        Assert.Equal(("kc", 0.75f, 2), (clip.name, clip.Duration, clip.frames.Length));
        // The template's reference and a direct load by path give one and the same texture object.
        Assert.Same(AssetDatabase.Load<Texture>("Assets/Splash/frame.png"), clip.frames[0].texture);
        // Each copy has a state of its own; if it were shared, playing on one copy would move the
        // template and the other copies too.
        Assert.NotSame(template.FindComponent<SkeletalAnimationRenderer>()!.AnimationState, skeleton.AnimationState);
        Assert.True(skeleton.FillScreen);
        Record(skeleton.AnimationState.Play(0, "kc", false));
        // 0.75 s is 45 steps, so after the start in frame 1 the run completes in frame 46, one
        // frame before the last one run here.
        m_Host.RunFrames(47);
        Assert.Equal(["start kc @1", "complete kc @46"], m_Log);
    }
}
