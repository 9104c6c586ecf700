/*
 * Pins down which resource names are accepted as relative paths, how they are resolved under a
 * root folder, and how download file names are built from them. The tests call static helpers and
 * touch no files, so they share no state and can run in any order.
 */
using Framework.Resource.Format;

namespace Tools.Tests.Format;

public sealed class ResourceNamesTests
{
    /// <summary>
    /// Dots are judged per segment: "a..b" is an ordinary name, while a segment that is exactly "."
    /// or ".." is refused. A trailing slash fails because it leaves an empty last segment.
    /// </summary>
    [Theory]
    [InlineData("Base", true)]
    [InlineData("UI/Forms", true)]
    [InlineData("Assets/Game/Title.png", true)]
    [InlineData("Assets/a..b/x", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/../b", false)]
    [InlineData("a/./b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("a\0b", false)]
    public void PathNamesMustStayInsideTheirFolder(string name, bool valid)
    {
        Assert.Equal(valid, ResourceNames.IsValidPathName(name));
    }

    [Fact]
    public void GetFullPathResolvesInsideTheRootOrRefuses()
    {
        string root = Path.Combine(Path.GetTempPath(), "root");

        Assert.Equal(Path.Combine(root, "a", "b.dat"), ResourceNames.GetFullPath(root, "a/b.dat", "list"));
        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => ResourceNames.GetFullPath(root, "../b.dat", "readwrite.dat"));
        // The third argument names the list being read, and the error must report that name and
        // not the refused path.
        Assert.Equal("readwrite.dat", error.FileName);
    }

    [Fact]
    public void DownloadNamesCarryTheCompressedHash()
    {
        // The hash is printed as eight lowercase hex digits of its 32-bit pattern: 42 gives
        // 0000002a, -1 gives ffffffff and int.MinValue gives 80000000.
        Assert.Equal("Base.0000002a.dat", ResourceFileNames.GetDownloadFileName("Base", null, "dat", 42));
        Assert.Equal("UI/Loc.en.ffffffff.bin", ResourceFileNames.GetDownloadFileName("UI/Loc", "en", "bin", -1));
        Assert.Equal("versionlist.80000000.dat", ResourceFileNames.GetVersionListDownloadFileName(int.MinValue));
        Assert.True(ResourceFileNames.IsHashNamed("Base.0000002a.dat"));
        Assert.False(ResourceFileNames.IsHashNamed("version.txt"));
        Assert.False(ResourceFileNames.IsHashNamed("version_1_2_0.txt"));
    }
}
