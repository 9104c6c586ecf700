namespace ResourceTool;

/// <summary>Progress of a build: <paramref name="Done"/> of <paramref name="Total"/> resources packed, the last one named.</summary>
/// <param name="Done">Resources packed so far.</param>
/// <param name="Total">Resources to pack.</param>
/// <param name="Item">The resource just packed.</param>
public readonly record struct ResourceBuildProgress(int Done, int Total, string Item);
