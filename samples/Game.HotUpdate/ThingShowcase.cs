using Client.Extensions;
using Client.Shell;
using Engine.Tasks;
using Framework;
using Framework.Event;
using ThingScene;

namespace Game.HotUpdate;

/// <summary>
/// The sample's things, from resource group "Base": a red and a green square shown through the thing component's
/// events, the green one attached to the red one's hand, and a yellow square shown with an awaited show and hidden
/// again after a second.
/// </summary>
public static class ThingShowcase
{
    /// <summary>The thing group of the launcher scene the sample shows its things in.</summary>
    public const string GroupName = "Default";

    public const string RedAsset = "Assets/Game/Things/Red.template.json";

    public const string GreenAsset = "Assets/Game/Things/Green.template.json";

    public const string YellowAsset = "Assets/Game/Things/Yellow.template.json";

    private static readonly EventHandler<GameEventArgs> s_OnShowThingSuccess = OnShowThingSuccess;
    private static readonly EventHandler<GameEventArgs> s_OnHideThingComplete = OnHideThingComplete;

    /// <summary>Shows the things; errors are logged, never raised.</summary>
    public static async Task Run()
    {
        try
        {
            GF.Event.Subscribe(ThingScene.ShowThingSuccessEventArgs.EventId, s_OnShowThingSuccess);
            GF.Event.Subscribe(ThingScene.HideThingCompleteEventArgs.EventId, s_OnHideThingComplete);
            GF.Thing.ShowThing<SampleThing>("red", RedAsset, GroupName);
            GF.Thing.ShowThing<SampleThing>("green", GreenAsset, GroupName);
            Thing yellow = await GF.Thing.ShowThingAsync<SampleThing>("yellow", YellowAsset, GroupName, null);
            Log.Info("Thing '{0}' awaited.", yellow.Id);

            await FrameTask.WaitUntil(static () => GF.Thing.HasThing("red") && GF.Thing.HasThing("green"));
            GF.Thing.AttachThing("green", "red", "Hand");

            await FrameTask.Delay(1f);
            GF.Thing.HideThing("yellow");
        }
        catch (Exception e)
        {
            Log.Error("The sample's things failed: {0}", e);
        }
    }

    private static void OnShowThingSuccess(object? sender, GameEventArgs e)
    {
        if (e is ThingScene.ShowThingSuccessEventArgs success && success.Thing is { } thing)
        {
            Log.Info("Thing '{0}' shown at ({1}, {2}).", thing.Id, thing.Transform.Position.X, thing.Transform.Position.Y);
        }
    }

    private static void OnHideThingComplete(object? sender, GameEventArgs e)
    {
        if (e is ThingScene.HideThingCompleteEventArgs hidden)
        {
            Log.Info("Thing '{0}' hidden.", hidden.ThingId);
        }
    }
}
