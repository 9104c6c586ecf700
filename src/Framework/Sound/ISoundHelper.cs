namespace Framework.Sound;

/// <summary>Makes the agent helpers that play sounds; the scene installs one (see <see cref="DefaultSoundHelper"/>).</summary>
public interface ISoundHelper
{
    /// <summary>A new agent helper for a group's agent.</summary>
    ISoundAgentHelper CreateSoundAgentHelper();
}
