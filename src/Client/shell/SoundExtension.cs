using Framework;
using Framework.Setting;
using Framework.Sound;

namespace Client.Shell;

/// <summary>
/// Mute and volume of a named sound group, on the sound component (<c>GF.Sound</c>) or its module: applied to the group
/// and written to the settings store under "Setting.{group}Muted" and "Setting.{group}Volume", which is saved after
/// every change. Reads come from the group. An empty or unknown group name is a warning and changes nothing.
/// </summary>
public static class SoundExtension
{
    private const string SoundGroupMuted = "Setting.{0}Muted";
    private const string SoundGroupVolume = "Setting.{0}Volume";

    /// <summary>Mutes or unmutes the group and stores the flag.</summary>
    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ApplyMute(IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null, soundGroupName, mute);
    }

    /// <summary>Mutes or unmutes the group and stores the flag.</summary>
    public static void Mute(this ISoundManager soundComponent, string soundGroupName, bool mute)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ApplyMute(IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null, soundGroupName, mute);
    }

    /// <summary>Sets the group's volume, unchanged (no clamping), and stores it. A volume that is not a finite number is refused with a warning.</summary>
    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ApplyVolume(IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null, soundGroupName, volume);
    }

    /// <summary>Sets the group's volume, unchanged (no clamping), and stores it. A volume that is not a finite number is refused with a warning.</summary>
    public static void SetVolume(this ISoundManager soundComponent, string soundGroupName, float volume)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ApplyVolume(IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null, soundGroupName, volume);
    }

    /// <summary>The group's mute flag; true for an empty or unknown group name.</summary>
    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ISoundGroup? soundGroup = IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null;
        return soundGroup is null || soundGroup.Mute;
    }

    /// <summary>The group's mute flag; true for an empty or unknown group name.</summary>
    public static bool IsMuted(this ISoundManager soundComponent, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ISoundGroup? soundGroup = IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null;
        return soundGroup is null || soundGroup.Mute;
    }

    /// <summary>The group's volume; 0 for an empty or unknown group name.</summary>
    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ISoundGroup? soundGroup = IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null;
        return soundGroup is null ? 0f : soundGroup.Volume;
    }

    /// <summary>The group's volume; 0 for an empty or unknown group name.</summary>
    public static float GetVolume(this ISoundManager soundComponent, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundComponent);
        ISoundGroup? soundGroup = IsValidName(soundGroupName) ? Known(soundComponent.GetSoundGroup(soundGroupName), soundGroupName) : null;
        return soundGroup is null ? 0f : soundGroup.Volume;
    }

    private static void ApplyMute(ISoundGroup? soundGroup, string soundGroupName, bool mute)
    {
        if (soundGroup is null)
        {
            return;
        }
        soundGroup.Mute = mute;
        ISettingManager setting = FrameworkEntry.GetModule<ISettingManager>();
        setting.SetBool(Utility.Text.Format(SoundGroupMuted, soundGroupName), mute);
        setting.Save();
    }

    private static void ApplyVolume(ISoundGroup? soundGroup, string soundGroupName, float volume)
    {
        if (soundGroup is null)
        {
            return;
        }
        if (!float.IsFinite(volume))
        {
            // A damaged settings file can hold NaN; it must not stop the launch or be written back.
            Log.Warning("Sound group '{0}' volume '{1}' is invalid.", soundGroupName, volume);
            return;
        }
        soundGroup.Volume = volume;
        ISettingManager setting = FrameworkEntry.GetModule<ISettingManager>();
        setting.SetFloat(Utility.Text.Format(SoundGroupVolume, soundGroupName), volume);
        setting.Save();
    }

    private static bool IsValidName(string soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return false;
        }
        return true;
    }

    private static ISoundGroup? Known(ISoundGroup? soundGroup, string soundGroupName)
    {
        if (soundGroup is null)
        {
            Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        }
        return soundGroup;
    }
}
