/*
 * Builds a complete running framework for one test. The constructor writes a scene file to a
 * temporary folder, loads it on a headless host and runs frames until the package resources report
 * ready, so a constructed scene can be used at once. The framework entry, the asset root, the
 * audio player and the wrappers' subscriptions are static state, so two scenes must not be alive
 * at the same time. Loads and events advance as frames run, so tests wait through RunUntil or
 * Await instead of blocking on a task.
 */
using Client.Extensions;
using Client.Tests.Shell;
using Engine;
using Engine.Assets;
using Engine.Media;
using Engine.SceneFiles;
using Framework;
using Framework.Localization;
using Framework.Resource;
using Framework.Sound;
using Framework.UI;

namespace Client.Tests.Extensions;

/// <summary>
/// The framework's event, resource, localization, sound and interface-form components on a headless host, on the
/// package route over <see cref="GameResources"/>, with its resources initialised. Form groups: "Background" (depth 1)
/// and "Popup" (depth 2); sound group "Sound" with two agents. The awaitable wrappers start unsubscribed.
/// </summary>
internal sealed class GameScene : IDisposable
{
    private readonly TempFolder m_Folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the scene replaced it, ready for Dispose to put back.
    /// </summary>
    private readonly string m_PreviousRoot = AssetDatabase.Root;

    public GameScene(GameResources resources)
    {
        FrameworkEntry.Shutdown();
        ResetWrappers();
        AudioOutput.Player = null;
        // The file goes under "content", which becomes the asset root below, so LoadScene finds it
        // by the rest of its path. With two dollar signs, single braces are plain JSON and only
        // double braces insert a value.
        m_Folder.Write("content/Assets/Test/Game.scene.json", $$"""
            {
              "objects": [
                { "name": "Framework", "components": [
                    { "type": "Framework.BaseComponent", "fields": { "m_EditorResourceMode": false, "m_JsonHelperTypeName": "Client.Shell.TypedJsonHelper" } },
                    { "type": "Framework.Event.EventComponent" },
                    { "type": "Framework.Resource.ResourceComponent", "fields": {
                        "m_ResourceMode": "Package", "m_ReadOnlyPath": {{Quote(resources.PackageDirectory)}}, "m_ReadWritePath": {{Quote(m_Folder.Combine("readwrite"))}} } },
                    { "type": "Framework.Localization.LocalizationComponent", "fields": { "m_LocalizationHelperTypeName": "Client.Shell.JsonLocalizationHelper" } },
                    { "type": "Framework.Sound.SoundComponent", "fields": { "m_SoundGroups": [ { "name": "Sound", "agentHelperCount": 2 } ] } },
                    { "type": "Framework.UI.UIComponent", "fields": { "m_UIGroups": [ { "name": "Background", "depth": 1 }, { "name": "Popup", "depth": 2 } ] } }
                ] }
              ]
            }
            """);
        Logs = new CapturedLogs();
        AssetDatabase.Root = m_Folder.Combine("content");
        Host = HeadlessHost.CreateForTests();
        SceneLoader.LoadScene("Assets/Test/Game.scene.json");
        Host.RunFrame();
        bool ready = false;
        // Readiness arrives through a callback, so frames must run until the flag flips; if it
        // never does, the wait in RunUntil gives up.
        Resource.InitResources(() => ready = true);
        RunUntil(() => ready, "package resources initialised");
    }

    public HeadlessHost Host { get; }

    public CapturedLogs Logs { get; }

    public ResourceComponent Resource => FrameworkComponents.Get<ResourceComponent>()!;

    public LocalizationComponent Localization => FrameworkComponents.Get<LocalizationComponent>()!;

    public SoundComponent Sound => FrameworkComponents.Get<SoundComponent>()!;

    public UIComponent UI => FrameworkComponents.Get<UIComponent>()!;

    /// <summary>
    /// Gives up after 600 frames or 30 seconds and then shows the last four framework messages,
    /// joined by " | ", as a hint to what went wrong.
    /// </summary>
    public void RunUntil(Func<bool> condition, string because) =>
        Host.RunUntil(condition, maxFrames: 600, timeout: TimeSpan.FromSeconds(30), because: because,
            lastSeen: () => string.Join(" | ", Logs.FrameworkEntries.TakeLast(4).Select(e => e.Message)));

    /// <summary>Runs frames until <paramref name="task"/> has ended.</summary>
    public void Await(Task task, string because) => RunUntil(() => task.IsCompleted, because);

    /// <summary>The result of a task that completed.</summary>
    public static T Value<T>(Task<T> task)
    {
        // Checked first because Result on a pending task would block the thread that has to run
        // the frames.
        Xunit.Assert.True(task.IsCompletedSuccessfully, $"the task completed ({task.Status}: {task.Exception?.InnerException?.Message})");
        return task.Result;
    }

    /// <summary>The framework error of a task that failed.</summary>
    public static FrameworkException Fault(Task task)
    {
        Xunit.Assert.True(task.IsFaulted, $"the task failed ({task.Status})");
        // A task wraps its error in an AggregateException, hence InnerException. IsType accepts
        // exactly FrameworkException, not a subclass.
        return Xunit.Assert.IsType<FrameworkException>(task.Exception!.InnerException);
    }

    public void Dispose()
    {
        // The wrappers let go while the event component still exists, before the host and
        // framework end. The folder goes last because the asset root and the read-write path point
        // into it.
        ResetWrappers();
        Logs.Dispose();
        Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        m_Folder.Dispose();
    }

    /// <summary>The wrappers keep their subscriptions in statics; each scene starts from none.</summary>
    private static void ResetWrappers()
    {
        UIComponentExtension.UnsubscribeEvents();
        SoundComponentExtension.UnsubscribeEvents();
        LocalizationComponentExtension.UnsubscribeEvents();
    }

    /// <summary>
    /// Yields a JSON string literal with its quotes, so backslashes in a path survive: C:\a becomes
    /// "C:\\a".
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
