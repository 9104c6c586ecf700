using Framework.Resource.Format;

namespace Framework.Resource;

/// <summary>A stored file to hash and the numbers it must have.</summary>
internal sealed record HashItem(string FullName, LocalResource Entry, string Path, long ExpectedLength, int ExpectedHashCode);
