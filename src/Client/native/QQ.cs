using Engine.JavaBridge;

namespace Client.Native;

/// <summary>
/// QQ login on Android, through the application's activity: <see cref="Initialize"/> first, then
/// <see cref="Login"/>. The result arrives through the caller's actions on the thread the Android side answers on, not
/// on the frame loop: a caller that touches frame-loop state hands the result over itself (for example with
/// <see cref="Engine.MainLoop.Post"/>). Java-side errors reach the caller as <see cref="JavaException"/>.
/// </summary>
public static class QQ
{
    /// <summary>Java package of the login plug-in.</summary>
    public static readonly string PLUGIN_BUNDLE_ID = "cn.pelmora.tencent";

    /// <summary>The plug-in's callback interface, implemented by <see cref="TokenCallback"/>.</summary>
    public static readonly string TOKEN_CALLBACK_CLASS = PLUGIN_BUNDLE_ID + ".TokenCallback";

    /// <summary>Java class of the application's activity.</summary>
    public const string APP_ACTIVITY_CLASS = "org.clientcore.app.MainActivity";

    /// <summary>Java class of the engine's Android player.</summary>
    public const string ENGINE_PLAYER_CLASS = JavaSide.PlayerClassName;

    // The latest login's callback, kept alive while the Android side holds it.
#pragma warning disable IDE1006 // These fields keep their documented names.
    private static TokenCallback? tokenCallback;
    private static JavaObject? mainActivity;
#pragma warning restore IDE1006

    /// <summary>Takes the current activity and initialises QQ with <paramref name="appId"/>; may run again.</summary>
    public static void Initialize(string appId)
    {
        JavaObject activity = NativeDevice.CurrentActivity();
        mainActivity?.Dispose();
        mainActivity = activity;
        mainActivity.Call("InitQQ", appId);
    }

    /// <summary>Starts a login; <paramref name="success"/> gets the login code, <paramref name="error"/> the error text.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Initialize"/> has not run.</exception>
    public static void Login(Action<string>? success, Action<string>? error)
    {
        JavaObject activity = Activity(nameof(Login));
        tokenCallback = new TokenCallback(success, error);
        activity.Call("LoginQQ", tokenCallback);
    }

    /// <summary>Logs out of QQ.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Initialize"/> has not run.</exception>
    public static void Logout() => Activity(nameof(Logout)).Call("LogoutQQ");

    /// <summary>The latest login's callback object.</summary>
    internal static TokenCallback? LatestCallback => tokenCallback;

    /// <summary>Forgets the activity and the callback, as before the first <see cref="Initialize"/>.</summary>
    internal static void Forget()
    {
        mainActivity?.Dispose();
        mainActivity = null;
        tokenCallback = null;
    }

    private static JavaObject Activity(string operation) =>
        mainActivity ?? throw new InvalidOperationException($"QQ.Initialize must be called before {operation}.");

    /// <summary>The callback object of one QQ login.</summary>
    public sealed class TokenCallback : LoginTokenCallback
    {
        public TokenCallback(Action<string>? success, Action<string>? error)
            : base(nameof(QQ), TOKEN_CALLBACK_CLASS, success, error)
        {
        }
    }
}
