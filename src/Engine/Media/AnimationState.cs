namespace Engine.Media;

/// <summary>
/// The animations a skeleton plays, one per track. <see cref="Play"/> puts an animation on a track; the
/// skeleton's update advances every track and raises the entries' events and the state's own (which follow those of
/// the entry), on the frame loop. Frame loop only.
/// </summary>
public sealed class AnimationState
{
    private readonly Func<SkeletalAnimationClip[]?> m_Animations;
    private readonly List<AnimationTrack?> m_Tracks = new(1);
    private readonly List<AnimationTrack> m_Ended = new();
    private readonly AnimationTrackHandlers m_Start = new();
    private readonly AnimationTrackHandlers m_Complete = new();
    private readonly AnimationTrackHandlers m_End = new();
    private float m_Speed = 1f;

    internal AnimationState(Func<SkeletalAnimationClip[]?> animations)
    {
        m_Animations = animations;
    }

    /// <summary>Raised after an entry's own start.</summary>
    public event AnimationTrackHandler? Started
    {
        add => m_Start.Add(value);
        remove => m_Start.Remove(value);
    }

    /// <summary>Raised after an entry's own completion of a run.</summary>
    public event AnimationTrackHandler? Completed
    {
        add => m_Complete.Add(value);
        remove => m_Complete.Remove(value);
    }

    /// <summary>Raised after an entry's own end.</summary>
    public event AnimationTrackHandler? Ended
    {
        add => m_End.Add(value);
        remove => m_End.Remove(value);
    }

    /// <summary>Speed of every track; 0 holds them.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float Speed
    {
        get => m_Speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be finite and not negative.");
            }
            m_Speed = value;
        }
    }

    /// <summary>Number of tracks that have been used.</summary>
    public int TrackCount => m_Tracks.Count;

    /// <summary>The skeleton's animation of that name, or null.</summary>
    public SkeletalAnimationClip? FindAnimation(string animationName)
    {
        SkeletalAnimationClip[]? all = m_Animations();
        if (all is null || animationName is null)
        {
            return null;
        }
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is { } clip && string.Equals(clip.name, animationName, StringComparison.Ordinal))
            {
                return clip;
            }
        }
        return null;
    }

    /// <summary>
    /// Plays <paramref name="animationName"/> on a track from its beginning, replacing what the track played (that
    /// entry ends at the next update). The new entry starts at the next update of the skeleton.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The track index is negative.</exception>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public AnimationTrack Play(int track, string animationName, bool loop)
    {
        if (track < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(track), track, "The track number must not be negative.");
        }
        SkeletalAnimationClip clip = FindAnimation(animationName)
            ?? throw new ArgumentException($"Animation '{animationName}' does not exist in this skeleton.", nameof(animationName));
        var entry = new AnimationTrack(track, clip, loop);
        entry.m_NextComplete = entry.RunSeconds;
        while (m_Tracks.Count <= track)
        {
            m_Tracks.Add(null);
        }
        Retire(m_Tracks[track]);
        m_Tracks[track] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public AnimationTrack? CurrentOnTrack(int track) => track >= 0 && track < m_Tracks.Count ? m_Tracks[track] : null;

    /// <summary>Empties a track; its entry ends at the next update.</summary>
    public void StopTrack(int track)
    {
        if (track < 0 || track >= m_Tracks.Count)
        {
            return;
        }
        Retire(m_Tracks[track]);
        m_Tracks[track] = null;
    }

    /// <summary>Empties every track.</summary>
    public void StopAllTracks()
    {
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            StopTrack(i);
        }
    }

    /// <summary>The frame to show: that of the highest track playing an animation with frames, or null.</summary>
    public SkeletalFrame? CurrentFrame
    {
        get
        {
            for (int i = m_Tracks.Count - 1; i >= 0; i--)
            {
                if (m_Tracks[i]?.CurrentFrame is { } frame)
                {
                    return frame;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Advances every track by <paramref name="deltaTime"/> scaled seconds and raises what happened: first the ends of
    /// replaced entries, then per track the start of a new entry (which does not advance in that update) or the
    /// completion of a run.
    /// </summary>
    internal void Update(float deltaTime)
    {
        if (m_Ended.Count > 0)
        {
            // Entries retired by these handlers wait for the next update.
            int count = m_Ended.Count;
            for (int i = 0; i < count; i++)
            {
                m_Ended[i].RaiseEnd(this);
            }
            m_Ended.RemoveRange(0, count);
        }
        double step = Math.Max(0f, deltaTime) * (double)m_Speed;
        for (int t = 0; t < m_Tracks.Count; t++)
        {
            AnimationTrack? entry = m_Tracks[t];
            if (entry is null)
            {
                continue;
            }
            if (!entry.IsStarted)
            {
                entry.IsStarted = true;
                entry.RaiseStart(this);
                if (!ReferenceEquals(m_Tracks[t], entry))
                {
                    continue;
                }
            }
            else
            {
                entry.m_PlayedSeconds += step * Math.Max(0f, entry.Speed);
            }
            if (entry.m_PlayedSeconds < entry.m_NextComplete || (entry.IsComplete && !entry.Loop))
            {
                continue;
            }
            entry.IsComplete = true;
            if (entry.Loop)
            {
                // One completion per update, however many runs a long step covered.
                double length = entry.RunSeconds;
                entry.m_NextComplete = length > 0 ? (Math.Floor(entry.m_PlayedSeconds / length) + 1) * length : entry.m_PlayedSeconds + double.Epsilon;
            }
            entry.RaiseComplete(this);
        }
    }

    internal void RaiseStateStart(AnimationTrack entry) => m_Start.Raise(entry, "start");

    internal void RaiseStateComplete(AnimationTrack entry) => m_Complete.Raise(entry, "complete");

    internal void RaiseStateEnd(AnimationTrack entry) => m_End.Raise(entry, "end");

    private void Retire(AnimationTrack? entry)
    {
        if (entry is null || entry.IsEnded)
        {
            return;
        }
        entry.IsEnded = true;
        m_Ended.Add(entry);
    }
}
