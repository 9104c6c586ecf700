/*
 * Tests the two jobs of FileUtility: copying a file out of the packaged data folder and emptying
 * the persistent data folder. Both folders come from static Application paths, which the tests
 * point into a temporary folder and Dispose restores. Copies are asynchronous and need a
 * HeadlessHost to run frames, so most copy tests go through RunCopy, which drives the host until
 * the copy is done and unwraps the answer with Finished. Outcomes are read from the disk and from
 * the logs: copying reports to the framework's log, clearing to the engine's.
 */
using Client.Shell;
using Engine;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class FileUtilityTests : IDisposable
{
    private readonly string m_PreviousPackaged = Application.PackagedReadOnlyPath;
    private readonly string m_PreviousPersistent = Application.PersistentPath;
    private readonly TempFolder m_Temp = new();
    private readonly CapturedLogs m_Logs = new();

    /// <summary>
    /// The temporary folder goes last, once the static paths no longer point into it.
    /// </summary>
    public void Dispose()
    {
        m_Logs.Dispose();
        Application.PackagedReadOnlyPath = m_PreviousPackaged;
        Application.PersistentPath = m_PreviousPersistent;
        m_Temp.Dispose();
    }

    [Fact]
    public void Copy_from_packaged_data_writes_the_bytes_and_replaces_an_old_file()
    {
        Application.PackagedReadOnlyPath = m_Temp.Combine("Packaged");
        // Holds a zero, bytes that are not valid UTF-8 and both line-end characters, so a copy
        // that passed through text could not return it unchanged.
        byte[] content = [0, 1, 2, 255, 254, 10, 13];
        Directory.CreateDirectory(m_Temp.Combine("Packaged", "Config"));
        File.WriteAllBytes(m_Temp.Combine("Packaged", "Config", "version.dat"), content);
        // The old file is 19 bytes long against 7 new ones, so writing over it without truncating
        // would leave a tail.
        string destination = m_Temp.Write("Persistent/version.dat", "old and longer text");

        Assert.True(RunCopy("Config/version.dat", destination));

        Assert.Equal(content, File.ReadAllBytes(destination));
        // The destination must be the only file in its folder, so no helper file may remain beside
        // it.
        Assert.Equal([destination], Directory.GetFiles(m_Temp.Combine("Persistent")));
        Assert.Empty(m_Logs.FrameworkLines(FrameworkLogLevel.Error));
    }

    [Theory]
    [InlineData("x%41.txt")]
    [InlineData("c#1.txt")]
    [InlineData("what?.txt")]
    [InlineData("x%zz.txt")]
    [InlineData("two  spaces.txt")]
    public void Copy_reads_every_file_name_as_itself(string name)
    {
        Application.PackagedReadOnlyPath = m_Temp.Combine("Packaged");
        // Decoys: what an unescaped address would read instead.
        m_Temp.Write("Packaged/xA.txt", "decoy");
        m_Temp.Write("Packaged/c", "decoy");
        m_Temp.Write("Packaged/what", "decoy");
        m_Temp.Write("Packaged/" + name, "content of " + name);
        string destination = m_Temp.Combine("Persistent", name);
        Directory.CreateDirectory(m_Temp.Combine("Persistent"));

        Assert.True(RunCopy(name, destination));

        Assert.Equal("content of " + name, File.ReadAllText(destination));
        Assert.Empty(m_Logs.FrameworkLines(FrameworkLogLevel.Error));
    }

    [Fact]
    public void Copies_to_one_destination_at_once_all_succeed_and_leave_one_whole_file()
    {
        const int Copies = 6;
        Application.PackagedReadOnlyPath = m_Temp.Combine("Packaged");
        var contents = new List<byte[]>();
        for (int i = 0; i < Copies; i++)
        {
            byte[] content = new byte[4 << 20];
            // Each source is 4 MiB of a single value, 1 to 6, so a destination mixed from two
            // copies would equal none of them.
            Array.Fill(content, (byte)(i + 1));
            contents.Add(content);
            Directory.CreateDirectory(m_Temp.Combine("Packaged"));
            File.WriteAllBytes(m_Temp.Combine("Packaged", $"source{i}.bin"), content);
        }
        Directory.CreateDirectory(m_Temp.Combine("Persistent"));
        string destination = m_Temp.Combine("Persistent", "shared.bin");
        using HeadlessHost host = HeadlessHost.CreateForTests();

        // ToArray starts the six copies before the first frame runs. Left lazy, the sequence would
        // start new copies each time the condition below enumerated it.
        Task<bool>[] copies = Enumerable.Range(0, Copies)
            .Select(i => FileUtility.CopyFileFromPackagedData($"source{i}.bin", destination)).ToArray();
        host.RunUntil(() => copies.All(c => c.IsCompleted), maxFrames: 6000, because: "every copy finished");

        Assert.All(copies, copy => Assert.True(Finished(copy)));
        Assert.Empty(m_Logs.FrameworkLines(FrameworkLogLevel.Error));
        // Which copy finishes last is open, so the whole content of any one source is accepted.
        Assert.Contains(File.ReadAllBytes(destination), contents);
        Assert.Equal([destination], Directory.GetFiles(m_Temp.Combine("Persistent")));
    }

    /// <summary>
    /// The message ends with the path as given, so null and empty leave nothing after the colon.
    /// Source and destination are bad one at a time, which shows that each has its own check.
    /// </summary>
    [Theory]
    [InlineData(null, "dst.bin", "Invalid file source path: ")]
    [InlineData("", "dst.bin", "Invalid file source path: ")]
    [InlineData("src.bin", null, "Invalid file destination path: ")]
    [InlineData("src.bin", "", "Invalid file destination path: ")]
    [InlineData("../outside.bin", "dst.bin", "Invalid file source path: ../outside.bin")]
    public void Copy_refuses_bad_paths_with_an_error_and_no_request(string? source, string? destination, string message)
    {
        Application.PackagedReadOnlyPath = m_Temp.Combine("Packaged");
        // The file that ../outside.bin leads to does exist, so the refusal is for leaving the
        // package folder and not for a missing file.
        m_Temp.Write("outside.bin", "outside the package");
        using HeadlessHost host = HeadlessHost.CreateForTests();

        // A null or empty destination is passed on as it is; joining it to the temporary folder
        // would replace the very value under test.
        Task<bool> copy = FileUtility.CopyFileFromPackagedData(source!, string.IsNullOrEmpty(destination) ? destination! : m_Temp.Combine(destination));

        // Refused before anything is read: the answer is there without running a frame.
        Assert.False(Finished(copy));
        Assert.Equal([message], m_Logs.FrameworkLines(FrameworkLogLevel.Error));
        // Nothing was queued on the main loop, so no request was begun.
        Assert.Equal(0, MainLoop.PendingWork);
        Assert.False(File.Exists(m_Temp.Combine("dst.bin")));
    }

    [Fact]
    public void Copy_of_a_missing_source_is_false_with_the_failure_line()
    {
        Application.PackagedReadOnlyPath = m_Temp.Combine("Packaged");
        Directory.CreateDirectory(m_Temp.Combine("Packaged"));
        string destination = m_Temp.Combine("dst.bin");

        Assert.False(RunCopy("missing.bin", destination));

        string line = Assert.Single(m_Logs.FrameworkLines(FrameworkLogLevel.Error));
        // Only the start is compared, because the error text that follows is not fixed by this
        // test.
        Assert.StartsWith("Failed to copy file://" + m_Temp.Combine("Packaged", "missing.bin") + " to " + destination + " with error: ", line);
        Assert.False(File.Exists(destination));
    }

    [Fact]
    public void Copy_into_a_missing_folder_is_false_and_leaves_nothing_behind()
    {
        Application.PackagedReadOnlyPath = m_Temp.Combine("Packaged");
        m_Temp.Write("Packaged/file.bin", "data");
        string destination = m_Temp.Combine("NoSuchFolder", "file.bin");

        Assert.False(RunCopy("file.bin", destination));

        string line = Assert.Single(m_Logs.FrameworkLines(FrameworkLogLevel.Error));
        Assert.StartsWith("Failed to copy file://" + m_Temp.Combine("Packaged", "file.bin") + " to " + destination + " with error: ", line);
        // The copy does not create the destination's folder; a caller has to do that first, as the
        // successful tests do.
        Assert.False(Directory.Exists(m_Temp.Combine("NoSuchFolder")));
    }

    [Fact]
    public void Clearing_empties_nested_folders_keeps_the_folder_and_reports_success()
    {
        Application.PersistentPath = m_Temp.Combine("Persistent");
        m_Temp.Write("Persistent/a.txt", "a");
        m_Temp.Write("Persistent/One/b.txt", "b");
        m_Temp.Write("Persistent/One/Two/c.txt", "c");
        // No file lies inside this folder, so clearing must remove folders for their own sake and
        // not just those it found files in.
        Directory.CreateDirectory(m_Temp.Combine("Persistent", "Empty"));

        FileUtility.ClearPersistentDataManually();

        Assert.True(Directory.Exists(m_Temp.Combine("Persistent")));
        Assert.Empty(Directory.GetFileSystemEntries(m_Temp.Combine("Persistent")));
        Assert.Equal(["Persistent data cleared successfully!"], m_Logs.EngineLines(LogLevel.Info));
        Assert.Empty(m_Logs.EngineLines(LogLevel.Error));
    }

    [Fact]
    public void Clearing_keeps_the_running_launchers_lock_so_the_folder_stays_taken()
    {
        Application.PersistentPath = m_Temp.Combine("Persistent");
        m_Temp.Write("Persistent/a.txt", "a");
        using FolderLock? held = FolderLock.TryAcquire(Application.PersistentPath, out _);
        Assert.NotNull(held);

        FileUtility.ClearPersistentDataManually();

        // The lock file is the one entry spared, and the clear still reports success with it in
        // place.
        Assert.Equal([held.LockFilePath], Directory.GetFileSystemEntries(m_Temp.Combine("Persistent")));
        // Where an open file can be deleted, losing the lock file would let a second launcher
        // create and lock a new one at the same path.
        Assert.Null(FolderLock.TryAcquire(Application.PersistentPath, out _));
        Assert.Equal(["Persistent data cleared successfully!"], m_Logs.EngineLines(LogLevel.Info));
    }

    [Fact]
    public void Clearing_removes_links_and_leaves_what_they_point_to()
    {
        Application.PersistentPath = m_Temp.Combine("Persistent");
        string outsideFile = m_Temp.Write("Outside/keep.txt", "keep");
        string outsideDeep = m_Temp.Write("Outside/Deep/keep.txt", "keep");
        m_Temp.Write("Persistent/Sub/own.txt", "own");
        Directory.CreateSymbolicLink(m_Temp.Combine("Persistent", "folder-link"), m_Temp.Combine("Outside"));
        // A link below the top level checks that the recursion, too, removes the link itself and
        // does not descend into its target.
        Directory.CreateSymbolicLink(m_Temp.Combine("Persistent", "Sub", "nested-link"), m_Temp.Combine("Outside"));
        File.CreateSymbolicLink(m_Temp.Combine("Persistent", "file-link.txt"), outsideFile);
        // Its target does not exist, so an existence test that follows links would overlook this
        // entry and leave it behind.
        File.CreateSymbolicLink(m_Temp.Combine("Persistent", "broken-link"), m_Temp.Combine("nowhere"));

        FileUtility.ClearPersistentDataManually();

        Assert.Empty(Directory.GetFileSystemEntries(m_Temp.Combine("Persistent")));
        Assert.Equal("keep", File.ReadAllText(outsideFile));
        Assert.Equal("keep", File.ReadAllText(outsideDeep));
        Assert.Equal(["Persistent data cleared successfully!"], m_Logs.EngineLines(LogLevel.Info));
    }

    [Fact]
    public void Clearing_that_fails_logs_the_error_and_never_reports_success()
    {
        Application.PersistentPath = m_Temp.Combine("Persistent");
        m_Temp.Write("Persistent/first.txt", "1");
        string locked = m_Temp.Write("Persistent/Sub/Locked/stuck.txt", "stuck");
        m_Temp.MakeUndeletable(locked);

        FileUtility.ClearPersistentDataManually();

        Assert.True(File.Exists(locked));
        // One stuck file must not stop the rest: what can be deleted is still gone.
        Assert.False(File.Exists(m_Temp.Combine("Persistent", "first.txt")));
        string[] errors = m_Logs.EngineLines(LogLevel.Error);
        Assert.NotEmpty(errors);
        // The number of errors is left open, but each line must carry the prefix. The closing
        // warning takes the place of the success line.
        Assert.All(errors, line => Assert.StartsWith("Error clearing persistent data: ", line));
        Assert.Empty(m_Logs.EngineLines(LogLevel.Info));
        Assert.Equal(["Persistent data was not fully cleared."], m_Logs.EngineLines(LogLevel.Warning));
    }

    [Fact]
    public void Clearing_a_missing_folder_warns()
    {
        Application.PersistentPath = m_Temp.Combine("NotThere");

        FileUtility.ClearPersistentDataManually();

        Assert.Equal(["Persistent data path does not exist."], m_Logs.EngineLines(LogLevel.Warning));
        Assert.Empty(m_Logs.EngineLines(LogLevel.Info));
    }

    /// <summary>
    /// Called directly, a missing folder is logged as an error, whereas ClearPersistentDataManually
    /// only warns about it.
    /// </summary>
    [Fact]
    public void DeleteAllFilesAndFolders_logs_a_missing_folder_to_the_engine_log()
    {
        FileUtility.DeleteAllFilesAndFolders(m_Temp.Combine("NotThere"));

        string line = Assert.Single(m_Logs.EngineLines(LogLevel.Error));
        Assert.StartsWith("Error clearing persistent data: ", line);
    }

    /// <summary>
    /// Runs one copy on a host of its own and gives up after 600 frames. The host must exist before
    /// the copy starts, and no work may be left on the main loop once it has finished.
    /// </summary>
    private bool RunCopy(string source, string destination)
    {
        using HeadlessHost host = HeadlessHost.CreateForTests();
        Task<bool> copy = FileUtility.CopyFileFromPackagedData(source, destination);
        host.RunUntil(() => copy.IsCompleted, maxFrames: 600, because: "packaged copy finished");
        Assert.Equal(0, MainLoop.PendingWork);
        return Finished(copy);
    }

    /// <summary>
    /// Checks for completion before reading the result: GetResult on an unfinished task would
    /// block, with no frames running to finish it. A failed copy shows its exception as the
    /// assertion message.
    /// </summary>
    private static bool Finished(Task<bool> copy)
    {
        Assert.True(copy.IsCompletedSuccessfully, copy.Exception?.ToString() ?? "the copy has not finished");
        return copy.GetAwaiter().GetResult();
    }
}
