namespace Framework;

/// <summary>The framework's utilities, grouped by subject in nested classes (text, path, JSON, type lookup, hashing).</summary>
public static partial class Utility
{
}
