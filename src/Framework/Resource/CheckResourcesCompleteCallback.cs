namespace Framework.Resource;

/// <summary>The resource check ended; the resource groups now know which resources are ready.</summary>
/// <param name="movedCount">Stored resources moved to their current place (always 0: the layout never changes).</param>
/// <param name="removedCount">Stored resources no longer in the version list, deleted.</param>
/// <param name="updateCount">Resources of every group that must be downloaded.</param>
/// <param name="updateTotalLength">Their total length.</param>
/// <param name="updateTotalCompressedLength">Their total download length.</param>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);
