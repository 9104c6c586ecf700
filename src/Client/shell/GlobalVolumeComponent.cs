using Engine;
using Engine.Media;
using Framework;

namespace Client.Shell;

/// <summary>
/// Switches the effects of the scene's post-processing volume on and off by name (the names of
/// <see cref="Constant.Volume"/>), for the game logic (reached as <see cref="GF.GlobalVolume"/>). The effect table is
/// read from the volume's shared profile when the component is created; effects added to the profile later are not in
/// it. Without a volume, a profile or any effect there is no table and switching does nothing. Frame loop only.
/// </summary>
public sealed class GlobalVolumeComponent : FrameworkComponent
{
#pragma warning disable CS0649 // Scene setting: assigned by the scene file.
    [SceneField]
    private PostProcessVolume? m_Volume;
#pragma warning restore CS0649

#pragma warning disable IDE1006 // These fields keep their documented names.
    private Dictionary<string, PostProcessEffect>? effects;
#pragma warning restore IDE1006

    /// <summary>Sets the active flag of the effect named <paramref name="effectName"/> (exact name); nothing when the table lacks it.</summary>
    public void SetEffectActive(string effectName, bool active)
    {
        if (effects is not null && effectName is not null && effects.TryGetValue(effectName, out PostProcessEffect? effect))
        {
            effect.Active = active;
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        PostProcessProfile? profile = EngineObject.IsAlive(m_Volume) ? m_Volume!.SharedProfile : null;
        if (!EngineObject.IsAlive(profile))
        {
            Log.Warning("The global volume or its profile is not set on '{0}': effects cannot be switched.", SceneObject.Path);
            return;
        }
        List<PostProcessEffect> list = profile!.Components;
        if (list.Count == 0)
        {
            return;
        }
        effects = new Dictionary<string, PostProcessEffect>(StringComparer.Ordinal);
        foreach (PostProcessEffect effect in list)
        {
            // A later effect of a name replaces an earlier one.
            if (effect is not null)
            {
                effects[effect.Name] = effect;
            }
        }
    }
}
