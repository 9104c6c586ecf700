/*
 * Checks the framework's JSON hook with each of the client's two helpers, which are built on
 * different libraries and must agree on the data the client reads. The theories take a helper
 * name, and Install puts that helper into the static hook before any parsing. Later tests pin
 * where the helpers differ, how library exceptions are wrapped, and creation by type name. The
 * hook is shared by the whole process, so Dispose puts the previous helper back after each test.
 */
using System.Text.Json;
using Client.Shell;
using Framework;
using Newtonsoft.Json;
using Xunit;

namespace Client.Tests.Shell;

public sealed class JsonHelperTests : IDisposable
{
    private const string TypedName = "Client.Shell.TypedJsonHelper";
    /// <summary>
    /// Kept as a string like the other, because this helper's type is not public, as the last test
    /// asserts.
    /// </summary>
    private const string MapperName = "Client.Shell.MapperJsonHelper";

    private static readonly Type s_Anchor;

    /// <summary>
    /// Taken when the instance is created, before the test body installs another helper.
    /// </summary>
    private readonly IJsonHelper? m_Previous = Utility.Json.JsonHelper;

    static JsonHelperTests()
    {
        // The framework's type lookup sees only assemblies loaded when it first looks; load the client's before any test here.
        s_Anchor = typeof(TypedJsonHelper);
        // The snapshot must follow the line above. Taken earlier, it could miss the client's
        // assembly, and creating a helper by name would then fail.
        Utility.Assembly.TakeSnapshot();
    }

    public static TheoryData<string> HelperNames => new() { TypedName, MapperName };

    public void Dispose() => Utility.Json.SetJsonHelper(m_Previous);

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Version_file_parses_the_same_through_either_helper(string helperName)
    {
        Install(helperName);
        // Covers a negative number, the largest int (2147483647) and a member the record lacks,
        // which both helpers must skip without an error.
        const string json = """
            {"ForceUpdateGame":true,"LatestGameVersion":"1.2.0","InternalGameVersion":7,"InternalResourceVersion":42,
             "UpdatePrefixUri":"http://127.0.0.1/res","VersionListLength":1024,"VersionListHashCode":-5,
             "VersionListCompressedLength":512,"VersionListCompressedHashCode":2147483647,"Extra":"ignored"}
            """;

        VersionRecord? record = Utility.Json.ToObject<VersionRecord>(json);

        // The comparison needs VersionRecord to have value equality, since the two sides are
        // separate instances.
        Assert.Equal(new VersionRecord
        {
            ForceUpdateGame = true, LatestGameVersion = "1.2.0", InternalGameVersion = 7, InternalResourceVersion = 42,
            UpdatePrefixUri = "http://127.0.0.1/res", VersionListLength = 1024, VersionListHashCode = -5,
            VersionListCompressedLength = 512, VersionListCompressedHashCode = 2147483647,
        }, record);
    }

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Record_round_trips_and_missing_members_keep_defaults(string helperName)
    {
        Install(helperName);
        var original = new VersionRecord { LatestGameVersion = "2.0", InternalResourceVersion = 3 };

        string json = Utility.Json.ToJson(original);

        Assert.Equal(original, Utility.Json.ToObject<VersionRecord>(json));
        // Only one member is in the text, so the others must match those of a freshly built
        // record.
        Assert.Equal(new VersionRecord { InternalGameVersion = 9 }, Utility.Json.ToObject<VersionRecord>("""{"InternalGameVersion":9}"""));
    }

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Module_lists_maps_and_null_read_as_expected(string helperName)
    {
        Install(helperName);

        string[]? modules = Utility.Json.ToObject<string[]>("""["Game.HotUpdate","Game.Data"]""");
        Assert.Equal(["Game.HotUpdate", "Game.Data"], modules!);
        // The JSON word null gives a null result and not an exception, so callers have to check
        // for it.
        Assert.Null(Utility.Json.ToObject<string[]>("null"));
        Assert.Null(Utility.Json.ToObject<VersionRecord>("null"));

        // A member repeated in one text keeps its first place and takes the last value, with both libraries.
        Dictionary<string, string>? map = Utility.Json.ToObject<Dictionary<string, string>>("""{"b":"1","a":"2","b":"3"}""");
        Assert.Equal([new("b", "3"), new("a", "2")], map!.ToArray());
    }

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Object_declared_as_object_is_written_by_its_run_time_type(string helperName)
    {
        Install(helperName);
        // The variable's type has no members, so the version can reach the text only if the helper
        // looks at the value's own type.
        object value = new VersionRecord { LatestGameVersion = "3.1" };

        string json = Utility.Json.ToJson(value);

        Assert.Contains("\"LatestGameVersion\":\"3.1\"", json, StringComparison.Ordinal);
        Assert.Equal("null", Utility.Json.ToJson(null));
    }

    [Fact]
    public void Typed_helper_reads_a_type_given_at_run_time()
    {
        Install(TypedName);

        object? result = Utility.Json.ToObject(typeof(VersionRecord), """{"LatestGameVersion":"4.0","InternalGameVersion":4}""");

        // IsType accepts exactly VersionRecord, so a generic JSON node returned as an object would
        // fail.
        Assert.Equal(new VersionRecord { LatestGameVersion = "4.0", InternalGameVersion = 4 }, Assert.IsType<VersionRecord>(result));
    }

    [Fact]
    public void Mapper_helper_refuses_a_type_given_at_run_time()
    {
        Install(MapperName);

        var error = Assert.Throws<FrameworkException>(() => Utility.Json.ToObject(typeof(VersionRecord), "{}"));

        // The hook wraps what the helper throws, so the refusal is found one level down, and its
        // message names the overload that is not supported.
        var inner = Assert.IsType<NotSupportedException>(error.InnerException);
        Assert.Equal("ToObject(Type objectType, string json)", inner.Message);
    }

    /// <summary>
    /// The three texts fail in different ways: no JSON at all, a string where a number belongs, and
    /// extra text after a complete value. One exception type is written with its namespace because
    /// both imported libraries define a JsonException.
    /// </summary>
    [Theory]
    [InlineData(TypedName, "not json", typeof(System.Text.Json.JsonException))]
    [InlineData(TypedName, "{\"InternalGameVersion\":\"seven\"}", typeof(System.Text.Json.JsonException))]
    [InlineData(TypedName, "{} trailing", typeof(System.Text.Json.JsonException))]
    [InlineData(MapperName, "not json", typeof(JsonReaderException))]
    [InlineData(MapperName, "{\"InternalGameVersion\":\"seven\"}", typeof(JsonReaderException))]
    [InlineData(MapperName, "{} trailing", typeof(JsonReaderException))]
    public void Library_failures_reach_the_caller_wrapped_by_the_hook(string helperName, string json, Type innerType)
    {
        Install(helperName);

        var error = Assert.Throws<FrameworkException>(() => Utility.Json.ToObject<VersionRecord>(json));

        // The match is exact, so a subclass of the expected exception would fail too.
        Assert.IsType(innerType, error.InnerException);
    }

    [Fact]
    public void Typed_helper_failures_are_not_caught_by_the_helper_itself()
    {
        // The helper is called directly, without the hook, so the library's own exception arrives
        // unwrapped.
        Assert.Throws<System.Text.Json.JsonException>(() => new TypedJsonHelper().ToObject<string[]>("{"));
        Assert.Throws<NotSupportedException>(() => new TypedJsonHelper().ToJson(new Action(() => { })));
    }

    [Fact]
    public void Without_a_helper_the_hook_raises_the_framework_exception()
    {
        Utility.Json.SetJsonHelper(null);

        // The text is valid JSON, so the exception can only come from the missing helper.
        Assert.Throws<FrameworkException>(() => Utility.Json.ToObject<string[]>("[]"));
    }

    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Helpers_are_created_by_type_name_as_the_scene_selects_them(string helperName)
    {
        // The factory finds the type by its full name, which relies on the snapshot taken in the
        // static constructor.
        IJsonHelper helper = HelperFactory.CreateHelper<IJsonHelper>(helperName);

        Assert.Equal(helperName, helper.GetType().FullName);
        // Expects the typed helper to be public and the mapper helper not, so creation by name
        // must work for both kinds.
        Assert.Equal(helperName == TypedName, helper.GetType().IsPublic);
    }

    /// <summary>
    /// Creates the helper by name and installs it for the whole process. An unknown name throws at
    /// once instead of yielding null.
    /// </summary>
    private static void Install(string helperName)
    {
        Type type = s_Anchor.Assembly.GetType(helperName, throwOnError: true)!;
        // The nonPublic flag also admits a parameterless constructor that is not public.
        Utility.Json.SetJsonHelper((IJsonHelper)Activator.CreateInstance(type, nonPublic: true)!);
    }
}
