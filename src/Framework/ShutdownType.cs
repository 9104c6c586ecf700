namespace Framework;

/// <summary>How far <see cref="FrameworkComponents.Shutdown"/> goes.</summary>
public enum ShutdownType : byte
{
    /// <summary>Shut the framework down and leave the engine running.</summary>
    None = 0,

    /// <summary>Shut the framework down and end the application.</summary>
    Quit = 1,
}
