/*
 * Checks the shipped launcher files against what the launch asks of them: s_Keys gives the text
 * keys with their argument counts, and the template test looks up animations and a video frame.
 * The constructor points AssetDatabase.Root at the repository's content folder and Dispose puts
 * the former root back, so the real files are read. Both localization files go through Parse,
 * which fills a fresh store and returns its raw texts by key for comparison.
 */
using System.Text.RegularExpressions;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Media;
using Framework;
using Framework.Localization;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The launcher's own builtin content: templates and texts (the scene itself is driven by the end-to-end tests).</summary>
public sealed partial class LauncherContentTests : IDisposable
{
    // The keys the launch looks up, with the number of format arguments each is given.
    private static readonly (string Key, int Arguments)[] s_Keys =
    [
        ("ForceUpdate.Title", 0), ("ForceUpdate.Message", 0), ("ForceUpdate.UpdateButton", 0), ("ForceUpdate.QuitButton", 0),
        ("NotReachable.Title", 0), ("NotReachable.Tips", 0), ("NotReachable.RetryButton", 0), ("NotReachable.QuitButton", 0),
        ("UpdateResourceViaCarrierDataNetwork.Title", 0), ("UpdateResourceViaCarrierDataNetwork.Message", 0),
        ("UpdateResourceViaCarrierDataNetwork.UpdateButton", 0), ("UpdateResourceViaCarrierDataNetwork.QuitButton", 0),
        ("UpdateResourceDataNetwork.Message", 1), ("UpdateResource.Tips", 5),
    ];

    private readonly string m_PreviousRoot = AssetDatabase.Root;

    public LauncherContentTests()
    {
        AssetDatabase.Root = Path.Combine(RepositoryRoot, "content");
    }

    public void Dispose() => AssetDatabase.Root = m_PreviousRoot;

    private static string RepositoryRoot
    {
        get
        {
            // The walk starts at the folder of the test binaries and goes up one parent at a time;
            // Parent is null above the drive root, which ends the loop and leads to the exception.
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "ClientCore.slnx")))
                {
                    return d.FullName;
                }
            }
            throw new InvalidOperationException("The repository root (ClientCore.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void Both_forms_of_the_builtin_text_hold_the_same_texts_whose_placeholders_fit_their_arguments()
    {
        Dictionary<string, string> json = Parse(new JsonLocalizationHelper(), "Assets/Launcher/BuiltinLocalization.json");
        Dictionary<string, string> xml = Parse(new XmlLocalizationHelper(), "Assets/Launcher/BuiltinLocalization.xml");

        Assert.Equal(json, xml);
        Assert.Equal(s_Keys.Select(k => k.Key).Order(), json.Keys.Order());
        foreach ((string key, int arguments) in s_Keys)
        {
            // The distinct placeholder numbers must run from 0 without a gap. UpdateResource.Tips
            // takes 5 arguments, so its text must use 0, 1, 2, 3 and 4; without {3} the result is
            // 0, 1, 2, 4 and the test fails. A key with 0 arguments may hold no placeholder.
            int[] used = Placeholder().Matches(json[key]).Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToArray();
            Assert.Equal(Enumerable.Range(0, arguments), used);
        }
    }

    [Fact]
    public void The_splash_templates_can_play_and_the_carousel_has_every_animation_it_asks_for()
    {
        SkeletalAnimationRenderer skeleton = AssetDatabase.Load<SceneObject>("Assets/Launcher/SplashSkeleton.template.json").FindComponentInSubtree<SkeletalAnimationRenderer>(true)!;
        // Comparing null with 0 gives false, so a missing animation fails just like one of zero
        // length.
        Assert.True(skeleton.AnimationState.FindAnimation("kc")?.Duration > 0);
        VideoPlayer video = AssetDatabase.Load<SceneObject>("Assets/Launcher/SplashVideo.template.json").FindComponent<VideoPlayer>()!;
        Assert.True(AssetDatabase.Exists(video.FrameFolder + "/frame_000.png"));
        SkeletalAnimationGraphic carousel = AssetDatabase.Load<SceneObject>("Assets/Launcher/LoadingForm.template.json").FindComponentInSubtree<SkeletalAnimationGraphic>(true)!;
        // Each index needs a pair of animations: for 2 these are 'static_2' and '2'.
        for (int i = 0; i < 5; i++)
        {
            Assert.NotNull(carousel.AnimationState.FindAnimation("static_" + i));
            Assert.NotNull(carousel.AnimationState.FindAnimation(i.ToString()));
        }
    }

    private Dictionary<string, string> Parse(DefaultLocalizationHelper parser, string assetPath)
    {
        // The XML parser takes only the dictionaries of the store's language, so the language must
        // be set before parsing.
        var store = new LocalizationManager { Language = Language.English };
        // The JSON helper is static and shared, so the former one is put back even when the parse
        // fails.
        IJsonHelper? previous = Utility.Json.JsonHelper;
        Utility.Json.SetJsonHelper(new TypedJsonHelper());
        try
        {
            Assert.True(parser.ParseData(store, AssetDatabase.Load<TextAsset>(assetPath).Text, null));
        }
        finally
        {
            Utility.Json.SetJsonHelper(previous);
        }
        // The result below is built from s_Keys alone and would silently drop an extra key of the
        // file; this count catches it.
        Assert.Equal(s_Keys.Length, store.DictionaryCount);
        return s_Keys.ToDictionary(k => k.Key, k => store.GetRawString(k.Key)!);
    }

    /// <summary>
    /// Captures only the number and lets a format follow it, so both {1} and {1:F2} give 1.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();
}
