using System.Diagnostics;
using Engine.Devices;

namespace Engine;

/// <summary>
/// Runs the frame loop on the thread that created it. One frame, in this fixed order:
/// 1. time (the clock is read; a manual clock steps first);
/// 2. input devices, then <see cref="FramePhase.Input"/> systems (pointer routing);
/// 3. start callbacks of behaviours that became live since the last frame;
/// 4. per-frame updates of behaviours;
/// 5. <see cref="FramePhase.Update"/> systems (the framework's modules);
/// 6. the main-loop queue: next-frame and delay awaiters, continuations and off-thread results;
/// 7. <see cref="FramePhase.Gui"/> systems, then the GUI pass;
/// 8. <see cref="FramePhase.Render"/> systems build the draw list, the renderer paints it;
/// 9. end-of-frame destruction of objects destroyed during the frame;
/// 10. end-of-frame callbacks.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly List<IFrameSystem>[] m_Systems = [new(), new(), new(), new()];
    private readonly List<Action> m_EndOfFrame = new();
    private readonly List<Action> m_EndOfFrameRunning = new();
    private readonly List<TaskCompletionSource> m_NextFrame = new();
    private readonly List<TaskCompletionSource> m_NextFrameRunning = new();
    private readonly List<(double Due, TaskCompletionSource Source)> m_Delays = new();
    private readonly IClock m_Clock;
    private double m_LastRealTime;
    private bool m_QuitRequested;
    private bool m_Disposed;
    private readonly SynchronizationContext? m_PreviousContext;

    protected EngineHost(EngineHostOptions options, IWindow window, IRenderer renderer, IInputDevice input, IAudioDevice audio)
    {
        if (Current is not null)
        {
            throw new InvalidOperationException("Another host is running; dispose it first.");
        }
        Options = options;
        Assets.Png.WarmUp();
        Window = window;
        Renderer = renderer;
        InputDevice = input;
        Audio = audio;
        m_Clock = options.Clock;

        MainLoop.Reset();
        m_PreviousContext = MainLoop.Claim();
        Time.Reset(m_Clock);
        Engine.Input.State = InputState;
        Application.ResetQuit();
        m_LastRealTime = m_Clock.Now;
        World = new World();
        World.Current = World;
        Current = this;
        Reactive.ReactiveSetup.Install(this);
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    public EngineHostOptions Options { get; }

    public World World { get; }

    public IWindow Window { get; }

    public IRenderer Renderer { get; }

    public IInputDevice InputDevice { get; }

    public IAudioDevice Audio { get; }

    public InputState InputState { get; } = new();

    /// <summary>The draw list of the frame being built (or last painted).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Frames completed by this host.</summary>
    public int FrameCount { get; private set; }

    public bool QuitRequested => m_QuitRequested || Window.CloseRequested;

    /// <summary>Reports an error escaping a frame-loop continuation or system; logs by default.</summary>
    public Action<Exception> UnhandledError { get; set; } = e => EngineLog.Error($"Unhandled error on the frame loop: {e}");

    public void RequestQuit() => m_QuitRequested = true;

    /// <summary>Adds per-frame work at a phase; see the class summary for where each phase runs.</summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        List<IFrameSystem> list = m_Systems[(int)system.Phase];
        if (list.Contains(system))
        {
            return;
        }
        int index = list.Count;
        while (index > 0 && list[index - 1].Order > system.Order)
        {
            index--;
        }
        list.Insert(index, system);
    }

    public void RemoveSystem(IFrameSystem system) => m_Systems[(int)system.Phase].Remove(system);

    /// <summary>Runs <paramref name="action"/> once at the end of the current frame (or of the next, if between frames).</summary>
    public void AtEndOfFrame(Action action) => m_EndOfFrame.Add(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>A task that completes at the main-loop step of the next frame.</summary>
    public Task NextFrame()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.None);
        m_NextFrame.Add(source);
        return source.Task;
    }

    /// <summary>A task that completes once <paramref name="seconds"/> of scaled game time have passed.</summary>
    public Task Delay(float seconds)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.None);
        m_Delays.Add((Time.TimeSinceStart + Math.Max(0, seconds), source));
        return source.Task;
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (MainLoop.Thread != Thread.CurrentThread)
        {
            // The thread that runs frames is the loop thread; a test runner may resume a test on another thread than
            // the one that built the host.
            MainLoop.Claim();
        }
        StepTime();
        InputState.BeginFrame();
        InputDevice.Poll(InputState);
        RunSystems(FramePhase.Input);
        World.RunStarts();
        World.RunUpdates();
        RunSystems(FramePhase.Update);
        RunAwaiters();
        MainLoop.Drain(UnhandledError);
        RunSystems(FramePhase.Gui);
        World.RunGui();
        DrawList.Clear();
        RunSystems(FramePhase.Render);
        try
        {
            Renderer.Render(DrawList);
        }
        catch (Exception e)
        {
            UnhandledError(e);
        }
        World.RunDestroys();
        RunEndOfFrame();
        FrameCount++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. When a frame leaves nothing queued but off-thread work is
    /// pending, waits on the main-loop queue for it instead of spinning. Fails after <paramref name="maxFrames"/> frames
    /// or <paramref name="timeout"/> of real time, naming the condition and what was last seen.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames, TimeSpan? timeout = null, string? because = null, Func<string>? lastSeen = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(10);
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        while (!condition())
        {
            if (frames >= maxFrames)
            {
                throw new TimeoutException(Describe($"not reached within {maxFrames} frames", because, lastSeen));
            }
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            if (elapsed > limit)
            {
                throw new TimeoutException(Describe($"not reached within {limit.TotalSeconds:0.##} s after {frames} frames", because, lastSeen));
            }
            if (MainLoop.QueuedCount == 0 && MainLoop.PendingWork > 0)
            {
                TimeSpan wait = limit - elapsed;
                MainLoop.WaitForWork(wait < TimeSpan.FromMilliseconds(100) ? wait : TimeSpan.FromMilliseconds(100));
            }
            RunFrame();
            frames++;
        }
    }

    /// <summary>Runs until quit, the window closes or the frame limit, capping the frame rate; returns frames run.</summary>
    public int Run()
    {
        int frames = 0;
        double frameTime = Options.TargetFrameRate > 0 ? 1.0 / Options.TargetFrameRate : 0;
        var wall = Stopwatch.StartNew();
        while (!QuitRequested && (Options.FrameLimit <= 0 || frames < Options.FrameLimit))
        {
            double begin = wall.Elapsed.TotalSeconds;
            RunFrame();
            frames++;
            if (frameTime > 0)
            {
                double remaining = frameTime - (wall.Elapsed.TotalSeconds - begin);
                if (remaining > 0.0005)
                {
                    // Sleep on the queue so off-thread results are still picked up promptly.
                    MainLoop.WaitForWork(TimeSpan.FromSeconds(remaining));
                }
            }
        }
        return frames;
    }

    public bool TakeScreenshot(string path) => Renderer.TakeScreenshot(path);

    private static string Describe(string what, string? because, Func<string>? lastSeen)
    {
        string text = $"Condition '{because ?? "(unnamed)"}' {what}.";
        if (lastSeen is not null)
        {
            string seen;
            try
            {
                seen = lastSeen();
            }
            catch (Exception e)
            {
                seen = "(failed to describe: " + e.Message + ")";
            }
            text += " Last seen: " + seen;
        }
        return text;
    }

    private void StepTime()
    {
        if (m_Clock is ManualClock manual && FrameCount > 0)
        {
            manual.Advance(manual.Step);
        }
        double now = m_Clock.Now;
        float unscaled = (float)Math.Min(now - m_LastRealTime, Time.MaxFrameDelta);
        m_LastRealTime = now;
        Time.UnscaledFrameDelta = unscaled;
        Time.FrameDelta = unscaled * Time.Scale;
        Time.UnscaledTimeSinceStart += unscaled;
        Time.TimeSinceStart += Time.FrameDelta;
        Time.FrameNumber = FrameCount + 1;
    }

    private void RunSystems(FramePhase phase)
    {
        List<IFrameSystem> list = m_Systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].RunFrame(this);
            }
            catch (Exception e)
            {
                UnhandledError(e);
            }
        }
    }

    private void RunAwaiters()
    {
        if (m_NextFrame.Count > 0)
        {
            m_NextFrameRunning.AddRange(m_NextFrame);
            m_NextFrame.Clear();
            foreach (TaskCompletionSource source in m_NextFrameRunning)
            {
                source.TrySetResult();
            }
            m_NextFrameRunning.Clear();
        }
        for (int i = m_Delays.Count - 1; i >= 0; i--)
        {
            if (m_Delays[i].Due <= Time.TimeSinceStart)
            {
                TaskCompletionSource source = m_Delays[i].Source;
                m_Delays.RemoveAt(i);
                source.TrySetResult();
            }
        }
    }

    private void RunEndOfFrame()
    {
        if (m_EndOfFrame.Count == 0)
        {
            return;
        }
        m_EndOfFrameRunning.AddRange(m_EndOfFrame);
        m_EndOfFrame.Clear();
        foreach (Action action in m_EndOfFrameRunning)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                UnhandledError(e);
            }
        }
        m_EndOfFrameRunning.Clear();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        if (disposing)
        {
            try
            {
                World.UnloadAll();
            }
            finally
            {
                World.Current = null;
                Current = null;
                MainLoop.Reset();
                MainLoop.Release(m_PreviousContext);
                Renderer.Dispose();
                InputDevice.Dispose();
                Audio.Dispose();
                Window.Dispose();
            }
        }
    }
}
