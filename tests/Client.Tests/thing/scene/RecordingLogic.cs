using Engine;
using ThingScene;

namespace Client.Tests.Things.Scene;

/// <summary>
/// A thing logic that writes each callback to a journal shared by all logics of a test (with the thing's id), keeps
/// what it was given, and throws from the callbacks a test names.
/// </summary>
internal class RecordingLogic : ThingLogic
{
    public static List<string> Journal { get; } = [];

    /// <summary>Callbacks that throw "boom", by name ("OnShow", "OnRecycle", ...).</summary>
    public static HashSet<string> Throwing { get; } = [];

    public int InitCount { get; private set; }

    public int ShowCount { get; private set; }

    public int SetVisibleCount { get; private set; }

    public object? InitUserData { get; private set; }

    public object? ShowUserData { get; private set; }

    public List<bool> EnabledWhenShown { get; } = [];

    public static void Reset()
    {
        Journal.Clear();
        Throwing.Clear();
    }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        InitCount++;
        InitUserData = userData;
        Note("OnInit");
    }

    public override void OnRecycle()
    {
        Note("OnRecycle");
        base.OnRecycle();
    }

    public override void OnShow(object? userData)
    {
        ShowCount++;
        ShowUserData = userData;
        EnabledWhenShown.Add(Enabled);
        base.OnShow(userData);
        Note("OnShow");
    }

    public override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        Note($"OnHide({isShutdown}, {userData ?? "null"})");
    }

    public override void OnAttached(ThingLogic childThing, Transform parentTransform, object? userData)
    {
        base.OnAttached(childThing, parentTransform, userData);
        Note($"OnAttached({childThing.Thing.Id}, {parentTransform.Name}, {userData ?? "null"})");
    }

    public override void OnDetached(ThingLogic childThing, object? userData)
    {
        base.OnDetached(childThing, userData);
        Note($"OnDetached({childThing.Thing.Id}, {userData ?? "null"})");
    }

    public override void OnAttachTo(ThingLogic parentThing, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentThing, parentTransform, userData);
        Note($"OnAttachTo({parentThing.Thing.Id}, {parentTransform.Name}, {userData ?? "null"})");
    }

    public override void OnDetachFrom(ThingLogic parentThing, object? userData)
    {
        base.OnDetachFrom(parentThing, userData);
        Note($"OnDetachFrom({parentThing.Thing.Id}, {userData ?? "null"})");
    }

    protected override void InternalSetVisible(bool visible)
    {
        SetVisibleCount++;
        base.InternalSetVisible(visible);
    }

    private void Note(string callback)
    {
        Journal.Add($"{Thing?.Id}.{callback}");
        if (Throwing.Contains(callback.Split('(')[0]))
        {
            throw new InvalidOperationException("boom");
        }
    }
}

/// <summary>A second logic type, for a reused instance asked for another logic.</summary>
internal sealed class OtherLogic : RecordingLogic
{
}

/// <summary>A logic with an empty update, as the benchmarks and the per-frame pass use it.</summary>
internal sealed class QuietLogic : ThingLogic
{
}

/// <summary>A logic with its own update: counts the calls, and throws from one when asked.</summary>
internal sealed class UpdatingLogic : ThingLogic
{
    public int Updates { get; private set; }

    public bool ThrowNext { get; set; }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        Updates++;
        if (ThrowNext)
        {
            ThrowNext = false;
            throw new InvalidOperationException("update boom");
        }
    }
}
