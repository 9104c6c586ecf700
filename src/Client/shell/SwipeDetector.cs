using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.UI;
using Framework;

namespace Client.Shell;

/// <summary>
/// Turns an interface skeleton into a carousel of numbered animations ("0", "1", ...; each with a still "static_" +
/// number). Each time it is enabled it picks a random number and shows its still; then it advances to the next
/// animation once <c>swipeCooldown</c> seconds of real time have passed since the last advance, and at the next frame
/// when the user swipes left across its element (after the last animation comes "0" again). Place it on the element
/// that receives the presses.
/// </summary>
public class SwipeDetector : Behaviour, IPointerPressReceiver, IPointerReleaseReceiver
{
    private const int Track = 0;

#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private SkeletalAnimationGraphic? animationGraphic;

    [SceneField]
    private float minSwipeDistance = 20f;

    [SceneField]
    private float swipeCooldown = 3f;

    [SceneField]
    private int animationCount = 5;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private Vector2 m_FingerDownPosition;
    private Vector2 m_FingerUpPosition;
    private int m_CurrentIndex;
    private bool m_AutoPlay;
    private float m_SwipeTime = -1f;
    private string[] m_AnimationNames = [];
    private string[] m_StaticNames = [];
    private bool m_MissingLogged;

    /// <inheritdoc />
    public void OnPointerPress(PointerEvent pointer) => m_FingerDownPosition = pointer.Position;

    /// <inheritdoc />
    public void OnPointerRelease(PointerEvent pointer)
    {
        m_FingerUpPosition = pointer.Position;
        float dx = m_FingerUpPosition.X - m_FingerDownPosition.X;
        float dy = m_FingerUpPosition.Y - m_FingerDownPosition.Y;
        if (Math.Abs(dx) >= minSwipeDistance && dx < 0f && Math.Abs(dx) > Math.Abs(dy))
        {
            // Asks for an advance: it comes at the next frame once the application has run longer than the cooldown.
            m_SwipeTime = 0f;
        }
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_SwipeTime = Time.RealSecondsSinceStart;
        if (animationCount < 1)
        {
            return;
        }
        EnsureNames();
        m_CurrentIndex = EngineRandom.Range(0, animationCount);
        Play(m_StaticNames[m_CurrentIndex]);
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        m_AutoPlay = true;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (m_AutoPlay && Time.RealSecondsSinceStart - m_SwipeTime > swipeCooldown)
        {
            PlayNextAnimation();
        }
    }

    private void PlayNextAnimation()
    {
        m_SwipeTime = Time.RealSecondsSinceStart;
        if (animationCount < 1)
        {
            return;
        }
        EnsureNames();
        if (m_CurrentIndex > animationCount - 1)
        {
            m_CurrentIndex = 0;
        }
        Play(m_AnimationNames[m_CurrentIndex]);
        m_CurrentIndex++;
    }

    private void Play(string animationName)
    {
        if (!EngineObject.IsAlive(animationGraphic))
        {
            return;
        }
        if (animationGraphic!.AnimationState.FindAnimation(animationName) is null)
        {
            if (!m_MissingLogged)
            {
                m_MissingLogged = true;
                Log.Warning("Carousel on '{0}' has no animation '{1}'.", SceneObject.Path, animationName);
            }
            return;
        }
        animationGraphic.AnimationState.Play(Track, animationName, false);
    }

    // The names are made once, so advancing every few seconds allocates nothing.
    private void EnsureNames()
    {
        if (m_AnimationNames.Length == animationCount)
        {
            return;
        }
        m_AnimationNames = new string[animationCount];
        m_StaticNames = new string[animationCount];
        for (int i = 0; i < animationCount; i++)
        {
            m_AnimationNames[i] = i.ToString(CultureInfo.InvariantCulture);
            m_StaticNames[i] = "static_" + m_AnimationNames[i];
        }
    }
}
