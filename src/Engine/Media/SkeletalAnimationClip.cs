namespace Engine.Media;

/// <summary>
/// A named animation of a skeleton, held as data in scene and template files: a sequence of frames. Its length is
/// the sum of the frames' durations (negative durations count as 0).
/// </summary>
[Serializable]
public sealed class SkeletalAnimationClip
{
    /// <summary>The name animations are played by (compared exactly).</summary>
    public string name = string.Empty;

    /// <summary>The frames, in order.</summary>
    public SkeletalFrame[] frames = [];

    /// <summary>Length in seconds.</summary>
    public float Duration
    {
        get
        {
            float total = 0f;
            SkeletalFrame[]? all = frames;
            if (all is null)
            {
                return 0f;
            }
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i] is { } frame && frame.duration > 0f && float.IsFinite(frame.duration))
                {
                    total += frame.duration;
                }
            }
            return total;
        }
    }

    /// <summary>The frame shown <paramref name="time"/> seconds into the animation (the last one past its end), or null without frames.</summary>
    public SkeletalFrame? FrameAt(float time)
    {
        SkeletalFrame[]? all = frames;
        if (all is null || all.Length == 0)
        {
            return null;
        }
        float end = 0f;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not { } frame)
            {
                continue;
            }
            if (frame.duration > 0f && float.IsFinite(frame.duration))
            {
                end += frame.duration;
            }
            if (time < end)
            {
                return frame;
            }
        }
        for (int i = all.Length - 1; i >= 0; i--)
        {
            if (all[i] is { } last)
            {
                return last;
            }
        }
        return null;
    }
}
