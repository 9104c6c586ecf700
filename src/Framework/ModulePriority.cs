namespace Framework;

/// <summary>
/// The fixed update order of the framework's modules (higher first; shutdown runs the other way). Modules that produce
/// events (network, downloads, web requests, resources, sounds, forms) update before the event pool, so what they fire
/// in a frame is dispatched in that frame; the event pool updates before the state machines, so the last events of a
/// frame reach their handlers before a procedure changes state. The procedure manager comes last and shuts down first,
/// so a procedure's leave can still use every other module.
/// </summary>
public static class ModulePriority
{
    /// <summary>Network channels: receive and hand packets over first.</summary>
    public const int Network = 100;

    /// <summary>Download agents.</summary>
    public const int Download = 90;

    /// <summary>Web requests.</summary>
    public const int WebRequest = 80;

    /// <summary>The resource manager (loads, version list, verification, updates).</summary>
    public const int Resource = 70;

    /// <summary>Object pools.</summary>
    public const int ObjectPool = 60;

    /// <summary>Interface forms.</summary>
    public const int UI = 50;

    /// <summary>Sounds.</summary>
    public const int Sound = 40;

    /// <summary>Localization.</summary>
    public const int Localization = 30;

    /// <summary>The settings store.</summary>
    public const int Setting = 20;

    /// <summary>Any module that states no priority.</summary>
    public const int Default = 10;

    /// <summary>The event pool: dispatches queued events.</summary>
    public const int Event = 0;

    /// <summary>
    /// The thing manager: after the event pool, so the per-frame pass and recycling of things follow the frame's
    /// dispatch; it shuts down before the object pools and resources its hides still use.
    /// </summary>
    public const int Thing = -5;

    /// <summary>State machines, including the procedure machine.</summary>
    public const int Fsm = -10;

    /// <summary>The procedure manager (its machine is updated by the state-machine module).</summary>
    public const int Procedure = -20;
}
