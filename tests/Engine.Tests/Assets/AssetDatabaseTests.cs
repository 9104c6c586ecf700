/*
 * Checks loading of assets by path: which paths are refused, what each kind of file turns into,
 * and how failures are reported. Each test writes its files through a TempContent and reads them
 * back through the static AssetDatabase, so the content has to exist before the first load. Later
 * tests hand bytes to LoadFromBytes instead, where a callback supplies the assets a template
 * refers to. Several checks depend on order, because a loaded asset is kept until it is destroyed.
 */
using Engine.Assets;
using Engine.SceneFiles;
using Engine.Tests.SceneFiles;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit builds a new instance for each test case, so a test starts with fresh content and disposes
/// it at its end.
/// </summary>
public sealed class AssetDatabaseTests : IDisposable
{
    private readonly TempContent m_Content = new();

    public void Dispose() => m_Content.Dispose();

    [Theory]
    [InlineData("", "empty")]
    [InlineData("Assets/../outside.txt", "'..' part")]
    [InlineData("Assets/a/../../outside.txt", "'..' part")]
    [InlineData("Assets/./a.txt", "'.' part")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("Assets\\a.txt", "forward slashes")]
    [InlineData("Other/a.txt", "start with \"Assets/\"")]
    [InlineData("Assets//a.txt", "empty part")]
    [InlineData("Assets/a\0.txt", "not allowed")]
    public void Paths_that_could_leave_the_root_are_refused_with_a_clear_error(string path, string reason)
    {
        // Both '..' rows come out at this file once the path is normalised. Because it exists, a
        // refusal can't be mistaken for a missing file.
        File.WriteAllText(Path.Combine(m_Content.RootPath, "outside.txt"), "secret");
        var e = Assert.Throws<ArgumentException>(() => AssetDatabase.Load<TextAsset>(path));
        Assert.Contains(reason, e.Message);
        // Exists applies the same path rules and throws; answering false would hide a malformed
        // path as a mere absence.
        Assert.Throws<ArgumentException>(() => AssetDatabase.Exists(path));
    }

    [Fact]
    public void Assets_load_by_extension_and_are_kept_per_path()
    {
        m_Content.Write("Assets/Data/words.json", "{\"a\": \"b\"}");
        // The first three bytes are the UTF-8 byte order mark and 0x68 0x69 is "hi". Text drops
        // the mark, while Bytes keeps the full five.
        m_Content.Write("Assets/Data/blob.bin", new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0x69 });
        m_Content.Write("Assets/Art/dot.png", Png.Encode(1, 1, [1, 2, 3, 4]));
        // The type is given by its full name, and the enum value by its name, "Busy". The record's
        // Name becomes "Info", so the whole ".asset.json" ending is removed, not just ".json".
        m_Content.Write("Assets/Build/Info.asset.json",
            """{"type": "Engine.Tests.SceneFiles.SampleRecord", "fields": {"gameVersion": "1.0.3", "internalGameVersion": 4, "mood": "Busy"}}""");

        TextAsset words = AssetDatabase.Load<TextAsset>("Assets/Data/words.json");
        Assert.Equal("{\"a\": \"b\"}", words.Text);
        Assert.Equal("words", words.Name);
        // Asserts the same reference, not equal text: a second load must return the object already
        // made.
        Assert.Same(words, AssetDatabase.Load<TextAsset>("Assets/Data/words.json"));
        TextAsset blob = AssetDatabase.Load<TextAsset>("Assets/Data/blob.bin");
        Assert.Equal("hi", blob.Text);
        Assert.Equal(5, blob.Bytes.Length);

        Texture dot = AssetDatabase.Load<Texture>("Assets/Art/dot.png");
        Assert.Equal([1, 2, 3, 4], dot.Pixels);
        Assert.Equal("dot", dot.Name);
        // Any file can also be read as raw bytes.
        Assert.Equal(0x89, AssetDatabase.Load<TextAsset>("Assets/Art/dot.png").Bytes[0]);

        SampleRecord info = AssetDatabase.Load<SampleRecord>("Assets/Build/Info.asset.json");
        Assert.Equal(("1.0.3", 4, Mood.Busy, "Info"), (info.gameVersion, info.internalGameVersion, info.mood, info.Name));
        // Asking by the base type gives back the same object, so a request needs a compatible
        // type, not the exact one used first.
        Assert.Same(info, AssetDatabase.Load<DataRecord>("Assets/Build/Info.asset.json"));

        // Destroying an asset ends its stay in the database. The next load of that path has to
        // build a new object rather than return the dead one.
        EngineObject.DestroyAtOnce(words);
        Assert.NotSame(words, AssetDatabase.Load<TextAsset>("Assets/Data/words.json"));
        Assert.True(AssetDatabase.Exists("Assets/Data/words.json"));
        Assert.False(AssetDatabase.Exists("Assets/Data/none.json"));
    }

    [Fact]
    public void Wrong_type_missing_file_and_scene_files_are_refused()
    {
        m_Content.Write("Assets/a.txt", "x");
        m_Content.Write("Assets/Main.scene.json", "{\"objects\": []}");

        // The file itself is fine here; the extension made it a TextAsset, and the message must
        // name both the found and the requested type.
        var wrong = Assert.Throws<AssetLoadException>(() => AssetDatabase.Load<Texture>("Assets/a.txt"));
        Assert.Contains("is a TextAsset, not a Texture", wrong.Message);
        var missing = Assert.Throws<AssetLoadException>(() => AssetDatabase.Load<TextAsset>("Assets/none.txt"));
        Assert.Contains("not found", missing.Message);
        // A scene is loaded through another call, so the error has to point the caller there.
        var scene = Assert.Throws<AssetLoadException>(() => AssetDatabase.Load<SceneObject>("Assets/Main.scene.json"));
        Assert.Contains("SceneLoader.LoadScene", scene.Message);
    }

    [Fact]
    public void Malformed_assets_name_the_path_and_the_problem()
    {
        // Four correct signature bytes followed by junk, seven bytes in total, which is shorter
        // than the eight-byte PNG signature.
        m_Content.Write("Assets/bad.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        // Twelve bytes make up just the RIFF/WAVE header, with no chunk after it, hence the
        // complaint about the format chunk.
        m_Content.Write("Assets/bad.wav", "RIFF....WAVE");
        m_Content.Write("Assets/Bad.asset.json", """{"type": "Engine.Tests.SceneFiles.SampleRecord", "fields": {"internalGameVersion": "four"}}""");
        // Sample is a component, so the name resolves to a real type that still can't serve as a
        // data record.
        m_Content.Write("Assets/Wrong.asset.json", """{"type": "Engine.Tests.SceneFiles.Sample"}""");

        Assert.Contains("Assets/bad.png", Assert.Throws<AssetLoadException>(() => AssetDatabase.Load<Texture>("Assets/bad.png")).Message);
        Assert.Contains("no format chunk", Assert.Throws<AssetLoadException>(() => AssetDatabase.Load<SoundClip>("Assets/bad.wav")).Message);
        // Assert.Throws wants the exact type: faults inside asset JSON surface as
        // SceneFileException, unlike the broken image and sound above. Field joins the short type
        // name and the field name.
        var record = Assert.Throws<SceneFileException>(() => AssetDatabase.Load<DataRecord>("Assets/Bad.asset.json"));
        Assert.Equal("SampleRecord.internalGameVersion", record.Field);
        Assert.Contains("not a concrete DataRecord type", Assert.Throws<SceneFileException>(() => AssetDatabase.Load<DataRecord>("Assets/Wrong.asset.json")).Message);
    }

    [Fact]
    public void Bytes_from_elsewhere_load_as_the_same_kinds_of_asset()
    {
        byte[] png = Png.Encode(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        // Nothing is written at this path. It serves to pick the decoder by extension and to give
        // the name "bar".
        var texture = (Texture)AssetDatabase.LoadFromBytes("Assets/UI/bar.png", png, typeof(Texture));
        Assert.Equal((2, 1, "bar"), (texture.Width, texture.Height, texture.Name));

        byte[] template = System.Text.Encoding.UTF8.GetBytes(
            """{"name": "Form", "components": [{"type": "Engine.Tests.SceneFiles.Sample", "fields": {"Text": {"asset": "Assets/UI/label.txt"}}}]}""");
        var requested = new List<string>();
        // The callback stands in for the database when the template's references are resolved.
        // label.txt exists nowhere on disk, so the text can come from no other source.
        var sample = (Sample)AssetDatabase.LoadFromBytes("Assets/UI/Form.template.json", template, typeof(Sample), (path, type) =>
        {
            requested.Add(path);
            return new TextAsset("label", "from the pack");
        });
        Assert.Equal("from the pack", sample.Text!.Text);
        Assert.Equal(["Assets/UI/label.txt"], requested);
        // The template's object is built outside a scene; loading it must not place it in one.
        Assert.Null(sample.SceneObject.Scene);
    }

    [Fact]
    public void A_template_that_refers_to_itself_is_refused()
    {
        // The Other field names the very file being loaded. Without a check for this, resolving it
        // would start the same load again without end.
        m_Content.Write("Assets/Loop.template.json",
            """{"name": "Loop", "components": [{"type": "Engine.Tests.SceneFiles.Sample", "fields": {"Other": {"asset": "Assets/Loop.template.json"}}}]}""");
        var e = Assert.Throws<SceneFileException>(() => AssetDatabase.Load<SceneObject>("Assets/Loop.template.json"));
        Assert.Contains("refers to itself", e.Message);
    }
}
