using System.Drawing;
using Engine.Devices;
using Engine.UI;

namespace Engine.Media;

/// <summary>
/// A skeletal 2D animation as an interface element under a canvas, played as frame sequences and painted in its
/// rectangle, tinted by <see cref="Graphic.Color"/>. Its <see cref="AnimationState"/> advances in the behaviour's
/// update (scaled game time unless <see cref="UseUnscaledTime"/>), which is when the track entries' events are raised.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    [SerializeField]
    private SkeletonAnimationClip[] m_Animations = [];

    [SerializeField]
    private bool m_UseUnscaledTime;

    public SkeletonGraphic()
    {
        AnimationState = new AnimationState(() => m_Animations);
    }

    /// <summary>The animations of this skeleton.</summary>
    public AnimationState AnimationState { get; }

    /// <summary>The named animations this skeleton can play.</summary>
    public SkeletonAnimationClip[] Animations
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
    public SkeletonFrame? CurrentFrame => AnimationState.CurrentFrame;

    protected internal override void Update() =>
        AnimationState.Update(m_UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected internal override void Draw(DrawList list, RectangleF rect) =>
        MediaDrawSystem.Paint(list, rect, AnimationState.CurrentFrame, Color);
}
