/*
 * Loads templates from a loose resource folder and checks where the texture they name is looked
 * up. The constructor writes a texture and two templates under one folder and points the engine's
 * own asset root at another, empty one, so a texture that loads can only have come from the editor
 * root. It then starts a headless host with the resource component in editor mode, and the test
 * drives frames until both loads answer. Dispose undoes the static state and removes the folder.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Framework.Event;
using Framework.Resource;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>In editor resource mode, an asset a loose template names is read from the editor asset root as well.</summary>
public sealed class EditorAssetReferenceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string m_PreviousRoot = AssetDatabase.Root;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("editor-asset-reference-").FullName;
    private readonly HeadlessHost m_Host;
    private readonly ResourceComponent m_Resource;

    public EditorAssetReferenceTests()
    {
        FrameworkEntry.Shutdown();
        string resources = Path.Combine(m_Folder, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Assets", "Game"));
        // Unequal sides, 3 by 2, let the test recognise this texture by its size.
        File.WriteAllBytes(Path.Combine(resources, "Assets", "Game", "Box.png"), Png.Encode(Texture.Solid(3, 2, ColorRgba.White)));
        File.WriteAllText(Path.Combine(resources, "Assets", "Game", "Box.template.json"),
            """{ "name": "Box", "components": [ { "type": "Engine.UI.Image", "fields": { "m_Texture": { "asset": "Assets/Game/Box.png" } } } ] }""");
        File.WriteAllText(Path.Combine(resources, "Assets", "Game", "Broken.template.json"),
            """{ "name": "Broken", "components": [ { "type": "Engine.UI.Image", "fields": { "m_Texture": { "asset": "Assets/Game/None.png" } } } ] }""");
        // The engine's own asset root holds none of them.
        AssetDatabase.Root = Directory.CreateDirectory(Path.Combine(m_Folder, "builtin")).FullName;
        m_Host = HeadlessHost.CreateForTests();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        m_Resource = framework.AttachComponent<ResourceComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);
        // Set before the first frame runs, so no frame passes with the component in another mode.
        m_Resource.SetEditorResourceMode(true, resources);
        m_Host.RunFrame();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        // Deleted last, once the host and modules that read from it are closed.
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void A_template_naming_a_texture_loads_with_the_texture_from_the_editor_root_and_a_missing_one_fails_naming_it()
    {
        var answers = new List<(string Name, object? Asset, string? Error)>();
        var callbacks = new LoadAssetCallbacks(
            (name, asset, _, _) => answers.Add((name, asset, null)),
            (name, _, error, _) => answers.Add((name, null, error)));

        m_Resource.LoadAsset("Assets/Game/Box.template.json", callbacks);
        m_Resource.LoadAsset("Assets/Game/Broken.template.json", callbacks);
        // The two loads may answer in either order, so the checks below find each answer by its
        // name.
        m_Host.RunUntil(() => answers.Count == 2, maxFrames: 100, because: "both loads answered");

        var box = Assert.IsType<SceneObject>(answers.Single(a => a.Name.EndsWith("Box.template.json", StringComparison.Ordinal)).Asset);
        Texture texture = box.FindComponent<Image>()!.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        string error = answers.Single(a => a.Name.EndsWith("Broken.template.json", StringComparison.Ordinal)).Error!;
        // The error has to name the texture that was not found, not just the template that was
        // requested.
        Assert.Contains("Assets/Game/None.png", error);
    }
}
