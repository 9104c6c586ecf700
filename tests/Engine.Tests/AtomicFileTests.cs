/*
 * Checks that AtomicFile replaces a file whole or leaves it as it was, and that no temporary file
 * stays behind. Each case works in its own randomly named folder, which the writes themselves
 * create and Dispose removes.
 */
using Xunit;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor only picks a name, so the folder is missing if a test failed before its
        // first write.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(AtomicFileOptions.None)]
    [InlineData(AtomicFileOptions.UniqueTemporary)]
    public void A_write_creates_the_folder_replaces_the_file_whole_and_leaves_nothing_beside_it(AtomicFileOptions options)
    {
        string path = Path.Combine(m_Folder, "sub", "data.bin");
        Assert.True(AtomicFile.WriteAllBytes(path, [1, 2, 3], options));
        Assert.True(AtomicFile.Write(path, stream => stream.Write([4, 5]), options));

        Assert.Equal([4, 5], File.ReadAllBytes(path));
        // Listing the folder catches a leftover under whatever name, which matters when the
        // temporary name is unique.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Keep_existing_leaves_a_file_that_is_there_and_says_so()
    {
        string path = Path.Combine(m_Folder, "key.pem");
        Assert.True(AtomicFile.WriteAllBytes(path, [1], AtomicFileOptions.UniqueTemporary | AtomicFileOptions.KeepExisting));
        // False reports that nothing was written, without an exception; the content stays [1].
        Assert.False(AtomicFile.WriteAllBytes(path, [2], AtomicFileOptions.UniqueTemporary | AtomicFileOptions.KeepExisting));
        Assert.Equal([1], File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(m_Folder));
    }

    [Fact]
    public void A_failed_write_throws_and_keeps_the_previous_file()
    {
        string path = Path.Combine(m_Folder, "settings.json");
        AtomicFile.WriteAllBytes(path, [1]);
        // ThrowsAny accepts the IOException itself or a wrapper of another type. The earlier write
        // gives the failed one something to preserve.
        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(path, _ => throw new IOException("disk full")));
        Assert.Equal([1], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }
}
