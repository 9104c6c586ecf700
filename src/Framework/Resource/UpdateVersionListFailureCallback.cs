namespace Framework.Resource;

/// <summary>The version list could not be downloaded, or was refused; the stored list is unchanged.</summary>
/// <param name="downloadUri">Where it was to come from.</param>
/// <param name="errorMessage">Which check failed and why.</param>
public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage);
