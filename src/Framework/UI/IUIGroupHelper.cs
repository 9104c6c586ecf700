namespace Framework.UI;

/// <summary>Holds one form group in the scene: the forms are placed under it and it draws at the group's depth.</summary>
public interface IUIGroupHelper
{
    /// <summary>Sets the depth the group draws at.</summary>
    void SetDepth(int depth);
}
