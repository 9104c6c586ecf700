using System.Buffers;

namespace Framework.Resource;

/// <summary>Hashes stored files several at once, for the verifier and the checker. Runs off the loop.</summary>
internal static class ResourceHasher
{
    /// <summary>Files hashed at once by a verification or check: enough to keep several cores and the disk busy.</summary>
    private static readonly int s_HashWorkers = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>
    /// Hashes every item's file with <see cref="s_HashWorkers"/> workers, each through its own large buffer, and reports
    /// each result as it comes (null for good); bad files are deleted first when <paramref name="deleteBad"/> is set.
    /// </summary>
    public static void HashAll(HashItem[] items, bool deleteBad, Action<int, string?> onResult, Action onDone)
    {
        int next = -1;
        int workers = Math.Min(s_HashWorkers, items.Length);
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
            {
                byte[] buffer = ArrayPool<byte>.Shared.Rent(ResourceFiles.HashBufferSize);
                try
                {
                    int index;
                    while ((index = Interlocked.Increment(ref next)) < items.Length)
                    {
                        HashItem item = items[index];
                        string? error = ResourceFiles.CheckFile(item.Path, item.ExpectedLength, item.ExpectedHashCode, item.FullName, buffer);
                        if (error is not null && deleteBad)
                        {
                            string? deleteError = ResourceFiles.TryDelete(item.Path);
                            if (deleteError is not null)
                            {
                                error += $" (and it can not be deleted: {deleteError})";
                            }
                        }
                        onResult(index, error);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            });
        }
        finally
        {
            onDone();
        }
    }
}
