/*
 * Checks the static helpers of the framework: path conversion, text formatting, CRC-32, type
 * lookup by name and the version hook. Most tests compare a call with a fixed result. The type
 * lookup tests call TakeSnapshot first, because the lookup works on the set of assemblies captured
 * then. The version test changes a static helper and puts the earlier one back.
 */
using System.IO.Hashing;
using System.Text;
using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class UtilityTests
{
    [Theory]
    [InlineData("/data/app/version_1_0.txt", "file:///data/app/version_1_0.txt")]
    [InlineData(@"C:\Game\PackagedData\v.txt", "file:///C:/Game/PackagedData/v.txt")]
    [InlineData("relative/path", "file:///relative/path")]
    [InlineData("http://example.invalid/a\\b", "http://example.invalid/a/b")]
    [InlineData("jar:file:///data/app.apk!/assets/v.txt", "jar:file:///data/app.apk!/assets/v.txt")]
    [InlineData("", "file:///")]
    [InlineData("/data/x%41.txt", "file:///data/x%2541.txt")]
    [InlineData("/data/c#1.txt", "file:///data/c%231.txt")]
    [InlineData("/data/what?.txt", "file:///data/what%3F.txt")]
    [InlineData("http://example.invalid/a%20b?q#f", "http://example.invalid/a%20b?q#f")]
    public void Remote_path_rules(string path, string expected)
    {
        Assert.Equal(expected, Utility.Path.GetRemotePath(path));
    }

    [Fact]
    public void Regular_path_turns_backslashes_into_slashes_and_keeps_null()
    {
        Assert.Equal("a/b/c", Utility.Path.GetRegularPath(@"a\b/c"));
        Assert.Null(Utility.Path.GetRegularPath(null));
        Assert.Null(Utility.Path.GetRemotePath(null));
    }

    [Fact]
    public void Text_format_reports_a_bad_format_as_the_framework_exception()
    {
        Assert.Equal("a=1, b=x", Utility.Text.Format("a={0}, b={1}", 1, "x"));
        // Three kinds of bad format must raise the same exception type: an unclosed brace, an
        // index past the arguments, and a null format.
        Assert.Throws<FrameworkException>(() => Utility.Text.Format("{0", 1));
        Assert.Throws<FrameworkException>(() => Utility.Text.Format("{2}", 1, 2));
        Assert.Throws<FrameworkException>(() => Utility.Text.Format(null!, 1));
    }

    [Fact]
    public void Crc32_agrees_over_bytes_spans_ranges_and_streams()
    {
        byte[] data = Encoding.UTF8.GetBytes("The quick brown fox jumps over the lazy dog");
        // This is the widely published CRC-32 check value for the sentence above, so it doesn't
        // depend on the code under test.
        int expected = unchecked((int)0x414FA339);
        Assert.Equal(expected, Utility.Verifier.GetCrc32(data));
        Assert.Equal(expected, Utility.Verifier.GetCrc32(data.AsSpan()));
        Assert.Equal(expected, Utility.Verifier.GetCrc32(new MemoryStream(data)));

        // The bytes 1, 2 and 3 lie outside the range that starts at offset 2, so reading even one
        // of them would change the result.
        byte[] padded = [1, 2, .. data, 3];
        Assert.Equal(expected, Utility.Verifier.GetCrc32(padded, 2, data.Length));

        // A large stream shows whether the checksum carries on correctly when data is read in
        // pieces. The fixed seed repeats the same bytes in each run, and the platform's hashing
        // library supplies the expected value.
        byte[] large = new byte[200_000];
        new Random(1).NextBytes(large);
        Assert.Equal(unchecked((int)Crc32.HashToUInt32(large)), Utility.Verifier.GetCrc32(new MemoryStream(large)));
    }

    [Fact]
    public void Type_lookup_finds_types_by_full_name_and_caches_misses()
    {
        Utility.Assembly.TakeSnapshot();
        Assert.Same(typeof(UtilityTests), Utility.Assembly.GetType("Framework.Tests.UtilityTests"));
        Assert.Same(typeof(FrameworkEntry), Utility.Assembly.GetType("Framework.FrameworkEntry"));
        Assert.Same(typeof(string), Utility.Assembly.GetType("System.String"));
        // An unknown name gives null, whereas an empty or null name counts as misuse and raises.
        Assert.Null(Utility.Assembly.GetType("No.Such.Type"));
        Assert.Throws<FrameworkException>(() => Utility.Assembly.GetType(""));
        Assert.Throws<FrameworkException>(() => Utility.Assembly.GetType(null!));
    }

    [Fact]
    public void Type_lookup_does_not_see_modules_loaded_into_another_context_later()
    {
        Utility.Assembly.TakeSnapshot();
        // A separate load context can load the same assembly file again, which yields a second
        // Type with the same full name. It is collectible so that the finally block can unload it.
        System.Runtime.Loader.AssemblyLoadContext context = new("late", isCollectible: true);
        try
        {
            // Loaded after the snapshot, so a lookup by the shared name must still find the test's
            // own type.
            System.Reflection.Assembly late = context.LoadFromAssemblyPath(typeof(UtilityTests).Assembly.Location);
            Assert.NotSame(typeof(UtilityTests), late.GetType("Framework.Tests.UtilityTests"));
            Assert.Same(typeof(UtilityTests), Utility.Assembly.GetType("Framework.Tests.UtilityTests"));
            Assert.DoesNotContain(late, Utility.Assembly.GetAssemblies());
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Version_hook_answers_through_the_installed_helper()
    {
        // The helper is static and shared with other tests, so it is remembered here and restored
        // even if an assertion fails.
        IVersionHelper? previous = AppVersion.VersionHelper;
        try
        {
            // Without a helper the versions fall back to an empty string and 0, and reading them
            // doesn't raise.
            AppVersion.SetVersionHelper(null);
            Assert.Equal((string.Empty, 0), (AppVersion.GameVersion, AppVersion.InternalGameVersion));
            AppVersion.SetVersionHelper(new FixedVersion());
            Assert.Equal(("1.2.3", 7), (AppVersion.GameVersion, AppVersion.InternalGameVersion));
        }
        finally
        {
            AppVersion.SetVersionHelper(previous);
        }
    }

    /// <summary>
    /// Its values differ from those fallbacks, so the test can tell that the answers come from the
    /// helper.
    /// </summary>
    private sealed class FixedVersion : IVersionHelper
    {
        public string GameVersion => "1.2.3";

        public int InternalGameVersion => 7;
    }
}
