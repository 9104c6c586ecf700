namespace Engine.Desktop;

/// <summary>
/// The frame loop of <see cref="EngineHost"/> in a real window drawn through Raylib: the window, renderer, input and
/// audio devices all live on the thread that creates the host, which must also run its frames and dispose it.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    private DesktopHost(EngineHostOptions options, RaylibWindow window, RaylibRenderer renderer, RaylibInput input, RaylibAudio audio)
        : base(options, window, renderer, input, audio)
    {
        DesktopWindow = window;
        DesktopRenderer = renderer;
        DesktopAudio = audio;
    }

    /// <summary>
    /// True when a display server is reachable by its environment variables. Raylib's window call takes the whole
    /// process down without one, so this is checked before any native call.
    /// </summary>
    public static bool HasDisplay
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            {
                return true;
            }
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    public RaylibWindow DesktopWindow { get; }

    public RaylibRenderer DesktopRenderer { get; }

    /// <summary>The sound output; silent when the machine has no audio device.</summary>
    public RaylibAudio DesktopAudio { get; }

    /// <summary>Opens the window with the options' title and size and builds the host around it.</summary>
    /// <exception cref="DisplayUnavailableException">No display is set, or the window could not be opened.</exception>
    public static DesktopHost Create(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        // Checked before the window opens, so a second host never leaves a stray window behind.
        if (Current is not null)
        {
            throw new InvalidOperationException("Another host is running; dispose it first.");
        }
        if (!HasDisplay)
        {
            throw new DisplayUnavailableException(DisplayUnavailableException.NoDisplayMessage);
        }
        RaylibWindow? window = null;
        RaylibRenderer? renderer = null;
        RaylibInput? input = null;
        RaylibAudio? audio = null;
        try
        {
            window = RaylibWindow.Open(options.Title, options.Width, options.Height);
            renderer = new RaylibRenderer(window);
            input = new RaylibInput(window);
            audio = RaylibAudio.Open();
            return new DesktopHost(options, window, renderer, input, audio);
        }
        catch
        {
            audio?.Dispose();
            input?.Dispose();
            renderer?.Dispose();
            window?.Dispose();
            throw;
        }
    }
}
