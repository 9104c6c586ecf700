namespace Engine;

/// <summary>Where in the frame a system registered with the host runs; see <see cref="EngineHost"/> for the order.</summary>
public enum FramePhase
{
    /// <summary>After the input devices are read, before start callbacks: pointer routing.</summary>
    Input,

    /// <summary>After every behaviour's update: higher layers' per-frame work such as the framework's modules.</summary>
    Update,

    /// <summary>Right before the GUI pass.</summary>
    Gui,

    /// <summary>Builds the frame's draw list; the renderer paints it afterwards.</summary>
    Render,
}
