using System.Runtime.ExceptionServices;
using Engine;
using Engine.Http;
using Framework;

namespace Client.Shell;

/// <summary>
/// File helpers: copying a file out of the packaged read-only data folder, and emptying the persistent data folder.
/// Folder clearing removes symbolic links without following them, so nothing outside the given folder is touched.
/// </summary>
public static class FileUtility
{
    /// <summary>
    /// Copies <paramref name="srcPath"/>, relative to the packaged read-only data folder, to <paramref name="dstPath"/>
    /// (created or replaced; its folder must exist). The file is read through the HTTP client from its remote-path form
    /// and written atomically. Continues on the frame loop. Every expected failure is an error log and false.
    /// </summary>
    public static async Task<bool> CopyFileFromPackagedData(string srcPath, string dstPath)
    {
        if (string.IsNullOrEmpty(srcPath))
        {
            Log.Error("Invalid file source path: " + srcPath);
            return false;
        }
        if (string.IsNullOrEmpty(dstPath))
        {
            Log.Error("Invalid file destination path: " + dstPath);
            return false;
        }
        string root = Path.GetFullPath(Application.PackagedReadOnlyPath);
        string sourcePath = Path.GetFullPath(Path.Combine(root, srcPath));
        if (!FolderPath.IsInside(root, sourcePath))
        {
            // A source name must not reach out of the packaged folder.
            Log.Error("Invalid file source path: " + srcPath);
            return false;
        }
        string remotePath = Utility.Path.GetRemotePath(sourcePath)!;
        try
        {
            byte[] bytes;
            using (HttpRequest request = HttpRequest.Get(remotePath))
            {
                await request.SendAsync();
                request.EnsureSuccess();
                bytes = request.DownloadedBytes;
            }
            await WriteAtomicallyAsync(dstPath, bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Failed to copy " + remotePath + " to " + dstPath + " with error: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes every file and folder inside <paramref name="path"/>; the folder itself remains. The first failure stops
    /// the clearing at that point and is written to the engine's log.
    /// </summary>
    public static void DeleteAllFilesAndFolders(string path)
    {
        TryDeleteAllFilesAndFolders(path);
    }

    /// <summary>
    /// Empties the persistent data folder, except the running launcher's lock file (<see cref="FolderLock"/>). Logs
    /// "Persistent data cleared successfully!" only when everything was removed, and a warning when something stayed
    /// behind.
    /// </summary>
    public static void ClearPersistentDataManually()
    {
        string path = Application.PersistentPath;
        if (!Directory.Exists(path))
        {
            EngineLog.Warning("Persistent data path does not exist.");
            return;
        }
        // The running launcher's lock on the folder stays: without it a second launcher could start on the folder.
        if (TryDeleteAllFilesAndFolders(path, Path.Combine(path, FolderLock.FileName)))
        {
            EngineLog.Info("Persistent data cleared successfully!");
        }
        else
        {
            EngineLog.Warning("Persistent data was not fully cleared.");
        }
    }

    /// <summary>True when a folder between <paramref name="root"/> and <paramref name="fullPath"/> (both excluded) is a symbolic link.</summary>
    internal static bool PassesThroughLink(string root, string fullPath)
    {
        string? parent = Path.GetDirectoryName(fullPath);
        while (parent is not null && FolderPath.IsInside(root, parent))
        {
            if (IsLink(parent))
            {
                return true;
            }
            parent = Path.GetDirectoryName(parent);
        }
        return false;
    }

    /// <summary>Deletes the folder <paramref name="path"/> and everything in it; a link is removed itself, never followed.</summary>
    internal static void DeleteDirectoryTree(string path)
    {
        if (IsLink(path))
        {
            DeleteLink(path);
            return;
        }
        // The runtime's recursive delete removes links inside as links, without entering them.
        Directory.Delete(path, true);
    }

    private static bool TryDeleteAllFilesAndFolders(string path, string? keepFile = null)
    {
        try
        {
            foreach (string file in Directory.GetFiles(path))
            {
                if (keepFile is null || !string.Equals(file, keepFile, StringComparison.Ordinal))
                {
                    File.Delete(file);
                }
            }
            bool cleared = true;
            foreach (string folder in Directory.GetDirectories(path))
            {
                if (IsLink(folder))
                {
                    DeleteLink(folder);
                    continue;
                }
                // An inner failure is logged by the inner call; the folder is still removed with what it holds.
                cleared &= TryDeleteAllFilesAndFolders(folder);
                DeleteDirectoryTree(folder);
            }
            return cleared;
        }
        catch (Exception e)
        {
            EngineLog.Error("Error clearing persistent data: " + e.Message);
            return false;
        }
    }

    private static bool IsLink(string path)
    {
        return new FileInfo(path).LinkTarget is not null;
    }

    private static void DeleteLink(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // A folder link on Windows is removed as an empty folder; its target is left alone.
            Directory.Delete(path, false);
        }
        else
        {
            File.Delete(path);
        }
    }

    private static async Task WriteAtomicallyAsync(string dstPath, byte[] bytes)
    {
        // The write runs off the loop; its end comes back through the loop's queue.
        var completion = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainLoop.BeginWork();
        _ = Task.Run(() =>
        {
            Exception? failure = null;
            try
            {
                // The destination's folder must be there already: a copy never creates folders.
                string folder = Path.GetDirectoryName(Path.GetFullPath(dstPath))!;
                if (!Directory.Exists(folder))
                {
                    throw new DirectoryNotFoundException($"The folder '{folder}' does not exist.");
                }
                // A temporary name of its own, so two copies to one destination never touch each other's file; the
                // last move wins.
                AtomicFile.WriteAllBytes(dstPath, bytes, AtomicFileOptions.UniqueTemporary);
            }
            catch (Exception e)
            {
                failure = e;
            }
            MainLoop.PostAndEndWork(() => completion.SetResult(failure));
        });
        Exception? error = await completion.Task;
        if (error is not null)
        {
            ExceptionDispatchInfo.Capture(error).Throw();
        }
    }
}
