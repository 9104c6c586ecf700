using System.Drawing;
using Engine.Devices;

namespace Engine.Media;

/// <summary>
/// Paints the live media into the draw list before the interface paints: first the videos shown on a camera (over
/// the whole screen, in the order they went live), then the scene skeletons' current frames in sorting order (then
/// the order they went live). Joins the running host when the first of them goes live. Allocates nothing per frame.
/// </summary>
internal sealed class MediaDrawSystem : IFrameSystem
{
    private static readonly MediaDrawSystem s_Instance = new();
    private static readonly List<SkeletalAnimationRenderer> s_Skeletons = new();
    private static readonly List<SkeletalAnimationRenderer> s_Ordered = new();
    private static readonly List<VideoPlayer> s_Videos = new();
    private static EngineHost? s_Host;

    public FramePhase Phase => FramePhase.Render;

    /// <summary>Before the interface (order 0), so interface elements paint over scene media.</summary>
    public int Order => -100;

    public static void Add(SkeletalAnimationRenderer skeleton)
    {
        s_Skeletons.Add(skeleton);
        Join();
    }

    public static void Remove(SkeletalAnimationRenderer skeleton) => s_Skeletons.Remove(skeleton);

    public static void Add(VideoPlayer video)
    {
        s_Videos.Add(video);
        Join();
    }

    public static void Remove(VideoPlayer video) => s_Videos.Remove(video);

    /// <summary>Adds the paint command of one frame: its texture tinted, or its colour.</summary>
    public static void Paint(DrawList list, RectangleF rect, SkeletalFrame? frame, ColorRgba tint)
    {
        if (frame is null || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        ColorRgba color = Multiply(frame.color, tint);
        if (EngineObject.IsAlive(frame.texture))
        {
            list.AddTexture(rect, frame.texture!, color);
        }
        else
        {
            list.AddRectangle(rect, color);
        }
    }

    public void RunFrame(EngineHost host)
    {
        DrawList list = host.DrawList;
        for (int i = 0; i < s_Videos.Count; i++)
        {
            VideoPlayer video = s_Videos[i];
            if (EngineObject.IsAlive(video.TargetCamera) && video.TargetCamera!.IsActiveAndEnabled && EngineObject.IsAlive(video.CurrentFrame))
            {
                list.AddTexture(new RectangleF(0, 0, Screen.Width, Screen.Height), video.CurrentFrame!, ColorRgba.White);
            }
        }
        if (s_Skeletons.Count == 0)
        {
            return;
        }
        s_Ordered.Clear();
        s_Ordered.AddRange(s_Skeletons);
        // Insertion sort keeps equal orders in the order they went live, and allocates nothing.
        for (int i = 1; i < s_Ordered.Count; i++)
        {
            SkeletalAnimationRenderer item = s_Ordered[i];
            int j = i - 1;
            while (j >= 0 && s_Ordered[j].DrawOrder > item.DrawOrder)
            {
                s_Ordered[j + 1] = s_Ordered[j];
                j--;
            }
            s_Ordered[j + 1] = item;
        }
        for (int i = 0; i < s_Ordered.Count; i++)
        {
            SkeletalAnimationRenderer skeleton = s_Ordered[i];
            try
            {
                Paint(list, skeleton.ScreenRect, skeleton.CurrentFrame, skeleton.Color);
            }
            catch (Exception e)
            {
                EngineLog.Error($"{e.GetType().Name} while painting skeleton on '{skeleton.SceneObject.Path}': {e}");
            }
        }
        s_Ordered.Clear();
    }

    private static void Join()
    {
        EngineHost? host = EngineHost.Current;
        if (host is not null && !ReferenceEquals(host, s_Host))
        {
            s_Host = host;
            host.AddSystem(s_Instance);
        }
    }

    private static ColorRgba Multiply(ColorRgba a, ColorRgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
