/*
 * Exercises BuiltinDataComponent in a headless scene: how it hands the built-in localization text
 * to the parser, its two plain settings, and the on-screen selector that sets the API host. The
 * localization tests go through LoadWithParser, which installs a recording parser once the scene
 * is up, and then compare the warnings and the texts it received. The selector tests go through
 * LoadSelector, click fixed screen points and judge the state by the texts painted in the last
 * frame: one when closed, five when open, none once removed.
 */
using System.Numerics;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Devices;
using Framework;
using Framework.Localization;
using Xunit;

namespace Client.Tests.Shell;

public sealed class BuiltinDataComponentTests : IDisposable
{
    private const string NotFound = "Builtin localization can not be found or empty.";
    private const string ParseFailure = "Parse builtin localization failure.";

    // The selector's geometry on the 1280-pixel-wide headless screen: its column starts at x 1120.
    private static readonly Vector2 s_MainButton = new(1195, 35);
    /// <summary>
    /// Release is the fourth row: with the first at y 50 to 100 and the others following at the
    /// same height, it spans 200 to 250, and 225 is its middle.
    /// </summary>
    private static readonly Vector2 s_ReleaseRow = new(1195, 225);

    private readonly ShellScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    public static TheoryData<string?, bool, bool, string?> LocalizationCases => new()
    {
        // text (null: no asset), parser answer, parser raises, expected warning
        { null, true, false, NotFound },
        { "", true, false, NotFound },
        { " ", true, false, null },
        { "{\"a\":\"b\"}", false, false, ParseFailure },
        { "{\"a\":\"b\"}", true, true, ParseFailure },
    };

    [Theory]
    [MemberData(nameof(LocalizationCases))]
    public void InitLocalization_passes_the_whole_text_to_the_parser_and_warns_when_it_is_missing_or_fails(
        string? text, bool answer, bool raises, string? warning)
    {
        // A null text leaves the field out, so no asset is referenced; an empty text still writes
        // and references a file. The two ways of having no text are thus tested apart.
        string fields = "{}";
        if (text is not null)
        {
            m_Scene.Write("Assets/Builtin.txt", text);
            fields = """{ "localizationTextAsset": { "asset": "Assets/Builtin.txt" } }""";
        }
        RecordingLocalizationHelper parser = LoadWithParser(fields);
        parser.Answer = answer;
        // The raising case also has Answer set to true, so its warning can only come from the
        // exception being caught.
        parser.Raise = raises ? new FrameworkException("not a dictionary") : null;
        // Capturing starts after the scene has loaded, so warnings logged while loading do not
        // count.
        using var logs = new CapturedLogs();

        GF.BuiltinData.InitLocalization();

        string[] warnings = logs.FrameworkLines(FrameworkLogLevel.Warning);
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.StartsWith(warning, Assert.Single(warnings));
        }
        // Only a missing or empty text stops short of the parser; a failing parse has still
        // received it. The single space is passed on unchanged and without a warning, so white
        // space does not count as empty.
        string[] parsed = warning == NotFound ? [] : [text!];
        Assert.Equal(parsed, parser.Texts);
    }

    [Fact]
    public void InitLocalization_treats_a_destroyed_text_asset_as_missing()
    {
        m_Scene.Write("Assets/Builtin.txt", "{}");
        RecordingLocalizationHelper parser = LoadWithParser("""{ "localizationTextAsset": { "asset": "Assets/Builtin.txt" } }""");
        // Relies on Load returning the instance that the component's field refers to. The case is
        // a reference that was set at load and has died since, not one that was never set.
        EngineObject.DestroyAtOnce(AssetDatabase.Load<TextAsset>("Assets/Builtin.txt"));
        using var logs = new CapturedLogs();

        GF.BuiltinData.InitLocalization();

        Assert.Equal([NotFound], logs.FrameworkLines(FrameworkLogLevel.Warning));
        Assert.Empty(parser.Texts);
    }

    [Fact]
    public void InternalResourceVersion_starts_at_0_and_ApiHostUrl_at_PreRelease_and_both_are_plain_values()
    {
        LoadSelector(show: false);
        BuiltinDataComponent data = GF.BuiltinData;

        Assert.Equal(0, data.InternalResourceVersion);
        Assert.Equal(ApiHostEnum.PreRelease, data.ApiHostUrl);
        data.InternalResourceVersion = 7;
        data.ApiHostUrl = ApiHostEnum.LocalServer;
        Assert.Equal(7, data.InternalResourceVersion);
        Assert.Equal(ApiHostEnum.LocalServer, data.ApiHostUrl);
    }

    [Fact]
    public void The_selector_reads_LocalServer_before_a_choice_and_choosing_Release_sets_the_host_and_removes_it_for_good()
    {
        LoadSelector(show: true);
        m_Scene.Host.RunFrame();
        Assert.Equal(["LocalServer"], Labels());
        // The button's caption is not the current value: it reads LocalServer while the host stays
        // at PreRelease until a row is chosen.
        Assert.Equal(ApiHostEnum.PreRelease, GF.BuiltinData.ApiHostUrl);

        Click(s_MainButton);
        // The main button is painted first and the four rows after it, hence LocalServer twice.
        Assert.Equal(["LocalServer", "LocalServer", "ChangeTimeServer", "PreRelease", "Release"], Labels());

        Click(s_ReleaseRow);
        Assert.Equal(ApiHostEnum.Release, GF.BuiltinData.ApiHostUrl);
        m_Scene.Host.RunFrames(3);
        Assert.Empty(Labels());

        // A click where the button used to be would reopen a selector that was merely closed, so
        // this shows that it is gone.
        Click(s_MainButton);
        Assert.Empty(Labels());
    }

    [Fact]
    public void The_main_button_toggles_the_list_and_takes_a_click_where_the_first_row_overlaps_it()
    {
        LoadSelector(show: true);
        Click(s_MainButton);
        Assert.Equal(5, Labels().Length);

        // y 55 lies in both the main button (10 to 60) and the first row (50 to 100); the main button is drawn first.
        Click(new Vector2(1195, 55));

        // The list closed and the host is unchanged. Had the row taken the click, the host would
        // now be LocalServer.
        Assert.Equal(["LocalServer"], Labels());
        Assert.Equal(ApiHostEnum.PreRelease, GF.BuiltinData.ApiHostUrl);
    }

    /// <summary>
    /// The selector area reaches a little below the last row: 255 and 259 still count as inside,
    /// 260 does not. The x of 1180 lies within the column, so only y decides.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(259, true)]
    [InlineData(260, false)]
    [InlineData(300, false)]
    public void A_press_while_the_list_is_open_closes_it_only_outside_the_selector_area(float y, bool staysOpen)
    {
        LoadSelector(show: true);
        Click(s_MainButton);

        HeadlessHost host = m_Scene.Host;
        // Press and release fall into separate frames, so the press gets a frame of its own to be
        // handled in.
        host.Input.Press(new Vector2(1180, y));
        host.RunFrame();
        host.Input.Release(new Vector2(1180, y));
        host.RunFrames(2);

        Assert.Equal(staysOpen ? 5 : 1, Labels().Length);
        Assert.Equal(ApiHostEnum.PreRelease, GF.BuiltinData.ApiHostUrl);
    }

    /// <summary>
    /// The column starts at x 1120, so 1100 misses it on the left, and 1270 must already count as
    /// outside on the right. The y of 30 is level with the main button, so only x decides.
    /// </summary>
    [Theory]
    [InlineData(1100, 30)]
    [InlineData(1270, 30)]
    public void A_press_left_or_right_of_the_column_closes_the_list(float x, float y)
    {
        LoadSelector(show: true);
        Click(s_MainButton);

        Click(new Vector2(x, y));

        Assert.Single(Labels());
    }

    [Fact]
    public void A_second_loaded_scene_removes_the_selector_after_the_pass_that_saw_it()
    {
        LoadSelector(show: true);
        m_Scene.Host.RunFrame();
        Engine.Scene game = m_Scene.Host.World.CreateScene("Game");

        m_Scene.Host.RunFrame();
        // The first frame with two scenes still paints the selector; the next one no longer does.
        Assert.Single(Labels());

        m_Scene.Host.RunFrame();
        Assert.Empty(Labels());

        // Going back to a single scene must not bring the selector back.
        m_Scene.Host.World.UnloadScene(game);
        m_Scene.Host.RunFrames(2);
        Assert.Empty(Labels());
    }

    /// <summary>
    /// Loads the scene and runs a frame before installing the recording parser, so the recorder is
    /// the last helper set when InitLocalization is called. Callers set Answer and Raise on the
    /// returned parser before that call.
    /// </summary>
    private RecordingLocalizationHelper LoadWithParser(string builtinDataFields)
    {
        m_Scene.Load(
            """
            { "name": "Framework", "components": [
                { "type": "Framework.BaseComponent" }, { "type": "Framework.Event.EventComponent" },
                { "type": "Framework.Localization.LocalizationComponent" } ] }
            """,
            SceneText.Builtin(SceneText.Component("Client.Shell.BuiltinDataComponent", builtinDataFields)));
        m_Scene.Host.RunFrame();
        var parser = new SceneObject("Parser").AttachComponent<RecordingLocalizationHelper>();
        FrameworkEntry.GetModule<ILocalizationManager>().SetLocalizationHelper(parser);
        return parser;
    }

    /// <summary>
    /// With the $$ prefix only doubled braces interpolate, so the single ones stay JSON. The flag
    /// is spelled out because C# would format a bool as True or False, which JSON does not accept.
    /// </summary>
    private void LoadSelector(bool show)
    {
        m_Scene.Load(SceneText.Framework,
            SceneText.Builtin(SceneText.Component("Client.Shell.BuiltinDataComponent", $$"""{ "isShow": {{(show ? "true" : "false")}} }""")));
        m_Scene.Host.RunFrame();
    }

    /// <summary>
    /// The extra frames let the click be handled and the outcome repainted before a caller reads
    /// Labels.
    /// </summary>
    private void Click(Vector2 position)
    {
        m_Scene.Host.Input.Click(position);
        m_Scene.Host.RunFrames(3);
    }

    /// <summary>The texts the GUI painted in the last frame, in painting order.</summary>
    private string[] Labels()
    {
        var labels = new List<string>();
        foreach (DrawCommand command in m_Scene.Host.DrawList.Commands)
        {
            if (command.Kind == DrawKind.Text && command.Text is not null)
            {
                labels.Add(command.Text);
            }
        }
        return labels.ToArray();
    }
}
