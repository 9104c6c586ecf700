namespace Engine;

/// <summary>
/// A camera in the scene. Interface canvases keep one as their world camera; <see cref="Main"/> is the first camera
/// that is enabled on an active object of a loaded scene, and its background colour is what the frame clears to.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_Live = new();

    [SceneField]
    private ColorRgba m_BackgroundColor = new(24, 24, 32);

    /// <summary>The first live camera, or null when there is none.</summary>
    public static Camera? Main => s_Live.Count > 0 ? s_Live[0] : null;

    /// <summary>Colour the frame is cleared to while this camera is the main one.</summary>
    public ColorRgba BackgroundColor
    {
        get => m_BackgroundColor;
        set => m_BackgroundColor = value;
    }

    protected internal override void OnEnabled() => s_Live.Add(this);

    protected internal override void OnDisabled() => s_Live.Remove(this);
}
