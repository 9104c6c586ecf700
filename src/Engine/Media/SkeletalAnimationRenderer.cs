using System.Drawing;

namespace Engine.Media;

/// <summary>
/// A skeletal 2D animation in the scene, played as frame sequences. Its <see cref="AnimationState"/> advances in the
/// behaviour's update (scaled game time unless <see cref="UseUnscaledTime"/>), which is when the track entries' events
/// are raised. The current frame is painted at the object's rectangle (its transform's size, placed like an interface
/// element), or over the whole screen with <see cref="FillScreen"/>, beneath the interface.
/// </summary>
public sealed class SkeletalAnimationRenderer : Behaviour
{
    [SceneField]
    private SkeletalAnimationClip[] m_Animations = [];

    [SceneField]
    private bool m_UseUnscaledTime;

    [SceneField]
    private bool m_FillScreen;

    [SceneField]
    private int m_DrawOrder;

    [SceneField]
    private ColorRgba m_Color = ColorRgba.White;

    public SkeletalAnimationRenderer()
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

    /// <summary>Paint over the whole screen instead of the object's rectangle.</summary>
    public bool FillScreen
    {
        get => m_FillScreen;
        set => m_FillScreen = value;
    }

    /// <summary>Skeletons with a higher order paint over those with a lower one.</summary>
    public int DrawOrder
    {
        get => m_DrawOrder;
        set => m_DrawOrder = value;
    }

    /// <summary>Tint multiplied with every frame's colour.</summary>
    public ColorRgba Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>The frame shown now, or null when nothing plays.</summary>
    public SkeletalFrame? CurrentFrame => AnimationState.CurrentFrame;

    /// <summary>Where the frame is painted, in screen pixels.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            if (m_FillScreen)
            {
                return new RectangleF(0, 0, Screen.Width, Screen.Height);
            }
            Transform t = Transform;
            return UI.Graphic.RectOf(t.Size, t.Pivot, t.Position, t.WorldScale);
        }
    }

    protected internal override void OnEnabled() => MediaDrawSystem.Add(this);

    protected internal override void OnFrame() =>
        AnimationState.Update(m_UseUnscaledTime ? Time.UnscaledFrameDelta : Time.FrameDelta);

    protected internal override void OnDisabled() => MediaDrawSystem.Remove(this);
}
