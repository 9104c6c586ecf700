namespace Framework.Sound;

/// <summary>
/// How a sound is played. The module copies the values when <see cref="ISoundManager.PlaySound(string, string, int, PlaySoundParams?, object?)"/>
/// is called, so one record can be reused for many calls.
/// </summary>
public sealed class PlaySoundParams
{
    /// <summary>Mute this sound within its group.</summary>
    public bool MuteInSoundGroup { get; set; }

    /// <summary>Start again at the end instead of finishing.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume within the group, 0 to 1; the output volume is the group's volume times this.</summary>
    public float VolumeInSoundGroup { get; set; } = 1f;

    /// <summary>Seconds over which the sound rises from silence to its volume.</summary>
    public float FadeInSeconds { get; set; }

    /// <summary>Speed and pitch factor; 1 plays as recorded.</summary>
    public float Pitch { get; set; } = 1f;
}
