namespace Framework.UI;

/// <summary>A form group as the scene configures it on the <see cref="UIComponent"/>.</summary>
[Serializable]
public sealed class UIGroupSettings
{
    /// <summary>The group's name, such as "Normal" or "Popup".</summary>
    public string name = string.Empty;

    /// <summary>The group's depth: groups of higher depth draw over lower ones.</summary>
    public int depth;
}
