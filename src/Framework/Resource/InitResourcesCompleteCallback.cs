namespace Framework.Resource;

/// <summary>The package list has been read and the shipped resources can be loaded.</summary>
public delegate void InitResourcesCompleteCallback();
