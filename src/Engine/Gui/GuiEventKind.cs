namespace Engine;

/// <summary>What the pointer did in this frame's GUI pass.</summary>
public enum GuiEventKind
{
    /// <summary>No press or release this frame: the pass only paints.</summary>
    None = 0,

    /// <summary>The same as <see cref="None"/>: a pass that only paints.</summary>
    Repaint = None,

    /// <summary>The primary pointer button (or a touch) went down this frame.</summary>
    PointerDown,

    /// <summary>The primary pointer button (or a touch) went up this frame.</summary>
    PointerUp,
}
