/*
 * Sets up twenty looping skeletons, a skeleton graphic in a canvas and a looping video, then
 * checks that 100 frames allocate no managed memory on the loop's thread. Ten frames run first, so
 * that one-time allocations fall outside the measurement.
 */
using Engine.Media;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Media;

public sealed class MediaWarmFrameTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_warm_frame_of_playing_skeletons_and_a_looping_video_allocates_nothing()
    {
        var frames = new[] { new SkeletalFrame { duration = 0.05f }, new SkeletalFrame { texture = new Texture(1, 1), duration = 0.05f } };
        int completes = 0;
        for (int i = 0; i < 20; i++)
        {
            SkeletalAnimationRenderer skeleton = new SceneObject("Skeleton" + i).AttachComponent<SkeletalAnimationRenderer>();
            skeleton.Animations = [new SkeletalAnimationClip { name = "idle", frames = frames }];
            skeleton.FillScreen = true;
            skeleton.AnimationState.Play(0, "idle", loop: true).Completed += _ => completes++;
        }
        SceneObject canvas = new("Canvas", typeof(Canvas));
        var child = new SceneObject("Graphic");
        child.Transform.SetParent(canvas.Transform, false);
        SkeletalAnimationGraphic graphic = child.AttachComponent<SkeletalAnimationGraphic>();
        graphic.Animations = [new SkeletalAnimationClip { name = "idle", frames = frames }];
        graphic.AnimationState.Play(0, "idle", loop: true);
        new SceneObject("Main Camera").AttachComponent<Camera>();
        var video = new SceneObject("Video");
        // Kept inactive while being set up, so the player wakes with its frames, loop flag and
        // camera in place. Camera.Main needs the camera object made just before.
        video.SetActive(false);
        VideoPlayer player = video.AttachComponent<VideoPlayer>();
        player.Frames = [new Texture(1, 1), new Texture(1, 1)];
        player.IsLooping = true;
        player.TargetCamera = Camera.Main;
        video.SetActive(true);

        m_Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Host.RunFrames(100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // Guards against a pass with nothing playing. A 0.1 s loop completes about every 6 frames,
        // so each skeleton reaches roughly 18 in 110 frames, well over the 10 asked for.
        Assert.True(completes > 20 * 10);
        Assert.True(player.IsPlaying);
    }
}
