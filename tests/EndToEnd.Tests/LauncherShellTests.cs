/*
 * Checks the launcher scene in two ways. Two tests load it in-process on a headless host, step
 * frames and read the components through the static GF accessors; the third runs the launcher as a
 * child process in a real window and compares pixels of its screenshot with expected colours. The
 * constructor sets the static persistent path and asset root that the in-process tests need before
 * LauncherScene.Load, while the windowed run receives both folders as arguments.
 */
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.UI;
using Framework;
using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The launcher scene's builtin components: the registry, the splash, the loading form and the builtin data.</summary>
public sealed class LauncherShellTests : IDisposable
{
    /// <summary>
    /// Expected screen colours; Close compares them, allowing a difference of 2 per channel and
    /// ignoring alpha.
    /// </summary>
    private static readonly ColorRgba s_FormBackground = new(20, 26, 36);
    private static readonly ColorRgba s_BarTrack = new(58, 70, 88);
    private static readonly ColorRgba s_BarFill = new(76, 192, 122);

    // The framework's components and the builtin screens; the launch's own components are checked with the launch.
    private static readonly string[] s_ShellAccessors =
    [
        "Base", "Config", "DataNode", "DataTable", "Debugger", "Download", "Entity", "Event", "FileSystem", "Fsm", "Localization",
        "Network", "ObjectPool", "Procedure", "Resource", "Scene", "Setting", "Sound", "UI", "WebRequest",
        "BuiltinData", "Splash", "Loading", "Waiting",
    ];

    private readonly TempFolder m_Temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string m_PreviousPersistent = Application.PersistentPath;

    public LauncherShellTests()
    {
        // The settings component of the scene keeps its file in the persistent folder.
        Application.PersistentPath = m_Temp.Combine("persistent");
        AssetDatabase.Root = Path.Combine(LauncherProcess.RepositoryRoot, "content");
    }

    public void Dispose()
    {
        Application.PersistentPath = m_PreviousPersistent;
        m_Temp.Dispose();
    }

    [Fact]
    public void The_scene_binds_every_accessor_and_shows_the_splash_then_the_loading_form_with_its_bar()
    {
        using HeadlessHost host = HeadlessHost.CreateForTests();
        LauncherScene.Load();
        host.RunFrame();
        foreach (string name in s_ShellAccessors)
        {
            // The property is looked up by name, so renaming an accessor breaks this at run time,
            // not at compile time.
            Assert.True(typeof(GF).GetProperty(name)!.GetValue(null) is not null, $"GF.{name} is bound");
        }
        Assert.NotNull(GF.Splash.Transform.Find("Splash"));
        Assert.Null(GF.Loading.SceneObject.FindComponentInSubtree<LoadingForm>());

        host.RunUntil(() => GF.Splash.Ended, maxFrames: 600, because: "the splash ends");
        // One more frame after Ended, so that the splash's removal and the loading form are in
        // place before they are checked.
        host.RunFrame();

        Assert.Null(GF.Splash.Transform.Find("Splash"));
        LoadingForm form = GF.Loading.SceneObject.FindComponentInSubtree<LoadingForm>()!;
        Assert.NotNull(form);
        GF.Loading.SetProgress(0.5f, "hint");
        // 0.5 has an exact binary form, so an exact comparison works here.
        Assert.Equal(0.5f, form.FindComponentInSubtree<Slider>()!.Value);
    }

    [Fact]
    public void The_scenes_builtin_data_feeds_the_builtin_texts_and_the_build_versions()
    {
        using HeadlessHost host = HeadlessHost.CreateForTests();
        LauncherScene.Load();
        host.RunFrame();

        GF.BuiltinData.InitLocalization();

        Assert.True(GF.Localization.HasRawString("NotReachable.Tips"));
        Assert.True(GF.Localization.HasRawString("UpdateResource.Tips"));
        Assert.Equal("http://127.0.0.1:18080/version.txt", GF.BuiltinData.BuildInfo.checkVersionUrl);
        Assert.Equal(GF.BuiltinData.BuildInfo.gameVersion, AppVersion.GameVersion);
        Assert.Equal(GF.BuiltinData.BuildInfo.internalGameVersion, AppVersion.InternalGameVersion);
    }

    [Fact]
    public void In_a_window_the_loading_form_with_its_bar_covers_the_screen_once_the_splash_has_ended()
    {
        string shot = m_Temp.Combine("shots/loading.png");
        // The frame count has to outlast the splash, since the screenshot is expected to show the
        // loading form.
        string[] args = ["--frames", "300", "--screenshot", shot, "--persistent-dir", m_Temp.Combine("persistent"),
            "--content", Path.Combine(LauncherProcess.RepositoryRoot, "content")];
        LauncherRun run;
        if (LauncherProcess.HasXvfbRun())
        {
            run = LauncherProcess.Run(args, underXvfb: true);
        }
        else
        {
            // Without xvfb-run the window opens on the display of the test's own environment, so
            // one must be set; failing here names what to install instead of showing a launcher
            // error.
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "The windowed test needs xvfb-run (apt-get install -y xvfb xauth) or a display.");
            run = LauncherProcess.Run(args);
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        Texture image = Png.Decode(File.ReadAllBytes(shot));
        // The points are fixed pixel positions, so a change to the window size or the form's
        // layout means choosing them again.
        AssertPixel(image, 20, 20, s_FormBackground, "form background, top-left");
        AssertPixel(image, 300, 200, s_FormBackground, "form background over the scene's own panel");
        // The launch may have reported progress by then: each end of the bar is its track or its fill.
        AssertBar(image, 260, 590, "progress bar, left end");
        AssertBar(image, 1020, 590, "progress bar, right end");
        AssertPixel(image, 1060, 590, s_FormBackground, "right of the progress bar");
        Assert.False(Close(PixelAt(image, 430, 210), s_FormBackground), "the carousel is painted");
    }

    private static ColorRgba PixelAt(Texture image, int x, int y)
    {
        // Pixels are four bytes each in R, G, B, A order, row after row without padding: in an
        // image 1280 wide, (20, 20) starts at (20 * 1280 + 20) * 4 = 102480.
        int i = (y * image.Width + x) * 4;
        return new ColorRgba(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    /// <summary>
    /// Against the form background (20, 26, 36), the colour (22, 24, 36) passes and (23, 26, 36)
    /// does not.
    /// </summary>
    private static bool Close(ColorRgba a, ColorRgba b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    private static void AssertBar(Texture image, int x, int y, string what)
    {
        ColorRgba actual = PixelAt(image, x, y);
        Assert.True(Close(actual, s_BarTrack) || Close(actual, s_BarFill), $"{what} at ({x}, {y}): expected the bar's track or fill, got {actual}");
    }

    private static void AssertPixel(Texture image, int x, int y, ColorRgba expected, string what)
    {
        ColorRgba actual = PixelAt(image, x, y);
        Assert.True(Close(actual, expected), $"{what} at ({x}, {y}): expected {expected}, got {actual}");
    }
}
