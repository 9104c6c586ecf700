/*
 * Writes small JSON scene files to a temporary content folder and loads them through SceneLoader
 * on a headless host. The tests cover field values, references between objects, the order of
 * callbacks, scene replacement, prefetching and the errors for bad files. Three string helpers
 * build the JSON, while Sample supplies one field per supported kind and OrderProbe records its
 * callbacks in a static log. A failed load must name file, object and field, and leave the scenes
 * already loaded untouched.
 */
using System.Numerics;
using Engine.Assets;
using Engine.SceneFiles;
using Xunit;

namespace Engine.Tests.SceneFiles;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Scene files name component types by full name with namespace, so moving or renaming these
    /// classes breaks the JSON below.
    /// </summary>
    private const string SampleType = "Engine.Tests.SceneFiles.Sample";
    private const string ProbeType = "Engine.Tests.SceneFiles.OrderProbe";
    private readonly TempContent m_Content = new();
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    /// <summary>
    /// The log is static and outlives a test instance, so it is emptied before each test to keep
    /// entries from earlier ones out.
    /// </summary>
    public SceneLoaderTests() => OrderProbe.Log.Clear();

    public void Dispose()
    {
        m_Host.Dispose();
        m_Content.Dispose();
    }

    /// <summary>
    /// Takes one or more JSON objects, separated by commas, as raw text. Nothing is checked here,
    /// which lets the bad-file rows pass in broken content.
    /// </summary>
    private static string Scene(string objects) => "{\"objects\": [" + objects + "]}";

    /// <summary>
    /// The Other field points at a second template by asset path; two such templates naming each
    /// other form the cycle in the prefetch test.
    /// </summary>
    private static string Template(string name, string otherTemplate) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + SampleType + "\", \"fields\": {\"Other\": {\"asset\": \"" + otherTemplate + "\"}}}]}";

    /// <summary>
    /// The fields text goes in unescaped as JSON members. The default name Thing is the object path
    /// that most rows of BadFiles expect.
    /// </summary>
    private static string WithSample(string fields, string name = "Thing") =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + SampleType + "\", \"fields\": {" + fields + "}}]}";

    /// <summary>
    /// Vectors are given both as lists and as objects with x, y and z, since both forms must load.
    /// The child is inactive and its component disabled, which shows that references reach such
    /// objects too.
    /// </summary>
    [Fact]
    public void Every_field_kind_is_read_onto_the_component()
    {
        m_Content.Write("Assets/Text/hello.txt", "hello");
        string path = m_Content.Write("Assets/Main.scene.json", Scene(
            $$"""
            {"name": "Root", "position": [10, 20], "size": {"x": 100, "y": 50}, "pivot": [0, 0], "scale": [2, 2, 1],
             "components": [{"type": "{{SampleType}}", "fields": {
                "Number": 7, "Ratio": 0.5, "Title": "Hi", "Flag": true, "Mood": "Busy",
                "Offset": [1, 2], "Point": {"x": 1, "y": 2, "z": 3}, "Tint": "#FF000080",
                "Values": [1, 2, 3], "Names": ["a", "b"], "Item": {"Label": "x", "Count": 2},
                "Items": [{"Label": "y"}, {"Count": 5}],
                "Text": {"asset": "Assets/Text/hello.txt"},
                "Other": {"ref": "Root/Child"}, "OtherTransform": {"ref": "Root/Child"},
                "Peer": {"ref": "Root/Child"},
                "AnyComponent": {"ref": "Root/Child", "component": "{{SampleType}}"},
                "m_Secret": "s"} }],
             "children": [{"name": "Child", "active": false, "components": [{"type": "{{SampleType}}", "enabled": false}]}] }
            """));

        Scene scene = SceneLoader.LoadScene(path);

        SceneObject root = Assert.Single(scene.RootObjects);
        // The file gives two numbers for the position, so z stays 0.
        Assert.Equal(new Vector3(10, 20, 0), root.Transform.LocalPosition);
        Assert.Equal(new Vector2(100, 50), root.Transform.Size);
        Assert.Equal(Vector2.Zero, root.Transform.Pivot);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        Sample s = root.FindComponent<Sample>()!;
        Assert.Equal((7, 0.5f, "Hi", true, Mood.Busy), (s.Number, s.Ratio, s.Title, s.Flag, s.Mood));
        // The last two hex digits of the colour are alpha: 80 is 128.
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new ColorRgba(255, 0, 0, 128)), (s.Offset, s.Point, s.Tint));
        Assert.Equal([1, 2, 3], s.Values!);
        Assert.Equal(["a", "b"], s.Names!);
        Assert.Equal(("x", 2), (s.Item!.Label, s.Item.Count));
        // Keys left out of a list item keep the class's own initial values, so the first Count is
        // 0 and the second Label is empty.
        Assert.Equal(("y", 0, "", 5), (s.Items![0].Label, s.Items[0].Count, s.Items[1].Label, s.Items[1].Count));
        Assert.Equal("hello", s.Text!.Text);
        // An asset reference yields the same instance the asset database hands out, not a second
        // copy.
        Assert.Same(AssetDatabase.Load<TextAsset>("Assets/Text/hello.txt"), s.Text);
        SceneObject child = root.Transform.Find("Child")!.SceneObject;
        Assert.Same(child, s.Other);
        Assert.Same(child.Transform, s.OtherTransform);
        Assert.Same(child.FindComponent<Sample>(), s.Peer);
        // The field type Component doesn't say which component is meant, so the reference in the
        // file names the type as well.
        Assert.Same(child.FindComponent<Sample>(), s.AnyComponent);
        // A private field loads because it carries the SceneField attribute.
        Assert.Equal("s", s.Secret);
        // The hook runs exactly once per component, after its fields are set.
        Assert.Equal(1, s.AfterCount);
        Assert.False(child.ActiveSelf);
        Assert.False(child.FindComponent<Sample>()!.Enabled);
        // The name is the file name without the whole .scene.json ending.
        Assert.Equal("Main", scene.Name);
        Assert.Equal(path, scene.Path);
    }

    /// <summary>
    /// A refers to B, which comes later in the file, so references can be filled only once all
    /// objects exist. The probe prints its peer's name in OnCreated; resolving too late would show
    /// "none".
    /// </summary>
    [Fact]
    public void Every_object_of_the_file_exists_before_any_creation_callback()
    {
        // The spaces between closing braces matter: in a $$ raw string two braces side by side
        // count as the end of an interpolation and would not compile here.
        string path = m_Content.Write("Assets/Order.scene.json", Scene(
            $$"""
            {"name": "A", "components": [{"type": "{{ProbeType}}", "fields": {"Peer": {"ref": "B"} } }]},
            {"name": "B", "components": [{"type": "{{SampleType}}"}, {"type": "{{ProbeType}}", "fields": {"Peer": {"ref": "B"} } }]}
            """));

        SceneLoader.LoadScene(path);
        // OnCreated runs inside LoadScene, in file order and before any frame. OnBeforeFirstFrame
        // waits for the next frame.
        Assert.Equal(["A.OnCreated peer=B", "B.OnCreated peer=B"], OrderProbe.Log);
        m_Host.RunFrame();
        Assert.Equal(["A.OnCreated peer=B", "B.OnCreated peer=B", "A.OnBeforeFirstFrame", "B.OnBeforeFirstFrame"], OrderProbe.Log);
    }

    [Fact]
    public void Loading_replaces_other_scenes_unless_additive_and_unloading_tears_down()
    {
        string a = m_Content.Write("Assets/A.scene.json", Scene($$"""{"name": "a", "components": [{"type": "{{ProbeType}}"}]}"""));
        string b = m_Content.Write("Assets/B.scene.json", Scene($$"""{"name": "b", "components": [{"type": "{{ProbeType}}"}]}"""));
        // This object belongs to the scene that was active before any load, so the first plain
        // load must destroy it along with that scene.
        var early = new SceneObject("made in code");

        Scene sa = SceneLoader.LoadScene(a);
        Assert.Equal(1, SceneLoader.LoadedSceneCount);
        Assert.False(EngineObject.IsAlive(early));
        Assert.Same(sa, m_Host.World.ActiveScene);

        Scene sb = SceneLoader.LoadScene(b, additive: true);
        Assert.Equal(2, SceneLoader.LoadedSceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Same(sa, m_Host.World.ActiveScene);

        SceneLoader.UnloadScene(sb);
        Assert.Equal(1, SceneLoader.LoadedSceneCount);
        // No frame has run since the unload, so teardown happens within the call.
        Assert.Contains("b.OnTeardown", OrderProbe.Log);

        // A plain load of b removes scene a, leaving a count of 1 again.
        SceneLoader.LoadScene(b);
        Assert.Equal(1, SceneLoader.LoadedSceneCount);
        Assert.Contains("a.OnTeardown", OrderProbe.Log);
    }

    /// <summary>
    /// Object paths join names with a slash, as in A/B, and field paths go down to the element: [1,
    /// "x"] in Values fails at Sample.Values[1]. Broken JSON yields neither. An exception from
    /// OnAfterDeserialize names just the component, so Number -1 gives Sample. Some limits: 1e12
    /// exceeds the int maximum of 2147483647, a Mood must be given by name and not as "1", and
    /// m_Hidden is refused because it is private without SceneField.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // file content, object path, field, words of the detail
        { "{\"objects\": [", "", "", "not valid JSON" },
        { Scene("{\"name\": \"A\", \"children\": [{\"name\": \"B\", \"components\": [{\"type\": \"No.Such.Type\"}]}]}"), "A/B", "components[0].type", "unknown component type 'No.Such.Type'" },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": \"System.String\"}]}"), "A", "components[0].type", "not a concrete component type" },
        { Scene(WithSample("\"Missing\": 1")), "Thing", "Sample.Missing", "no saved field 'Missing'" },
        { Scene(WithSample("\"m_Hidden\": \"x\"")), "Thing", "Sample.m_Hidden", "no saved field" },
        { Scene(WithSample("\"Number\": \"seven\"")), "Thing", "Sample.Number", "expected a number" },
        { Scene(WithSample("\"Number\": 1.5")), "Thing", "Sample.Number", "whole number" },
        { Scene(WithSample("\"Number\": 1e12")), "Thing", "Sample.Number", "fits a Int32" },
        { Scene(WithSample("\"Flag\": 1")), "Thing", "Sample.Flag", "true or false" },
        { Scene(WithSample("\"Mood\": \"Angry\"")), "Thing", "Sample.Mood", "not a Mood (expected one of Calm, Busy)" },
        { Scene(WithSample("\"Mood\": \"1\"")), "Thing", "Sample.Mood", "not a Mood" },
        { Scene(WithSample("\"Tint\": \"red\"")), "Thing", "Sample.Tint", "#RRGGBB" },
        { Scene(WithSample("\"Offset\": [1]")), "Thing", "Sample.Offset", "a list of 2 numbers" },
        { Scene(WithSample("\"Values\": [1, \"x\"]")), "Thing", "Sample.Values[1]", "expected a number" },
        { Scene(WithSample("\"Item\": {\"Nope\": 1}")), "Thing", "Sample.Item.Nope", "no saved field 'Nope'" },
        { Scene(WithSample("\"Text\": {\"asset\": \"Assets/none.txt\"}")), "Thing", "Sample.Text", "not found" },
        { Scene(WithSample("\"Text\": {\"asset\": \"Assets/../secret.txt\"}")), "Thing", "Sample.Text", "'..' part" },
        { Scene(WithSample("\"Text\": \"hello\"")), "Thing", "Sample.Text", "{\"asset\"" },
        { Scene(WithSample("\"Other\": {\"ref\": \"Nobody\"}")), "Thing", "Sample.Other", "no object 'Nobody'" },
        { Scene(WithSample("\"Peer\": {\"ref\": \"Plain\"}") + ",{\"name\": \"Plain\"}"), "Thing", "Sample.Peer", "object 'Plain' has no Sample" },
        { Scene(WithSample("\"Other\": {\"ref\": \"Twin\"}") + ",{\"name\": \"Twin\"},{\"name\": \"Twin\"}"), "Thing", "Sample.Other", "several objects" },
        { Scene(WithSample("\"Number\": -1")), "Thing", "Sample", "Number must not be negative" },
        { Scene("{\"name\": \"A\", \"positon\": [1, 2]}"), "A", "positon", "unknown key" },
        { Scene("{\"name\": \"A\", \"position\": \"left\"}"), "A", "position", "a list of 2 to 3 numbers" },
        { Scene("{\"components\": []}"), "(object)", "name", "needs a name" },
        { Scene("{\"name\": \"A\", \"components\": [{\"type\": \"Engine.Transform\"}]}"), "A", "components[0].type", "transform" },
    };

    /// <summary>
    /// The bad file is loaded without additive, which would replace the good scene if it succeeded.
    /// The good scene must survive, so the file has to be checked before anything is unloaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_file_object_and_field_and_loads_nothing(string content, string objectPath, string field, string detail)
    {
        string good = m_Content.Write("Assets/Good.scene.json", Scene($$"""{"name": "kept", "components": [{"type": "{{ProbeType}}"}]}"""));
        m_Content.Write("Assets/secret.txt", "outside");
        Scene kept = SceneLoader.LoadScene(good);
        // Drops the good scene's own OnCreated entry, so the empty log at the end proves that it
        // was not torn down and that no callback of the bad file ran.
        OrderProbe.Log.Clear();
        string path = m_Content.Write("Assets/Bad.scene.json", content);

        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadScene(path));

        Assert.Equal(path, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(detail, e.Message);
        // The message starts with the file path, so a log line alone is enough to find the file.
        Assert.StartsWith(path, e.Message);
        Assert.Equal(1, SceneLoader.LoadedSceneCount);
        Assert.True(kept.IsLoaded);
        Assert.Equal("kept", Assert.Single(kept.RootObjects).Name);
        Assert.Empty(OrderProbe.Log);
    }

    /// <summary>
    /// Templates A and B refer to each other, so a prefetch that follows references without
    /// remembering visited files would never end. The other files are cut-off JSON, an unknown
    /// type, a path outside the content folder and a file that does not exist.
    /// </summary>
    [Fact]
    public void A_prefetch_ends_on_a_template_cycle_and_on_broken_files_and_changes_no_load_outcome()
    {
        m_Content.Write("Assets/A.template.json", Template("A", "Assets/B.template.json"));
        m_Content.Write("Assets/B.template.json", Template("B", "Assets/A.template.json"));
        // The spaces inside the raw string keep the JSON quotes apart from the three-quote
        // delimiters.
        string cyclic = m_Content.Write("Assets/Cyclic.scene.json", Scene(WithSample("""  "Other": {"asset": "Assets/A.template.json"}  """)));
        string broken = m_Content.Write("Assets/Broken.scene.json", """{"objects": [ {"name": """);
        string unknown = m_Content.Write("Assets/Unknown.scene.json", Scene("""{"name": "X", "components": [{"type": "No.Such.Type"}]}"""));
        string outside = m_Content.Write("Assets/Outside.scene.json", Scene(WithSample("""  "Other": {"asset": "../outside.template.json"}  """)));

        foreach (string path in new[] { cyclic, broken, unknown, outside, "Assets/Nowhere.scene.json" })
        {
            // Only completion is awaited and the task's result is not examined. Errors are
            // expected from LoadScene, which must report them as if no prefetch had run.
            Task prefetch = SceneLoader.PrefetchTypes(path);
            m_Host.RunUntil(() => prefetch.IsCompleted, maxFrames: int.MaxValue, because: "the prefetch of " + path + " ends");
        }

        Assert.Contains("not valid JSON", Assert.Throws<SceneFileException>(() => SceneLoader.LoadScene(broken)).Message);
        Assert.Contains("unknown component type 'No.Such.Type'", Assert.Throws<SceneFileException>(() => SceneLoader.LoadScene(unknown)).Message);
        Assert.Throws<SceneFileException>(() => SceneLoader.LoadScene(outside));
    }

    /// <summary>
    /// A missing file raises the same exception type as bad content, so callers need one catch for
    /// both.
    /// </summary>
    [Fact]
    public void A_missing_scene_file_is_a_scene_file_error()
    {
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadScene("Assets/Nowhere.scene.json"));
        Assert.Contains("Assets/Nowhere.scene.json", e.Message);
        Assert.Contains("not found", e.Message);
    }

    /// <summary>
    /// Values set from a file skip the property setters' callers in code, so they must be checked
    /// on load: an out-of-range value is clamped, while limits that contradict each other are an
    /// error.
    /// </summary>
    [Fact]
    public void Interface_widgets_load_from_a_scene_with_their_values_checked_and_paint()
    {
        string path = m_Content.Write("Assets/Ui.scene.json", Scene(
            """
            {"name": "Main Camera", "components": [{"type": "Engine.Camera", "fields": {"m_BackgroundColor": "#102030"}}]},
            {"name": "Canvas", "components": [{"type": "Engine.UI.Canvas",
                "fields": {"m_Camera": {"ref": "Main Camera", "component": "Engine.Camera"}}}],
             "children": [
                {"name": "Bar", "position": [10, 10], "size": [100, 10], "pivot": [0, 0],
                 "components": [{"type": "Engine.UI.Slider", "fields": {"m_Maximum": 4, "m_Value": 9, "m_FillColor": "#00FF00"}}]},
                {"name": "Title", "position": [0, 50], "size": [200, 30], "pivot": [0, 0],
                 "components": [{"type": "Engine.UI.Text", "fields": {"m_Text": "Loading", "m_Alignment": "Center"}}]}]}
            """));
        string bad = m_Content.Write("Assets/BadUi.scene.json", Scene(
            """{"name": "Bar", "components": [{"type": "Engine.UI.Slider", "fields": {"m_Minimum": 2, "m_Maximum": 1}}]}"""));

        Scene scene = SceneLoader.LoadScene(path);
        m_Host.RunFrame();

        var slider = scene.RootObjects[1].Transform.Find("Bar")!.FindComponent<Engine.UI.Slider>()!;
        // The file asks for 9 with a maximum of 4, so the value is cut to 4.
        Assert.Equal(4f, slider.Value);
        Assert.Same(Camera.Main, scene.RootObjects[1].FindComponent<Engine.UI.Canvas>()!.Camera);
        Engine.Devices.DrawCommand[] commands = m_Host.DrawList.Commands.ToArray();
        Assert.Equal(3, commands.Length);
        // The value equals the maximum, so the fill in the second command covers the bar's full
        // width of 100. Center alignment becomes 0.5 in the text command.
        Assert.Equal((new System.Drawing.RectangleF(10, 10, 100, 10), new ColorRgba(0, 255, 0)), (commands[1].Rect, commands[1].Color));
        Assert.Equal(("Loading", 0.5f), (commands[2].Text, commands[2].TextAlign));
        Assert.Equal(new ColorRgba(0x10, 0x20, 0x30), m_Host.DrawList.ClearColor);

        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadScene(bad));
        // The fault lies between two fields, so the error names the component and leaves the field
        // names to the message.
        Assert.Equal(("Bar", "Slider"), (e.ObjectPath, e.Field));
        Assert.Contains("m_Minimum (2) is above m_Maximum (1)", e.Message);
    }
}
