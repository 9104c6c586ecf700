using Engine.Assets;

namespace Engine.Media;

/// <summary>
/// A post-processing profile: an ordered list of named effects, each with an active flag. Kept as a data record
/// (".asset.json") and shared by every volume that refers to it, so switching an effect affects all of them.
/// </summary>
public sealed class PostProcessProfile : DataRecord
{
    [SceneField]
    private List<PostProcessEffect> m_Components = new();

    /// <summary>The effects, in order.</summary>
    public List<PostProcessEffect> Components => m_Components;

    /// <summary>The first effect of that name (exact comparison), or null.</summary>
    public PostProcessEffect? Find(string effectName)
    {
        foreach (PostProcessEffect effect in m_Components)
        {
            if (effect is not null && string.Equals(effect.name, effectName, StringComparison.Ordinal))
            {
                return effect;
            }
        }
        return null;
    }
}
