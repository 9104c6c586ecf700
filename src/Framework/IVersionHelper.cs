namespace Framework;

/// <summary>Tells the game's versions; installed with <see cref="AppVersion.SetVersionHelper"/>.</summary>
public interface IVersionHelper
{
    /// <summary>The game version text of this build.</summary>
    string GameVersion { get; }

    /// <summary>The internal game version number of this build.</summary>
    int InternalGameVersion { get; }
}
