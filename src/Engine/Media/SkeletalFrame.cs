namespace Engine.Media;

/// <summary>One frame of a skeletal animation: a texture (tinted by the colour) or, without one, a plain colour, shown for a time.</summary>
[Serializable]
public sealed class SkeletalFrame
{
    /// <summary>The picture shown; none paints the colour alone.</summary>
    public Texture? texture;

    /// <summary>The colour painted, or the tint of the texture.</summary>
    public ColorRgba color = ColorRgba.White;

    /// <summary>Seconds the frame is shown.</summary>
    public float duration = 0.1f;
}
