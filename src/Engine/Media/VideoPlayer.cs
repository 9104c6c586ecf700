using System.Diagnostics;
using Engine.Assets;

namespace Engine.Media;

/// <summary>
/// Plays a video held as an image sequence: the frames given, or every ".png" of an asset folder in file-name order,
/// at <see cref="FrameRate"/> frames per second of game time. <see cref="Prepare"/> (run by itself when the player is
/// enabled with <see cref="PlayWhenCreated"/>) loads the frames over the following updates, a few milliseconds per
/// update, then raises <see cref="Prepared"/>; a video without frames, a missing folder or a frame that does not load
/// raises <see cref="ErrorReceived"/> instead, so a caller never waits for a preparation that cannot end. At the end
/// of the clip <see cref="LoopPointReached"/> is raised, and the clip starts again when <see cref="IsLooping"/> or
/// stops on its last frame. Every event is raised in the player's update on the frame loop. While it has a live
/// <see cref="TargetCamera"/>, the current frame is painted over the whole screen, beneath the interface.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Time spent loading frames in one update while preparing.</summary>
    private static readonly TimeSpan s_LoadBudget = TimeSpan.FromMilliseconds(8);

    [SceneField]
    private Texture[] m_Frames = [];

    [SceneField]
    private string m_FrameFolder = string.Empty;

    [SceneField]
    private float m_FrameRate = 30f;

    [SceneField]
    private bool m_PlayWhenCreated = true;

    [SceneField]
    private bool m_IsLooping;

    [SceneField]
    private Camera? m_TargetCamera;

    private readonly List<Texture> m_Loaded = new();
    private readonly List<string> m_Pending = new();
    private State m_State;
    private bool m_PlayWhenPrepared;
    private bool m_Playing;
    private double m_Time;
    private string? m_Error;

    private enum State : byte
    {
        Idle,
        Preparing,
        Failed,
        Prepared,
    }

    /// <summary>Raised once the frames are ready.</summary>
    public event VideoPlayerEventHandler? Prepared;

    /// <summary>Raised when the clip reaches its end (each time, when looping).</summary>
    public event VideoPlayerEventHandler? LoopPointReached;

    /// <summary>Raised when the video cannot be prepared; it will not play until prepared again.</summary>
    public event VideoPlayerErrorHandler? ErrorReceived;

    /// <summary>The frames, when no <see cref="FrameFolder"/> is set.</summary>
    public Texture[] Frames
    {
        get => m_Frames;
        set => m_Frames = value ?? [];
    }

    /// <summary>Asset path of a folder whose ".png" files are the frames, in file-name order; empty to use <see cref="Frames"/>.</summary>
    public string FrameFolder
    {
        get => m_FrameFolder;
        set => m_FrameFolder = value ?? string.Empty;
    }

    /// <summary>Frames per second.</summary>
    public float FrameRate
    {
        get => m_FrameRate;
        set => m_FrameRate = value;
    }

    /// <summary>Prepare and play as soon as the player is enabled.</summary>
    public bool PlayWhenCreated
    {
        get => m_PlayWhenCreated;
        set => m_PlayWhenCreated = value;
    }

    /// <summary>Start again at the end of the clip.</summary>
    public bool IsLooping
    {
        get => m_IsLooping;
        set => m_IsLooping = value;
    }

    /// <summary>The camera the video is shown on; none shows nothing.</summary>
    public Camera? TargetCamera
    {
        get => m_TargetCamera;
        set => m_TargetCamera = value;
    }

    /// <summary>True once the frames are ready.</summary>
    public bool IsPrepared => m_State == State.Prepared;

    /// <summary>True while preparing.</summary>
    public bool IsPreparing => m_State == State.Preparing;

    /// <summary>True while the clip advances.</summary>
    public bool IsPlaying => m_Playing;

    /// <summary>The last error, or null.</summary>
    public string? LastError => m_Error;

    /// <summary>Number of frames once prepared.</summary>
    public int FrameCount => IsPrepared ? m_Loaded.Count : 0;

    /// <summary>Length of the clip in seconds once prepared.</summary>
    public double Length => IsPrepared && m_FrameRate > 0 ? m_Loaded.Count / (double)m_FrameRate : 0;

    /// <summary>Seconds into the clip.</summary>
    public double Time => m_Time;

    /// <summary>Index of the frame shown.</summary>
    public int FrameIndex => IsPrepared && m_Loaded.Count > 0 ? Math.Clamp((int)(m_Time * m_FrameRate), 0, m_Loaded.Count - 1) : 0;

    /// <summary>The frame shown now, or null before the video is prepared.</summary>
    public Texture? CurrentFrame => IsPrepared && m_Loaded.Count > 0 ? m_Loaded[FrameIndex] : null;

    /// <summary>Starts loading the frames; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows in a later update.</summary>
    public void Prepare()
    {
        if (m_State is State.Preparing or State.Prepared)
        {
            return;
        }
        m_State = State.Preparing;
        m_Error = null;
        m_Loaded.Clear();
        m_Pending.Clear();
    }

    /// <summary>Plays from where the clip is, preparing it first when needed.</summary>
    public void Play()
    {
        if (m_State == State.Prepared)
        {
            m_Playing = true;
            return;
        }
        m_PlayWhenPrepared = true;
        Prepare();
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause() => m_Playing = false;

    /// <summary>Stops and goes back to the first frame; the frames stay prepared.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_PlayWhenPrepared = false;
        m_Time = 0;
    }

    protected internal override void OnEnabled()
    {
        MediaDrawSystem.Add(this);
        if (m_PlayWhenCreated)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        MediaDrawSystem.Remove(this);
        m_Playing = false;
    }

    protected internal override void OnFrame()
    {
        if (m_State == State.Preparing)
        {
            StepPreparation();
            return;
        }
        if (!m_Playing || m_State != State.Prepared)
        {
            return;
        }
        m_Time += Engine.Time.FrameDelta;
        double length = Length;
        if (m_Time < length)
        {
            return;
        }
        if (m_IsLooping)
        {
            m_Time = length > 0 ? m_Time % length : 0;
        }
        else
        {
            m_Time = length;
            m_Playing = false;
        }
        Raise(loopPoint: true, "loop-point");
    }

    private void StepPreparation()
    {
        if (m_Loaded.Count == 0 && m_Pending.Count == 0 && !Collect())
        {
            return;
        }
        long start = Stopwatch.GetTimestamp();
        while (m_Pending.Count > 0)
        {
            string path = m_Pending[^1];
            m_Pending.RemoveAt(m_Pending.Count - 1);
            try
            {
                m_Loaded.Add(AssetDatabase.Load<Texture>(path));
            }
            catch (Exception e) when (e is AssetLoadException or ArgumentException)
            {
                Fail($"Video frame '{path}' could not be loaded: {e.Message}");
                return;
            }
            if (Stopwatch.GetElapsedTime(start) > s_LoadBudget)
            {
                return;
            }
        }
        m_State = State.Prepared;
        m_Time = 0;
        Raise(loopPoint: false, "prepared");
        if (m_PlayWhenPrepared && m_State == State.Prepared)
        {
            m_PlayWhenPrepared = false;
            m_Playing = true;
        }
    }

    /// <summary>Finds the frames; false (after reporting) when there are none to play.</summary>
    private bool Collect()
    {
        if (!float.IsFinite(m_FrameRate) || m_FrameRate <= 0f)
        {
            Fail($"Video on '{Describe()}' has frame rate {m_FrameRate}; it must be above 0.");
            return false;
        }
        if (m_FrameFolder.Length == 0)
        {
            foreach (Texture frame in m_Frames ?? [])
            {
                if (!EngineObject.IsAlive(frame))
                {
                    Fail($"Video on '{Describe()}' has a missing frame.");
                    return false;
                }
                m_Loaded.Add(frame);
            }
            if (m_Loaded.Count == 0)
            {
                Fail($"Video on '{Describe()}' has no frames: give it frames or an image-sequence folder.");
                return false;
            }
            return true;
        }
        string folder = m_FrameFolder.TrimEnd('/');
        string full;
        try
        {
            full = AssetDatabase.GetFullPath(folder);
        }
        catch (ArgumentException e)
        {
            Fail($"Video folder '{m_FrameFolder}' is not a valid asset path: {e.Message}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            Fail($"Video folder '{m_FrameFolder}' does not exist.");
            return false;
        }
        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(full, "*.png", SearchOption.TopDirectoryOnly))
        {
            names.Add(Path.GetFileName(file));
        }
        if (names.Count == 0)
        {
            Fail($"Video folder '{m_FrameFolder}' holds no .png frames.");
            return false;
        }
        names.Sort(StringComparer.Ordinal);
        // Loaded from the end of the list, so the last name goes in first.
        for (int i = names.Count - 1; i >= 0; i--)
        {
            m_Pending.Add(folder + "/" + names[i]);
        }
        return true;
    }

    private void Fail(string message)
    {
        m_State = State.Failed;
        m_Error = message;
        m_Playing = false;
        m_PlayWhenPrepared = false;
        m_Loaded.Clear();
        m_Pending.Clear();
        EngineLog.Warning(message);
        VideoPlayerErrorHandler? handler = ErrorReceived;
        if (handler is null)
        {
            return;
        }
        foreach (Delegate d in handler.GetInvocationList())
        {
            if (!StillSubscribed(ErrorReceived, d))
            {
                continue;
            }
            try
            {
                ((VideoPlayerErrorHandler)d)(this, message);
            }
            catch (Exception e)
            {
                EngineLog.Error($"A video error handler on '{Describe()}' failed: {e}");
            }
        }
    }

    /// <summary>Raises one of the two plain events; a handler removed by an earlier handler of the same raise is skipped.</summary>
    private void Raise(bool loopPoint, string eventName)
    {
        VideoPlayerEventHandler? handler = loopPoint ? LoopPointReached : Prepared;
        if (handler is null)
        {
            return;
        }
        foreach (Delegate d in handler.GetInvocationList())
        {
            if (!StillSubscribed(loopPoint ? LoopPointReached : Prepared, d))
            {
                continue;
            }
            try
            {
                ((VideoPlayerEventHandler)d)(this);
            }
            catch (Exception e)
            {
                EngineLog.Error($"A video {eventName} handler on '{Describe()}' failed: {e}");
            }
        }
    }

    private static bool StillSubscribed(Delegate? current, Delegate handler) =>
        current is not null && (ReferenceEquals(current, handler) || Array.IndexOf(current.GetInvocationList(), handler) >= 0);

    private string Describe() => IsDestroyed ? nameof(VideoPlayer) : SceneObject.Path;
}
