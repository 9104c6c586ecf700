namespace ResourceTool;

/// <summary>A layout rule that sets the asset type of the assets a glob matches; the first matching rule wins.</summary>
public sealed class LayoutTypeRule
{
    /// <summary>An asset name or glob.</summary>
    public required string Pattern { get; set; }

    /// <summary>"bytes" (or "text"), "texture", "sound", "template" or "data".</summary>
    public required string Type { get; set; }
}
