namespace Framework.Resource;

/// <summary>The update of a resource group ended.</summary>
/// <param name="resourceGroup">The group.</param>
/// <param name="result">True when every resource of the group is ready; false when one failed after its retries.</param>
public delegate void UpdateResourcesCompleteCallback(IResourceGroup resourceGroup, bool result);
