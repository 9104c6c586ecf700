using System.Drawing;
using Engine.Devices;
using Engine.UI;

namespace Engine.Media;

/// <summary>
/// A skeletal 2D animation as an interface element under a canvas, played as frame sequences and painted in its
/// rectangle, tinted by <see cref="Graphic.Color"/>. Its <see cref="AnimationState"/> advances in the behaviour's
/// update (scaled game time unless <see cref="UseUnscaledTime"/>), which is when the track entries' events are raised.
/// </summary>
public sealed class SkeletalAnimationGraphic : Graphic
{
    [SceneField]
    private SkeletalAnimationClip[] m_Animations = [];

    [SceneField]
    private bool m_UseUnscaledTime;

    public SkeletalAnimationGraphic()
    {
        AnimationState = new AnimationState(() => m_Animations);
    }

    /// <summary>The animations of this skeleton.</summary>
    public AnimationState AnimationState { get; }

    /// <summary>The named animations this skeleton can play.</summary>
    public SkeletalAnimationClip[] Animations
    {
        get => m_Animations;
        set => m_Animations = value ?? [];
    }

    /// <summary>Advance in real time, ignoring the game's time scale.</summary>
    public bool UseUnscaledTime
    {
        get => m_UseUnscaledTime;
        set => m_UseUnscaledTime = value;
    }

    /// <summary>The frame shown now, or null when nothing plays.</summary>
    public SkeletalFrame? CurrentFrame => AnimationState.CurrentFrame;

    protected internal override void OnFrame() =>
        AnimationState.Update(m_UseUnscaledTime ? Time.UnscaledFrameDelta : Time.FrameDelta);

    protected internal override void Draw(DrawList list, RectangleF rect) =>
        MediaDrawSystem.Paint(list, rect, AnimationState.CurrentFrame, Color);
}
