using Framework.Resource.Format;
using Platform.HotUpdate;

namespace Client.Shell;

/// <summary>
/// Fixed names the launcher and the game logic share: module folders and files, entry names and the builtin resource
/// group (<see cref="HotUpdate"/>), settings keys (<see cref="Setting"/>) and post-processing effect names
/// (<see cref="Volume"/>).
/// </summary>
public static class Constant
{
    /// <summary>Where the game-logic modules live, what they are called and how they are entered.</summary>
    public static class HotUpdate
    {
        /// <summary>Folder of the game-logic modules.</summary>
        public const string Path = ModuleLayout.GameLogicFolder;

        /// <summary>Folder of the metadata modules.</summary>
        public const string MetadataPath = ModuleLayout.MetadataFolder;

        /// <summary>File name of the game-logic module list.</summary>
        public const string ListFileName = ModuleLayout.GameLogicListFileName;

        /// <summary>File name of the metadata module list.</summary>
        public const string MetadataListFileName = ModuleLayout.MetadataListFileName;

        /// <summary>The resource manager's own name of its resource version list.</summary>
        public const string VersionListName = ResourceFileNames.VersionListFileName;

        /// <summary>Name of the entry module.</summary>
        public const string EntryAssembly = "Game.HotUpdate";

        /// <summary>Type of the game logic's entry point.</summary>
        public const string EntryType = "Game.HotUpdate.Entry";

        /// <summary>Static method of <see cref="EntryType"/> that enters the game logic.</summary>
        public const string EntryPoint = "Start";

        /// <summary>The game logic's component type.</summary>
        public const string LogicComponentType = "Game.HotUpdate.GFX";

        /// <summary>The resource group that must be complete before the game logic loads.</summary>
        public const string BuiltinResourceGroup = "Base";

        /// <summary>Asset path of the game-logic module list: <see cref="Path"/> + "/" + <see cref="ListFileName"/>.</summary>
        public static readonly string ListFilePath;

        /// <summary>Asset path of the metadata module list: <see cref="MetadataPath"/> + "/" + <see cref="MetadataListFileName"/>.</summary>
        public static readonly string MetadataListFilePath;

        /// <summary>
        /// Name of the version file packaged with the application: "version_" + the application version with every "."
        /// replaced by "_" + ".txt" (1.0.3 gives version_1_0_3.txt). Computed once, from the version the engine
        /// reports when this table is first used.
        /// </summary>
        public static readonly string VersionFileName;

        // An explicit static constructor, so the values are fixed at first use and not earlier.
        static HotUpdate()
        {
            ListFilePath = Path + "/" + ListFileName;
            MetadataListFilePath = MetadataPath + "/" + MetadataListFileName;
            VersionFileName = "version_" + Engine.Application.Version.Replace(".", "_", StringComparison.Ordinal) + ".txt";
        }
    }

    /// <summary>Keys of the settings store.</summary>
    public static class Setting
    {
        /// <summary>The name of the chosen language.</summary>
        public const string Language = "Setting.Language";

        /// <summary>When the application was last quit (kept by the game logic).</summary>
        public const string QuitAppTime = "Setting.QuitAppTime";

        /// <summary>Mute flag of a sound group; {0} is the group's name.</summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";

        /// <summary>Volume of a sound group; {0} is the group's name.</summary>
        public const string SoundGroupVolume = "Setting.{0}Volume";

        /// <summary>Mute flag of the music group.</summary>
        public const string MusicMuted = "Setting.MusicMuted";

        /// <summary>Volume of the music group.</summary>
        public const string MusicVolume = "Setting.MusicVolume";

        /// <summary>Mute flag of the sound group.</summary>
        public const string SoundMuted = "Setting.SoundMuted";

        /// <summary>Volume of the sound group.</summary>
        public const string SoundVolume = "Setting.SoundVolume";

        /// <summary>Mute flag of the interface sound group.</summary>
        public const string UISoundMuted = "Setting.UISoundMuted";

        /// <summary>Volume of the interface sound group.</summary>
        public const string UISoundVolume = "Setting.UISoundVolume";
    }

    /// <summary>Names of the post-processing effects the global volume switches; each value is its own name.</summary>
    public static class Volume
    {
        public const string Bloom = "Bloom";
        public const string ChannelMixer = "ChannelMixer";
        public const string ChromaticAberration = "ChromaticAberration";
        public const string ColorAdjustments = "ColorAdjustments";
        public const string ColorCurves = "ColorCurves";
        public const string ColorLookup = "ColorLookup";
        public const string DepthOfField = "DepthOfField";
        public const string FilmGrain = "FilmGrain";
        public const string LensDistortion = "LensDistortion";
        public const string LiftGammaGain = "LiftGammaGain";
        public const string MotionBlur = "MotionBlur";
        public const string PaniniProjection = "PaniniProjection";
        public const string ShadowsMidtonesHighlights = "ShadowsMidtonesHighlights";
        public const string SplitToning = "SplitToning";
        public const string Tonemapping = "Tonemapping";
        public const string Vignette = "Vignette";
        public const string WhiteBalance = "WhiteBalance";
    }
}
