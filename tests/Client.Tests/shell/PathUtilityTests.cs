/*
 * Checks the path helpers in PathUtility: the string ones through tables of inputs and results,
 * and DeleteDirectoryInAssets against real files. The deletion tests point the static
 * Application.ProgramDataPath at a "Data" folder inside the temporary folder, so that a sibling
 * "Outside" folder can show whether a call reached beyond the root. xUnit builds a new instance
 * for each case, so each has its own temporary folder, and Dispose puts the shared path back.
 */
using Client.Shell;
using Engine;
using Xunit;

namespace Client.Tests.Shell;

public sealed class PathUtilityTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before a test body can change the static path; left changed,
    /// it would leak into later tests.
    /// </summary>
    private readonly string m_PreviousDataPath = Application.ProgramDataPath;
    private readonly TempFolder m_Temp = new();

    public void Dispose()
    {
        // Restored before the folder goes, so the static path is not left pointing into a deleted
        // directory.
        Application.ProgramDataPath = m_PreviousDataPath;
        m_Temp.Dispose();
    }

    /// <summary>
    /// A last segment without an extension counts as a folder on either side: from "/a/b", "/a/b/c"
    /// gives "c/", where plain URI resolution would give "b/c". Another scheme or host has no
    /// relative form, so the path comes back unchanged. Spaces and accents come back unescaped.
    /// </summary>
    [Theory]
    [InlineData("/a/b", "/a/b/c", "c/")]
    [InlineData("/a/b/", "/a/b/c/d", "c/d/")]
    [InlineData("/a/b", "/a/c/x.txt", "../c/x.txt")]
    [InlineData("/a/b", "/a/b", "")]
    [InlineData("/a/b", "http://x/y", "http://x/y")]
    [InlineData("/a/b", "/a/with space/é.txt", "../with space/é.txt")]
    [InlineData("http://host/a/b/", "http://host/a/c/", "../c/")]
    [InlineData("http://host/a/", "http://other/a/", "http://other/a/")]
    public void GetRelativePath_follows_the_uri_rules(string relativeTo, string path, string expected)
    {
        Assert.Equal(expected, PathUtility.GetRelativePath(relativeTo, path));
    }

    [Fact]
    public void GetRelativePath_checks_relativeTo_before_path_and_lets_parse_failures_through()
    {
        // Both arguments are bad here, so the reported name shows which is checked first.
        Assert.Equal("relativeTo", Assert.ThrowsAny<ArgumentException>(() => PathUtility.GetRelativePath("", "")).ParamName);
        Assert.Equal("relativeTo", Assert.ThrowsAny<ArgumentException>(() => PathUtility.GetRelativePath(null!, "/a")).ParamName);
        Assert.Equal("path", Assert.ThrowsAny<ArgumentException>(() => PathUtility.GetRelativePath("/a", "")).ParamName);
        // Not empty, so it passes the argument checks and fails as an absolute URI.
        // UriFormatException derives from FormatException, so a caller catching ArgumentException
        // misses it.
        Assert.Throws<UriFormatException>(() => PathUtility.GetRelativePath("relative/folder", "/a"));
    }

    /// <summary>
    /// What counts is an extension in the last segment: ".hidden" has one, "b." has none, and the
    /// dot in "a.d/b" belongs to a parent folder.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", "a/b.txt")]
    [InlineData("a/b", "a/b/")]
    [InlineData("a/b/", "a/b/")]
    [InlineData("a.d/b", "a.d/b/")]
    [InlineData("a/.hidden", "a/.hidden")]
    [InlineData("a/b.", "a/b./")]
    [InlineData("", "/")]
    public void AppendDirectorySeparatorChar_adds_one_separator_to_folders(string path, string expected)
    {
        Assert.Equal(expected, PathUtility.AppendDirectorySeparatorChar(path));
    }

    /// <summary>
    /// The results fit dropping one trailing separator and then cutting at the last one left:
    /// "a/b//" becomes "a/b/" and then "a/b". With no separator left, as in "a/" or "name", the
    /// rest is returned whole.
    /// </summary>
    [Theory]
    [InlineData("a/b/", "a")]
    [InlineData("a/b", "a")]
    [InlineData("a/", "a")]
    [InlineData("/", "")]
    [InlineData("/x", "")]
    [InlineData("name", "name")]
    [InlineData("a/b//", "a/b")]
    [InlineData("", "")]
    public void GetParentPath_cuts_at_the_last_separator(string path, string expected)
    {
        Assert.Equal(expected, PathUtility.GetParentPath(path));
    }

    [Fact]
    public void Null_paths_are_refused()
    {
        // Assert.Throws wants the exact type, so a plain ArgumentException would fail here.
        Assert.Throws<ArgumentNullException>(() => PathUtility.AppendDirectorySeparatorChar(null!));
        Assert.Throws<ArgumentNullException>(() => PathUtility.GetParentPath(null!));
        Assert.Throws<ArgumentNullException>(() => PathUtility.DeleteDirectoryInAssets(null!));
    }

    [Fact]
    public void DeleteDirectoryInAssets_removes_the_folder_and_its_meta_file()
    {
        Application.ProgramDataPath = m_Temp.Combine("Data");
        m_Temp.Write("Data/Bundles/one.bin", "1");
        m_Temp.Write("Data/Bundles/deep/two.bin", "2");
        // The meta file lies beside the folder, so deleting the folder recursively would not
        // remove it.
        m_Temp.Write("Data/Bundles.meta", "meta");
        m_Temp.Write("Data/Other/keep.bin", "keep");

        PathUtility.DeleteDirectoryInAssets("Bundles");

        Assert.False(Directory.Exists(m_Temp.Combine("Data", "Bundles")));
        Assert.False(File.Exists(m_Temp.Combine("Data", "Bundles.meta")));
        Assert.True(File.Exists(m_Temp.Combine("Data", "Other", "keep.bin")));

        // Nothing there is no failure, and a lone meta file still goes.
        m_Temp.Write("Data/Gone.meta", "meta");
        PathUtility.DeleteDirectoryInAssets("Gone");
        Assert.False(File.Exists(m_Temp.Combine("Data", "Gone.meta")));
    }

    /// <summary>
    /// The check has to work on the resolved path: "Inside/../../Outside" begins in a real
    /// subfolder but ends beside Data. The empty path and "." resolve to the data folder itself,
    /// which is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../Outside")]
    [InlineData("Inside/../../Outside")]
    public void DeleteDirectoryInAssets_refuses_anything_not_inside_the_data_folder(string relativePath)
    {
        Application.ProgramDataPath = m_Temp.Combine("Data");
        string inside = m_Temp.Write("Data/Inside/file.bin", "in");
        string outside = m_Temp.Write("Outside/file.bin", "out");

        var error = Assert.Throws<ArgumentException>(() => PathUtility.DeleteDirectoryInAssets(relativePath));

        Assert.Equal("relativePathToAssets", error.ParamName);
        // Looked at after the exception, to show that the refusal comes before anything is
        // deleted.
        Assert.True(File.Exists(inside));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void DeleteDirectoryInAssets_accepts_a_rooted_path_only_inside_the_data_folder()
    {
        Application.ProgramDataPath = m_Temp.Combine("Data");
        m_Temp.Write("Data/Rooted/file.bin", "in");
        string outside = m_Temp.Write("Outside/file.bin", "out");

        PathUtility.DeleteDirectoryInAssets(m_Temp.Combine("Data", "Rooted"));
        Assert.Throws<ArgumentException>(() => PathUtility.DeleteDirectoryInAssets(m_Temp.Combine("Outside")));

        Assert.False(Directory.Exists(m_Temp.Combine("Data", "Rooted")));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void DeleteDirectoryInAssets_removes_links_without_following_them()
    {
        Application.ProgramDataPath = m_Temp.Combine("Data");
        string outside = m_Temp.Write("Outside/file.bin", "out");
        Directory.CreateDirectory(m_Temp.Combine("Data", "Real"));
        // Two cases: a link inside a folder being deleted, and a link that is itself the target.
        Directory.CreateSymbolicLink(m_Temp.Combine("Data", "Real", "link"), m_Temp.Combine("Outside"));
        Directory.CreateSymbolicLink(m_Temp.Combine("Data", "Linked"), m_Temp.Combine("Outside"));

        PathUtility.DeleteDirectoryInAssets("Real");
        // By its text this path is inside Data, but it reaches Outside through the link. It must
        // run while the link still exists.
        Assert.Throws<ArgumentException>(() => PathUtility.DeleteDirectoryInAssets("Linked/file.bin"));
        PathUtility.DeleteDirectoryInAssets("Linked");

        Assert.False(Directory.Exists(m_Temp.Combine("Data", "Real")));
        // Outside still exists, so a link left behind would resolve and be seen here.
        Assert.False(Path.Exists(m_Temp.Combine("Data", "Linked")));
        Assert.True(File.Exists(outside));
    }
}
