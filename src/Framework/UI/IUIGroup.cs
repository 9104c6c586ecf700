namespace Framework.UI;

/// <summary>A named layer of forms with a depth: groups of higher depth draw over lower ones; in a group the newest form is on top.</summary>
public interface IUIGroup
{
    /// <summary>The group's name.</summary>
    string Name { get; }

    /// <summary>The group's depth; higher draws over lower.</summary>
    int Depth { get; }

    /// <summary>Pauses every form of the group while true.</summary>
    bool Pause { get; set; }

    /// <summary>Number of open forms in the group.</summary>
    int UIFormCount { get; }

    /// <summary>The top form, or null.</summary>
    IUIForm? CurrentUIForm { get; }

    /// <summary>The helper that holds the group in the scene.</summary>
    IUIGroupHelper Helper { get; }

    /// <summary>True when the form of that serial id is open in this group.</summary>
    bool HasUIForm(int serialId);

    /// <summary>The open form of that serial id in this group, or null.</summary>
    IUIForm? GetUIForm(int serialId);

    /// <summary>The open forms of the group, top first.</summary>
    IUIForm[] GetAllUIForms();
}
