using Engine.JavaBridge;
using Framework;

namespace Client.Native;

/// <summary>
/// The callback object a login bridge hands the activity: it implements the login plug-in's Java interface, whose
/// "onSuccess" (login code) and "onError" (error text) the Android side calls, on its own thread, and passes each call
/// on to the caller's action there. The code is a credential: it is never logged. An action that raises is logged
/// (without the code) instead of reaching the Android side's thread.
/// </summary>
public abstract class LoginTokenCallback : JavaInterfaceProxy
{
    private readonly string m_Bridge;

    protected LoginTokenCallback(string bridge, string interfaceName, Action<string>? success, Action<string>? error)
        : base(interfaceName)
    {
        m_Bridge = bridge;
        successAction = success;
        errorAction = error;
    }

    /// <summary>Gets the login code; may be empty.</summary>
    public readonly Action<string>? successAction;

    /// <summary>Gets the error text; may be empty.</summary>
    public readonly Action<string>? errorAction;

    /// <summary>Called by the Android side with the login code.</summary>
    public void onSuccess(string code)
    {
        Log.Debug("{0} login succeeded.", m_Bridge);
        Run(successAction, code ?? string.Empty, "success", secret: code);
    }

    /// <summary>Called by the Android side with an error text, which is logged as it is.</summary>
    public void onError(string error)
    {
        Log.Error(error ?? string.Empty);
        Run(errorAction, error ?? string.Empty, "error", secret: null);
    }

    private void Run(Action<string>? action, string value, string kind, string? secret)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action(value);
        }
        catch (Exception e)
        {
            string message = string.IsNullOrEmpty(secret) ? e.Message : e.Message.Replace(secret, "***", StringComparison.Ordinal);
            Log.Error("{0} login: the {1} action raised {2}: {3}", m_Bridge, kind, e.GetType().FullName, message);
        }
    }
}
