namespace Engine;

/// <summary>Per-frame work that a higher layer plugs into the host's loop at a fixed phase and order.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    /// <summary>Lower runs first within a phase; equal orders run in registration order.</summary>
    int Order { get; }

    void RunFrame(EngineHost host);
}
