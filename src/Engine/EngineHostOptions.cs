namespace Engine;

/// <summary>Settings for a host's frame loop.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The real-time clock; a <see cref="ManualClock"/> is advanced by its step at every frame.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Frames per second to cap <see cref="EngineHost.Run"/> at; 0 runs uncapped.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Stop <see cref="EngineHost.Run"/> after this many frames; 0 runs until quit.</summary>
    public int FrameLimit { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Client";
}
