/*
 * Follows LocalizationManager.ReadData from request to event: the manager asks its loader for the
 * asset, lets the helper parse it, gives the asset back and raises ReadDataSuccess or
 * ReadDataFailure. The scripted loader serves assets registered by the test, lists what was loaded
 * and unloaded, and can hold its answers until CompleteAll. The constructor connects helper,
 * loader and handlers, and each event is flattened into one string in m_Events. The last test uses
 * the builtin loader and real files instead.
 */
using System.Globalization;
using Engine.Assets;
using Framework.Localization;
using Xunit;

namespace Framework.Tests.Localization;

public sealed class LocalizationReadDataTests : IDisposable
{
    private readonly LocalizationManager m_Manager = new();
    private readonly ScriptedDictionaryLoader m_Loader = new();
    private readonly List<string> m_Events = [];

    public LocalizationReadDataTests()
    {
        m_Manager.SetLocalizationHelper(new DefaultLocalizationHelper());
        m_Manager.SetAssetLoader(m_Loader);
        // HasRawString is evaluated inside the handler, so parsed=True proves that the entries
        // were stored before success was raised. The invariant culture keeps the duration as 0.25
        // whatever the machine's settings.
        m_Manager.ReadDataSuccess += (_, e) =>
            m_Events.Add($"success {e.DictionaryAssetName} {e.Duration.ToString(CultureInfo.InvariantCulture)} {e.UserData} parsed={m_Manager.HasRawString("Title")}");
        m_Manager.ReadDataFailure += (_, e) => m_Events.Add($"failure {e.DictionaryAssetName} {e.UserData}: {e.ErrorMessage}");
    }

    public void Dispose() => m_Manager.Shutdown();

    [Fact]
    public void A_read_parses_the_asset_then_reports_success_and_gives_the_asset_back()
    {
        // The real line break separates two entries, while the escaped one reaches the helper as a
        // backslash and n, stays within the Body line and is unescaped there.
        m_Loader.Add("Assets/Dict.txt", "Title\tHello\nBody\tLine one\\nLine two");
        m_Manager.ReadData("Assets/Dict.txt", "mine");

        Assert.Equal(["success Assets/Dict.txt 0.25 mine parsed=True"], m_Events);
        Assert.Equal("Line one\nLine two", m_Manager.GetString("Body"));
        Assert.Equal(["Assets/Dict.txt"], m_Loader.Loaded);
        Assert.Single(m_Loader.Unloaded);
    }

    [Fact]
    public void A_read_answered_later_reports_then()
    {
        // The loader now holds its answer, so ReadData returns with no event raised.
        m_Loader.Immediate = false;
        m_Loader.Add("Assets/Dict.txt", "Title\tHello");
        m_Manager.ReadData("Assets/Dict.txt");
        Assert.Empty(m_Events);
        m_Loader.CompleteAll();
        // Missing user data formats as empty text, which leaves two spaces before parsed.
        Assert.Equal(["success Assets/Dict.txt 0.25  parsed=True"], m_Events);
    }

    [Fact]
    public void An_asset_that_does_not_load_reports_failure_naming_it_and_the_cause()
    {
        m_Manager.ReadData("Assets/Missing.txt", 7);
        string e = Assert.Single(m_Events);
        Assert.StartsWith("failure Assets/Missing.txt 7: ", e);
        Assert.Contains("no such asset", e);
        // Nothing was loaded, so there is nothing to give back.
        Assert.Empty(m_Loader.Unloaded);
    }

    /// <summary>
    /// One text lacks a tab and the other repeats a key. Both make the helper return false, which
    /// the manager reports as a failure; the asset did load, so it must still be released.
    /// </summary>
    [Theory]
    [InlineData("no tab on this line", "localization helper")]
    [InlineData("Title\tOne\nTitle\tTwo", "localization helper")]
    public void An_asset_the_helper_rejects_reports_failure_and_is_still_given_back(string text, string fragment)
    {
        using LogCapture log = new();
        m_Loader.Add("Assets/Bad.txt", text);
        m_Manager.ReadData("Assets/Bad.txt");
        Assert.Contains(fragment, Assert.Single(m_Events));
        Assert.Single(m_Loader.Unloaded);
    }

    [Fact]
    public void An_asset_of_a_kind_no_helper_reads_reports_failure()
    {
        using LogCapture log = new();
        m_Loader.Add("Assets/Number.txt", 42);
        m_Manager.ReadData("Assets/Number.txt");
        Assert.StartsWith("failure Assets/Number.txt", Assert.Single(m_Events));
        // The warning names the runtime type of the asset, here a boxed int.
        Assert.True(log.Has(FrameworkLogLevel.Warning, "System.Int32"));
    }

    [Fact]
    public void A_helper_that_raises_while_reading_reports_failure_with_the_error()
    {
        // The content does not matter, because ThrowingHelper throws before looking at it.
        m_Loader.Add("Assets/Dict.txt", "\tno key");
        m_Manager.SetLocalizationHelper(new ThrowingHelper());
        m_Manager.ReadData("Assets/Dict.txt");
        // Unlike a direct ParseData call, a read turns the helper's exception into a failure event
        // and does not raise it to the caller.
        Assert.Contains("parser broke", Assert.Single(m_Events));
        Assert.Single(m_Loader.Unloaded);
    }

    [Fact]
    public void Reads_are_refused_at_once_without_a_name_a_loader_or_a_helper()
    {
        Assert.Throws<FrameworkException>(() => m_Manager.ReadData(""));
        // This manager gains its parts step by step: the first read lacks both loader and helper,
        // the second only the helper.
        var bare = new LocalizationManager();
        Assert.Throws<FrameworkException>(() => bare.ReadData("Assets/Dict.txt"));
        bare.SetAssetLoader(m_Loader);
        Assert.Throws<FrameworkException>(() => bare.ReadData("Assets/Dict.txt"));
        // The checks come before any request, so the loader was never asked.
        Assert.Empty(m_Loader.Loaded);
    }

    [Fact]
    public void A_second_answer_for_one_read_and_answers_after_shutdown_are_ignored()
    {
        using LogCapture log = new();
        m_Loader.Add("Assets/Dict.txt", "Title\tHello");
        m_Manager.ReadData("Assets/Dict.txt");
        // Last gives the callbacks of the latest read, which has already succeeded, so calling
        // failure by hand delivers a second answer to the same read.
        var (success, failure, userData) = m_Loader.Last;
        failure("Assets/Dict.txt", "late", userData);
        Assert.Single(m_Events);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "reported twice"));

        m_Loader.Immediate = false;
        m_Manager.ReadData("Assets/Dict.txt");
        // Shutdown comes while the read is still waiting. Its answer then arrives through
        // CompleteAll, and either outcome would add a second event if it were not ignored.
        m_Manager.Shutdown();
        m_Loader.CompleteAll();
        Assert.Single(m_Events);
    }

    [Fact]
    public void The_builtin_loader_reads_text_assets_of_the_engine_asset_folder()
    {
        string previous = AssetDatabase.Root;
        string root = Directory.CreateTempSubdirectory("localization-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Assets", "Localization"));
            // The file starts with a byte order mark; if it were kept, the key would no longer be
            // Title and the lookup below would fail.
            File.WriteAllText(Path.Combine(root, "Assets", "Localization", "Dict.txt"), "\uFEFFTitle\tBuiltin");
            AssetDatabase.Root = root;
            // Replaces the scripted loader that the constructor installed; the event handlers stay
            // connected.
            m_Manager.SetAssetLoader(BuiltinLocalizationAssetLoader.Instance);

            m_Manager.ReadData("Assets/Localization/Dict.txt");
            m_Manager.ReadData("Assets/Localization/Missing.txt");
            // A path that climbs out of Assets ends in a failure event, as a missing file does,
            // and raises nothing to the caller.
            m_Manager.ReadData("Assets/../outside.txt");

            Assert.Equal("Builtin", m_Manager.GetRawString("Title"));
            Assert.Equal(3, m_Events.Count);
            Assert.StartsWith("success Assets/Localization/Dict.txt", m_Events[0]);
            Assert.StartsWith("failure Assets/Localization/Missing.txt", m_Events[1]);
            Assert.StartsWith("failure Assets/../outside.txt", m_Events[2]);
        }
        finally
        {
            // The static root is restored even when an assertion fails, and before its folder is
            // deleted.
            AssetDatabase.Root = previous;
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class ThrowingHelper : DefaultLocalizationHelper
    {
        public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData) =>
            throw new InvalidOperationException("parser broke");
    }
}
