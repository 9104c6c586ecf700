using Client.Shell;
using Engine;
using Engine.UI;
using Framework.UI;

namespace Game.HotUpdate;

/// <summary>The welcome form's logic: when it opens, its line shows the welcome text of the game's dictionary.</summary>
public sealed class WelcomeForm : UIFormLogic
{
    /// <summary>Dictionary key of the welcome text.</summary>
    public const string WelcomeKey = "Game.Welcome";

#pragma warning disable CS0649 // Set by the form's template.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private Text? message;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    /// <summary>The user data the form was opened with.</summary>
    public object? OpenUserData { get; private set; }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        OpenUserData = userData;
        if (message is not null && GF.Localization.HasRawString(WelcomeKey))
        {
            message.Value = GF.Localization.GetString(WelcomeKey);
        }
    }
}
