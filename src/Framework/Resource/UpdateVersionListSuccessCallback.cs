namespace Framework.Resource;

/// <summary>The version list was downloaded, checked and stored.</summary>
/// <param name="downloadPath">Where the list is now stored in the read-write folder.</param>
/// <param name="downloadUri">Where it was downloaded from.</param>
public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);
