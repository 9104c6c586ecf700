namespace Engine.Media;

/// <summary>
/// A post-processing volume in the scene. It only carries its shared profile and settings: this engine applies no
/// image effects, but the effects' switches are kept as the game sets them.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    [SceneField]
    private PostProcessProfile? m_SharedProfile;

    [SceneField]
    private bool m_IsGlobal = true;

    [SceneField]
    private float m_Weight = 1f;

    [SceneField]
    private float m_Priority;

    /// <summary>The profile, shared with every volume that uses the same asset.</summary>
    public PostProcessProfile? SharedProfile
    {
        get => m_SharedProfile;
        set => m_SharedProfile = value;
    }

    /// <summary>Applies everywhere rather than inside a region.</summary>
    public bool IsGlobal
    {
        get => m_IsGlobal;
        set => m_IsGlobal = value;
    }

    /// <summary>How strongly the volume applies, 0 to 1.</summary>
    public float Weight
    {
        get => m_Weight;
        set => m_Weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Volumes of a higher priority apply over lower ones.</summary>
    public float Priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }
}
