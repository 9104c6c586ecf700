/*
 * Tests path containment as a table, with and without the folder itself counted as inside.
 */
using Xunit;

namespace Engine.Tests;

public sealed class FolderPathTests
{
    /// <summary>
    /// "/data/rootless" shares the text prefix "/data/root" but is a sibling, so a bare prefix test
    /// would fail. For "/", which already ends in a separator, adding another would miss "/a.txt".
    /// </summary>
    [Theory]
    [InlineData("/data/root", "/data/root/a.txt", true, true)]
    [InlineData("/data/root/", "/data/root/sub/a.txt", true, true)]
    [InlineData("/data/root", "/data/root", false, true)]
    [InlineData("/data/root", "/data/root/", false, true)]
    [InlineData("/data/root", "/data/rootless/a.txt", false, false)]
    [InlineData("/data/root", "/data/a.txt", false, false)]
    [InlineData("/data/root/sub", "/data/root", false, false)]
    [InlineData("/", "/a.txt", true, true)]
    [InlineData("/", "/data/root/a.txt", true, true)]
    [InlineData("/", "/", false, true)]
    public void A_path_is_inside_a_folder_only_below_it_never_beside_it(string folder, string path, bool inside, bool sameOrInside)
    {
        Assert.Equal(inside, FolderPath.IsInside(folder, path));
        Assert.Equal(sameOrInside, FolderPath.IsSameOrInside(folder, path));
    }
}
