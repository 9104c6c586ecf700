namespace Engine.Media;

/// <summary>One effect of a post-processing profile, named, and switched on or off.</summary>
[Serializable]
public sealed class PostProcessEffect
{
    /// <summary>The effect's name, such as "Bloom" or "Vignette".</summary>
    public string name = string.Empty;

    /// <summary>Whether the effect applies.</summary>
    public bool active = true;

    /// <summary>The effect's name.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>Whether the effect applies.</summary>
    public bool Active
    {
        get => active;
        set => active = value;
    }
}
