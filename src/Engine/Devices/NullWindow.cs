namespace Engine.Devices;

/// <summary>A window that exists only as a size, for the headless host.</summary>
public sealed class NullWindow : IWindow
{
    public NullWindow(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public bool CloseRequested { get; set; }

    public void Dispose()
    {
    }
}
