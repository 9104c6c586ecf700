namespace Engine;

/// <summary>Size of the running host's window in pixels.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current?.Window.Width ?? 1280;

    public static int Height => EngineHost.Current?.Window.Height ?? 720;
}
