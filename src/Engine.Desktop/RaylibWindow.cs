using Engine.Devices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The one Raylib window of the process. Raylib keeps its window in global state, so at most one is open at a time,
/// and every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    private static RaylibWindow? s_Open;
    private readonly Thread m_Thread;

    private RaylibWindow(string title)
    {
        Title = title;
        m_Thread = Thread.CurrentThread;
    }

    public string Title { get; }

    public int Width
    {
        get
        {
            EnsureUsable();
            return Raylib.GetScreenWidth();
        }
    }

    public int Height
    {
        get
        {
            EnsureUsable();
            return Raylib.GetScreenHeight();
        }
    }

    /// <summary>True once the window's close button was pressed (Escape is left to the game, not bound to closing).</summary>
    public bool CloseRequested
    {
        get
        {
            EnsureUsable();
            return Raylib.WindowShouldClose();
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Opens a window of the given size and title on the calling thread.</summary>
    /// <exception cref="DisplayUnavailableException">No display is set, or the display refused the window.</exception>
    public static RaylibWindow Open(string title, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width}x{height} is not possible.");
        }
        if (s_Open is not null)
        {
            throw new InvalidOperationException("A window is already open; Raylib supports one per process.");
        }
        if (!DesktopHost.HasDisplay)
        {
            throw new DisplayUnavailableException(DisplayUnavailableException.NoDisplayMessage);
        }
        if (X11DisplayProbe.Check() is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }
        // Raylib logs every step of its start-up at info level; keep the console for our own lines.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            throw new DisplayUnavailableException($"Could not open a {width}x{height} window on display '{display}'.");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new RaylibWindow(title);
        s_Open = window;
        return window;
    }

    /// <summary>Throws unless the window is open and the caller is on its thread.</summary>
    internal void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        EnsureThread();
    }

    internal void EnsureThread()
    {
        if (Thread.CurrentThread != m_Thread)
        {
            throw new InvalidOperationException("The window and its devices are used only on the thread that opened it.");
        }
    }

    public void Dispose()
    {
        Dispose(true);
    }

    private void Dispose(bool disposing)
    {
        if (IsDisposed || !disposing)
        {
            return;
        }
        EnsureThread();
        IsDisposed = true;
        Raylib.CloseWindow();
        s_Open = null;
    }
}
