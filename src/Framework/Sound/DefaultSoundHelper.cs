using Engine;

namespace Framework.Sound;

/// <summary>The sound helper a scene installs by default: its agents play sound clips on the machine's output.</summary>
public class DefaultSoundHelper : Behaviour, ISoundHelper
{
    /// <inheritdoc />
    public virtual ISoundAgentHelper CreateSoundAgentHelper() => new DefaultSoundAgentHelper();
}
