namespace Engine.Devices;

/// <summary>The surface the host draws into; the headless host's window only has a size.</summary>
public interface IWindow : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
}
