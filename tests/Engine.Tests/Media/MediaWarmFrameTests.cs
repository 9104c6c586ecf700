/*
 * Verifies that steady playback of skeleton animations and a looping video puts no load on the
 * garbage collector. Twenty skeletons, one canvas graphic and one video player run in a headless
 * host, and the thread's allocation counter is read before and after 100 frames.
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
        var frames = new[] { new SkeletonFrame { duration = 0.05f }, new SkeletonFrame { texture = new Texture2D(1, 1), duration = 0.05f } };
        int completes = 0;
        for (int i = 0; i < 20; i++)
        {
            SkeletonAnimation skeleton = new GameObject("Skeleton" + i).AddComponent<SkeletonAnimation>();
            skeleton.Animations = [new SkeletonAnimationClip { name = "idle", frames = frames }];
            skeleton.FillScreen = true;
            skeleton.AnimationState.SetAnimation(0, "idle", loop: true).Complete += _ => completes++;
        }
        GameObject canvas = new("Canvas", typeof(Canvas));
        var child = new GameObject("Graphic");
        child.Transform.SetParent(canvas.Transform, false);
        SkeletonGraphic graphic = child.AddComponent<SkeletonGraphic>();
        graphic.Animations = [new SkeletonAnimationClip { name = "idle", frames = frames }];
        graphic.AnimationState.SetAnimation(0, "idle", loop: true);
        new GameObject("Main Camera").AddComponent<Camera>();
        var video = new GameObject("Video");
        // Kept inactive while the player is set up, so that frames, looping and camera are in
        // place when it is enabled.
        video.SetActive(false);
        VideoPlayer player = video.AddComponent<VideoPlayer>();
        player.Frames = [new Texture2D(1, 1), new Texture2D(1, 1)];
        player.IsLooping = true;
        player.TargetCamera = Camera.Main;
        video.SetActive(true);

        // Ten unmeasured frames absorb one-time costs such as preparing the video and starting the
        // tracks.
        m_Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Host.RunFrames(100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // Guards against an empty pass. A run lasts 0.1 s, or six frames, so 110 frames give about
        // 18 completions per skeleton, well above the 10 required.
        Assert.True(completes > 20 * 10);
        Assert.True(player.IsPlaying);
    }
}
