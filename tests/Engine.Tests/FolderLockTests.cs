/*
 * Tests that a folder can be held by one FolderLock at a time and that holding one folder leaves
 * others free. TryAcquire returns null and a reason on refusal, and disposing the lock frees the
 * folder.
 */
using Xunit;

namespace Engine.Tests;

public sealed class FolderLockTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("folder-lock-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void A_held_folder_is_refused_with_the_reason_until_it_is_released()
    {
        // The folder does not exist yet, so acquiring the lock must create it.
        string folder = Path.Combine(m_Root, "persistent");
        using (FolderLock? first = FolderLock.TryAcquire(folder, out string? none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Equal(Path.Combine(folder, FolderLock.FileName), first.LockFilePath);

            // Refusal applies within the same process too, and the reason names the lock file.
            Assert.Null(FolderLock.TryAcquire(folder, out string? failure));
            Assert.Contains(FolderLock.FileName, failure);
        }

        using FolderLock? again = FolderLock.TryAcquire(folder, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void Different_folders_are_held_side_by_side()
    {
        using FolderLock? a = FolderLock.TryAcquire(Path.Combine(m_Root, "a"), out _);
        using FolderLock? b = FolderLock.TryAcquire(Path.Combine(m_Root, "b"), out _);

        Assert.NotNull(a);
        Assert.NotNull(b);
    }
}
