using Client.Shell;
using Framework;
using Framework.Fsm;
using Framework.Localization;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Prepares the client on entry (language, resource variant, sound settings, builtin texts) and, at its first update,
/// takes the route by resource mode: editor resources to <c>ProcedureLoadHotUpdate</c>, package mode to
/// <see cref="ProcedureInitResources"/>, every other mode to <see cref="ProcedureCheckVersion"/> against the remote
/// source.
/// </summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    // Bit n set: language number n is supported (numbers up to 45).
    private const long SupportedLanguageMask = 0x20901c004300;
    private const int HighestSupportedLanguage = 45;

    private static readonly string[] s_SoundGroupNames = ["Music", "Sound", "UISound"];
    private static readonly string[] s_SoundGroupMuted = [Constant.Setting.MusicMuted, Constant.Setting.SoundMuted, Constant.Setting.UISoundMuted];
    private static readonly string[] s_SoundGroupVolume = [Constant.Setting.MusicVolume, Constant.Setting.SoundVolume, Constant.Setting.UISoundVolume];

    /// <summary>True when <paramref name="language"/> is one the client ships texts and resources for.</summary>
    public static bool IsSupported(Language language)
    {
        int number = (int)language;
        return number <= HighestSupportedLanguage && (SupportedLanguageMask & (1L << number)) != 0;
    }

    /// <summary>The resource variant of <paramref name="language"/>; "en" for every language without one.</summary>
    public static string GetVariant(Language language) => language switch
    {
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.English => "en",
        Language.Italian => "it",
        Language.Japanese => "ja",
        Language.Korean => "ko",
        Language.PortugueseBrazil => "pt",
        Language.PortuguesePortugal => "pt",
        Language.Russian => "ru",
        Language.Spanish => "es",
        _ => "en",
    };

    /// <summary>
    /// Reads a stored language: a name of the enumeration in exact case, or an unsigned decimal that fits a byte, taken
    /// as the number itself. Anything else (blanks, other case, lists, signs, larger numbers) is refused.
    /// </summary>
    public static bool TryParseLanguage(string? text, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        if (char.IsAsciiDigit(text[0]))
        {
            int value = 0;
            foreach (char c in text)
            {
                if (!char.IsAsciiDigit(c))
                {
                    return false;
                }
                value = value * 10 + (c - '0');
                if (value > byte.MaxValue)
                {
                    return false;
                }
            }
            language = (Language)value;
            return true;
        }
        foreach (Language candidate in Enum.GetValues<Language>())
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.Ordinal))
            {
                language = candidate;
                return true;
            }
        }
        return false;
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureLaunch");
        InitLanguageSettings();
        InitCurrentVariant();
        InitSoundSettings();
        GF.BuiltinData.InitLocalization();
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GF.Base.EditorResourceMode)
        {
            Log.Info("Editor resource mode detected.");
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
        else if (GF.Resource.ResourceMode == ResourceMode.Package)
        {
            Log.Info("Package resource mode detected.");
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            Log.Info("Updatable resource mode detected.");
            procedureOwner.SetData<VarBoolean>(ProcedureDataKey.CheckRemote, true);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    private static void InitLanguageSettings()
    {
        if (GF.Base.EditorResourceMode && GF.Base.EditorLanguage != Language.Unspecified)
        {
            return;
        }
        Language language = GF.Localization.Language;
        if (GF.Setting.HasSetting(Constant.Setting.Language) && TryParseLanguage(GF.Setting.GetString(Constant.Setting.Language), out Language stored))
        {
            language = stored;
        }
        if (!IsSupported(language))
        {
            language = Language.English;
            GF.Setting.SetString(Constant.Setting.Language, nameof(Language.English));
            GF.Setting.Save();
        }
        GF.Localization.Language = language;
        Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (GF.Base.EditorResourceMode)
        {
            return;
        }
        GF.Resource.SetCurrentVariant(GetVariant(GF.Localization.Language));
        Log.Info("Init current variant complete.");
    }

    private static void InitSoundSettings()
    {
        for (int i = 0; i < s_SoundGroupNames.Length; i++)
        {
            GF.Sound.Mute(s_SoundGroupNames[i], GF.Setting.GetBool(s_SoundGroupMuted[i], false));
            GF.Sound.SetVolume(s_SoundGroupNames[i], GF.Setting.GetFloat(s_SoundGroupVolume[i], 1f));
        }
        Log.Info("Init sound settings complete.");
    }
}
