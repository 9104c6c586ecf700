namespace Engine.Media;

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>. Its events are raised on the frame loop, during
/// the update of the skeleton that owns the state: <see cref="Started"/> at the first update after it was set,
/// <see cref="Completed"/> each time a run ends (once for an animation that does not loop), <see cref="Ended"/> at the
/// update after it was replaced or cleared. Handlers may subscribe and unsubscribe while an event is being raised.
/// </summary>
public sealed class AnimationTrack
{
    private readonly AnimationTrackHandlers m_Start = new();
    private readonly AnimationTrackHandlers m_Complete = new();
    private readonly AnimationTrackHandlers m_End = new();

    internal AnimationTrack(int track, SkeletalAnimationClip animation, bool loop)
    {
        TrackNumber = track;
        Animation = animation;
        AnimationName = animation.name;
        Loop = loop;
        RunSeconds = animation.Duration;
    }

    /// <summary>Raised when the animation begins playing.</summary>
    public event AnimationTrackHandler? Started
    {
        add => m_Start.Add(value);
        remove => m_Start.Remove(value);
    }

    /// <summary>Raised when a run of the animation ends.</summary>
    public event AnimationTrackHandler? Completed
    {
        add => m_Complete.Add(value);
        remove => m_Complete.Remove(value);
    }

    /// <summary>Raised when the entry leaves its track (replaced or cleared); no event follows it.</summary>
    public event AnimationTrackHandler? Ended
    {
        add => m_End.Add(value);
        remove => m_End.Remove(value);
    }

    /// <summary>The track the entry plays on.</summary>
    public int TrackNumber { get; }

    /// <summary>The animation played.</summary>
    public SkeletalAnimationClip Animation { get; }

    /// <summary>The animation's name as it was when the entry was set.</summary>
    public string AnimationName { get; }

    /// <summary>Start again at the end instead of holding the last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Length of one run in seconds.</summary>
    public float RunSeconds { get; }

    /// <summary>Speed of this entry, multiplied with the state's; 0 holds it.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played since the start (over all runs).</summary>
    public float PlayedSeconds => (float)m_PlayedSeconds;

    /// <summary>True once the start was raised.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>True once a run completed.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>True once the entry left its track.</summary>
    public bool IsEnded { get; internal set; }

    internal double m_PlayedSeconds;

    /// <summary>Track time at which the next run completes.</summary>
    internal double m_NextComplete;

    /// <summary>The frame shown now, or null when the animation has no frames.</summary>
    public SkeletalFrame? CurrentFrame
    {
        get
        {
            double time = m_PlayedSeconds;
            if (Loop && RunSeconds > 0f)
            {
                time %= RunSeconds;
            }
            return Animation.FrameAt((float)time);
        }
    }

    internal void RaiseStart(AnimationState state)
    {
        m_Start.Raise(this, "start");
        state.RaiseStateStart(this);
    }

    internal void RaiseComplete(AnimationState state)
    {
        m_Complete.Raise(this, "complete");
        state.RaiseStateComplete(this);
    }

    internal void RaiseEnd(AnimationState state)
    {
        m_End.Raise(this, "end");
        state.RaiseStateEnd(this);
        m_Start.Clear();
        m_Complete.Clear();
        m_End.Clear();
    }

    public override string ToString() => $"{AnimationName} (track {TrackNumber})";
}
