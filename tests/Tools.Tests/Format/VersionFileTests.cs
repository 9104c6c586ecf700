/*
 * Checks the JSON version file: the bytes written, the values read back, and the errors for
 * malformed text. One test writes a filled VersionFile and parses the result, while the others
 * hand literal JSON to Parse. The last test covers the file name derived from a game version.
 */
using System.Text;
using Framework.Resource.Format;

namespace Tools.Tests.Format;

public sealed class VersionFileTests
{
    [Fact]
    public void WritesTheNineMembersInOrderAndReadsThemBack()
    {
        VersionFile file = new()
        {
            ForceUpdateGame = true,
            LatestGameVersion = "1.2.0",
            InternalGameVersion = 4,
            InternalResourceVersion = 9,
            UpdatePrefixUri = "http://127.0.0.1:8080/",
            VersionListChecksums = new ResourceChecksums(10, -20, 30, int.MinValue),
        };

        byte[] bytes = file.ToUtf8Json();
        string text = Encoding.UTF8.GetString(bytes);
        VersionFile back = VersionFile.Parse(bytes, "version.txt");

        // 0xEF would be the first byte of a UTF-8 byte order mark, which the writer must leave out
        // although the reader accepts one.
        Assert.NotEqual(0xEF, bytes[0]);
        string[] order = ["ForceUpdateGame", "LatestGameVersion", "InternalGameVersion", "InternalResourceVersion", "UpdatePrefixUri",
            "VersionListLength", "VersionListHashCode", "VersionListCompressedLength", "VersionListCompressedHashCode"];
        // Sorting the names by where they occur in the text must leave the list unchanged. A name
        // that is absent gives -1 and moves to the front.
        Assert.Equal(order, order.OrderBy(name => text.IndexOf('"' + name + '"', StringComparison.Ordinal)));
        Assert.Equal(file.ToString(), back.ToString());
        Assert.Equal(new ResourceChecksums(10, -20, 30, int.MinValue), back.VersionListChecksums);
    }

    [Fact]
    public void MissingMembersKeepDefaultsAndAByteOrderMarkIsSkipped()
    {
        // The three leading bytes are the UTF-8 byte order mark. The unknown member "Extra" must
        // be ignored, even though its value is an array.
        VersionFile file = VersionFile.Parse([0xEF, 0xBB, 0xBF, .. "{\"InternalResourceVersion\": 3, \"Extra\": [1]}"u8], "v");

        Assert.Equal(3, file.InternalResourceVersion);
        Assert.False(file.ForceUpdateGame);
        Assert.Null(file.UpdatePrefixUri);
    }

    /// <summary>
    /// The rows cover text that does not parse, a root that is not an object, and members of the
    /// wrong type. Values are not converted: the string "3" is no integer and 1 is no boolean.
    /// 4294967296 is 2 to the power 32, so it does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("null", "not a JSON object")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"InternalResourceVersion\": \"3\"}", "'InternalResourceVersion' is not a 32-bit integer")]
    [InlineData("{\"VersionListLength\": 4294967296}", "'VersionListLength' is not a 32-bit integer")]
    [InlineData("{\"ForceUpdateGame\": 1}", "'ForceUpdateGame' is not a boolean")]
    [InlineData("{\"UpdatePrefixUri\": 5}", "'UpdatePrefixUri' is not a string")]
    [InlineData("{} {}", "not valid JSON")]
    public void MalformedFilesAreRefusedWithTheMember(string json, string cause)
    {
        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => VersionFile.Parse(Encoding.UTF8.GetBytes(json), "version.txt"));

        Assert.Equal("version.txt", error.FileName);
        Assert.Contains(cause, error.Cause);
    }

    /// <summary>
    /// Each dot becomes an underscore and the digits stay as they are, so "1.10.0" keeps its 10 and
    /// "2" passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "version_1_2_0.txt")]
    [InlineData("2", "version_2.txt")]
    [InlineData("1.10.0", "version_1_10_0.txt")]
    public void PackagedVersionFileNameReplacesEveryDot(string version, string expected)
    {
        Assert.Equal(expected, ResourceFileNames.GetPackagedVersionFileName(version));
    }
}
