using System.Numerics;
using Client.Extensions;
using Client.Shell;
using Engine;
using Engine.Tasks;
using Engine.UI;
using Framework;
using Framework.Entity;
using Framework.Fsm;
using Framework.Procedure;
using Framework.UI;

namespace Game.HotUpdate;

/// <summary>
/// The game's title screen: hides the loading form, loads the title image from resource group "Base" and shows it at
/// the centre of the screen under a title text; then shows the sample's things (<see cref="ThingShowcase"/>), reads
/// the game's dictionary, opens the welcome form and plays a chime bound to the title, all from "Base", and logs what
/// each gave.
/// </summary>
public sealed class ProcedureTitle : ProcedureBase
{
    /// <summary>Asset name of the title image.</summary>
    public const string TitleImageAsset = "Assets/Game/Title.png";

    /// <summary>Text of the title.</summary>
    public const string TitleText = "Game";

    /// <summary>Asset name of the game's dictionary.</summary>
    public const string DictionaryAsset = "Assets/Game/Dictionaries/Game.json";

    /// <summary>Asset name of the welcome form's template.</summary>
    public const string WelcomeFormAsset = "Assets/Game/Forms/Welcome.template.json";

    /// <summary>The form group the welcome form opens in.</summary>
    public const string WelcomeFormGroup = "Normal";

    /// <summary>Asset name of the chime.</summary>
    public const string ChimeAsset = "Assets/Game/Sounds/Chime.wav";

    private SceneObject? m_View;

    /// <summary>The title screen's root object while it is shown.</summary>
    public SceneObject? View => m_View;

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GF.Loading.Hide();
        Show().Forget();
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        if (EngineObject.IsAlive(m_View))
        {
            EngineObject.Destroy(m_View);
        }
        m_View = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    private async Task Show()
    {
        Texture image;
        try
        {
            image = await GF.Resource.LoadAssetAsync<Texture>(TitleImageAsset);
        }
        catch (FrameworkException e)
        {
            Log.Error("Game could not start: the title image '{0}' did not load: {1}", TitleImageAsset, e.Message);
            return;
        }
        float centreX = Screen.Width / 2f;
        float centreY = Screen.Height / 2f;
        var view = new SceneObject("Title", typeof(Canvas));
        view.FindComponent<Canvas>()!.Camera = Camera.Main;
        if (GFX.Current is { } gfx)
        {
            view.Transform.SetParent(gfx.Transform, true);
        }

        var title = new SceneObject("TitleText", typeof(Text));
        title.Transform.SetParent(view.Transform, false);
        title.Transform.LocalPosition = new Vector3(centreX, centreY - 80f, 0f);
        title.Transform.Size = new Vector2(600f, 56f);
        Text text = title.FindComponent<Text>()!;
        text.Value = TitleText;
        text.FontSize = 48f;
        text.Alignment = TextAlignment.Center;

        var square = new SceneObject("TitleImage", typeof(Image));
        square.Transform.SetParent(view.Transform, false);
        square.Transform.LocalPosition = new Vector3(centreX, centreY, 0f);
        square.Transform.Size = new Vector2(image.Width, image.Height);
        square.FindComponent<Image>()!.Texture = image;

        m_View = view;
        Log.Info("Game started.");
        ThingShowcase.Run().Forget();
        await ShowWelcome(view.AttachComponent<Entity>());
    }

    private static async Task ShowWelcome(Entity title)
    {
        try
        {
            await GF.Localization.ReadDataAsync(DictionaryAsset);
            Log.Info("Game dictionary read: {0}, {1} is '{2}'.", DictionaryAsset, WelcomeForm.WelcomeKey, GF.Localization.GetString(WelcomeForm.WelcomeKey));
        }
        catch (FrameworkException e)
        {
            Log.Error("Game dictionary '{0}' was not read: {1}", DictionaryAsset, e.Message);
        }
        try
        {
            UIForm form = await GF.UI.OpenUIFormAsync(WelcomeFormAsset, WelcomeFormGroup, 0, "welcome");
            Log.Info("Game form opened: {0} in group '{1}' at depth {2}, serial id {3}.", form.UIFormAssetName, form.UIGroup.Name, form.UIGroup.Depth, form.SerialId);
        }
        catch (FrameworkException e)
        {
            Log.Error("Game form '{0}' did not open: {1}", WelcomeFormAsset, e.Message);
        }
        try
        {
            SoundInfo sound = await GF.Sound.PlaySoundAsync(ChimeAsset, "Sound", 0, null, title, null);
            Log.Info("Game sound played: {0} in group '{1}', serial id {2}, {3:0.00} s, bound to entity {4}.",
                sound.SoundAssetName, sound.SoundAgent!.SoundGroup.Name, sound.SerialId, sound.SoundAgent.Length, sound.BindEntity?.Id ?? 0);
        }
        catch (FrameworkException e)
        {
            Log.Error("Game sound '{0}' did not play: {1}", ChimeAsset, e.Message);
        }
    }
}
