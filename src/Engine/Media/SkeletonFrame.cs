namespace Engine.Media;

/// <summary>One frame of a skeletal animation: a texture (tinted by the colour) or, without one, a plain colour, shown for a time.</summary>
[Serializable]
public sealed class SkeletonFrame
{
    /// <summary>The picture shown; none paints the colour alone.</summary>
    public Texture2D? texture;

    /// <summary>The colour painted, or the tint of the texture.</summary>
    public Color32 color = Color32.White;

    /// <summary>Seconds the frame is shown.</summary>
    public float duration = 0.1f;
}
