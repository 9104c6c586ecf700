namespace Framework.Resource;

/// <summary>Verification of the downloaded resources ended.</summary>
/// <param name="result">True when every resource verified; false when at least one was bad and was deleted.</param>
public delegate void VerifyResourcesCompleteCallback(bool result);
