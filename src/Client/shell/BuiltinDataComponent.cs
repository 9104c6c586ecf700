using System.Drawing;
using Engine;
using Engine.Assets;
using Engine.SceneFiles;
using Framework;
using Framework.Localization;

namespace Client.Shell;

/// <summary>
/// The data the client needs before any resource is loaded: the build information record, the builtin localization
/// text, the internal resource version accepted by the version check, and the API host the game logic talks to. With
/// <c>isShow</c> set in the scene it draws a host selector at the top right of the screen (for test builds): a button
/// that opens a list of the four hosts; choosing one sets <see cref="ApiHostUrl"/> and removes the selector for good,
/// and so does the game logic loading a scene of its own.
/// </summary>
public class BuiltinDataComponent : FrameworkComponent
{
    private const float SelectorRight = 160f;
    private const float SelectorTop = 10f;
    private const float ButtonWidth = 150f;
    private const float ButtonHeight = 50f;
    private const float RowTop = 50f;

#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private BuildInfo buildInfo = null!;

    [SceneField]
    private TextAsset? localizationTextAsset;

    [SceneField]
    private ApiHostEnum m_ApiHostUrl = ApiHostEnum.PreRelease;

    [SceneField]
    private bool isShow;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    // Index i stands for the ApiHostEnum value i.
    private readonly string[] m_Options = ["LocalServer", "ChangeTimeServer", "PreRelease", "Release"];
    private int m_SelectedIndex;
    private bool m_IsDropdownOpen;

    /// <summary>The build information record (a required scene setting; null when the scene leaves it unset).</summary>
    public BuildInfo BuildInfo => buildInfo;

    /// <summary>The internal resource version accepted by the version check; 0 until a check has stored one.</summary>
    public int InternalResourceVersion { get; set; }

    /// <summary>The API host chosen for the game logic.</summary>
    public ApiHostEnum ApiHostUrl
    {
        get => m_ApiHostUrl;
        set => m_ApiHostUrl = value;
    }

    /// <summary>
    /// Feeds the builtin localization text, whole and unchanged, to the localization component's configured parser.
    /// A missing or empty text logs "Builtin localization can not be found or empty."; a parse that fails logs
    /// "Parse builtin localization failure." In both cases the launch goes on with whatever the store holds.
    /// </summary>
    public void InitLocalization()
    {
        if (!EngineObject.IsAlive(localizationTextAsset) || string.IsNullOrEmpty(localizationTextAsset!.Text))
        {
            Log.Warning("Builtin localization can not be found or empty.");
            return;
        }
        LocalizationComponent localization = GF.Localization;
        if (!EngineObject.IsAlive(localization))
        {
            Log.Warning("Parse builtin localization failure. There is no localization component.");
            return;
        }
        bool parsed;
        try
        {
            parsed = localization.ParseData(localizationTextAsset.Text);
        }
        catch (Exception e)
        {
            // A builtin text the parser rejects must not stop the launch; what it added before failing stays.
            Log.Warning("Parse builtin localization failure. {0}", e);
            return;
        }
        if (!parsed)
        {
            Log.Warning("Parse builtin localization failure.");
        }
    }

    /// <inheritdoc />
    protected override void OnGuiPass()
    {
        if (!isShow)
        {
            return;
        }
        if (SceneLoader.LoadedSceneCount >= 2)
        {
            // The game logic has loaded a scene of its own: this pass still draws, no later one does.
            isShow = false;
        }
        float left = Screen.Width - SelectorRight;
        if (Gui.Button(new RectangleF(left, SelectorTop, ButtonWidth, ButtonHeight), m_Options[m_SelectedIndex]))
        {
            m_IsDropdownOpen = !m_IsDropdownOpen;
        }
        if (!m_IsDropdownOpen)
        {
            return;
        }
        for (int i = 0; i < m_Options.Length; i++)
        {
            if (Gui.Button(new RectangleF(left, RowTop + ButtonHeight * i, ButtonWidth, ButtonHeight), m_Options[i]))
            {
                m_SelectedIndex = i;
                m_IsDropdownOpen = false;
                isShow = false;
                ApiHostUrl = (ApiHostEnum)Math.Clamp(i, (int)ApiHostEnum.LocalServer, (int)ApiHostEnum.Release);
            }
        }
        GuiEvent current = Gui.CurrentEvent;
        if (m_IsDropdownOpen && current.Kind == GuiEventKind.PointerDown && !InSelectorArea(left, current.Position.X, current.Position.Y))
        {
            m_IsDropdownOpen = false;
        }
    }

    // The half-open area of the main button, the rows and a further 10 pixels below the last row.
    private bool InSelectorArea(float left, float x, float y) =>
        x >= left && x < left + ButtonWidth && y >= SelectorTop && y < SelectorTop + ButtonHeight * (m_Options.Length + 1);
}
