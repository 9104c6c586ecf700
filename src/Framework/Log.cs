namespace Framework;

/// <summary>
/// The framework's levelled log: debug, info, warning, error and fatal lines, written through a pluggable
/// <see cref="ILogHelper"/> (the engine's plain log by default). Format overloads use numbered placeholders and the
/// invariant culture; nothing is formatted for a level below <see cref="MinimumLevel"/>. A log call never throws: a
/// format that does not fit its arguments is written raw with a note. Text arguments often come from outside (an
/// address, a file, a server's answer), so each is passed through <see cref="LogText.Outside"/> (credentials masked,
/// cut to a sane length); a whole line has its credentials masked and is cut at <see cref="LogText.MaxLineLength"/>.
/// </summary>
public static class Log
{
    private static ILogHelper? s_LogHelper = new DefaultLogHelper();

    /// <summary>Lowest level written; lower lines are dropped before formatting.</summary>
    public static FrameworkLogLevel MinimumLevel { get; set; } = FrameworkLogLevel.Debug;

    /// <summary>The helper that writes lines; null drops every line.</summary>
    public static ILogHelper? LogHelper => s_LogHelper;

    /// <summary>Installs the helper that writes lines (null to write nothing).</summary>
    public static void SetLogHelper(ILogHelper? logHelper) => s_LogHelper = logHelper;

    /// <summary>True when a line at <paramref name="level"/> would be written.</summary>
    public static bool IsEnabled(FrameworkLogLevel level) => s_LogHelper is not null && level >= MinimumLevel;

    /// <summary>Writes <paramref name="message"/> unchanged at <paramref name="level"/>.</summary>
    public static void Write(FrameworkLogLevel level, string message)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || level < MinimumLevel)
        {
            return;
        }
        message = LogText.Outside(message, LogText.MaxLineLength);
        try
        {
            helper.Log(level, message);
        }
        catch (Exception e)
        {
            // A failing helper must not take the caller down; the engine log still hears about it.
            Engine.EngineLog.Error($"Log helper {helper.GetType().FullName} failed: {e.Message}; line was: {message}");
        }
    }

    /// <summary>Formats one argument into <paramref name="format"/> and writes it at <paramref name="level"/>.</summary>
    public static void Write<T>(FrameworkLogLevel level, string format, T arg)
    {
        if (!IsEnabled(level))
        {
            return;
        }
        string message;
        try
        {
            message = Utility.Text.Format(format, Clean(arg));
        }
        catch (FrameworkException e)
        {
            message = FormatFailed(format, e);
        }
        Write(level, message);
    }

    /// <summary>Formats two arguments into <paramref name="format"/> and writes it at <paramref name="level"/>.</summary>
    public static void Write<T1, T2>(FrameworkLogLevel level, string format, T1 arg1, T2 arg2)
    {
        if (!IsEnabled(level))
        {
            return;
        }
        string message;
        try
        {
            message = Utility.Text.Format(format, Clean(arg1), Clean(arg2));
        }
        catch (FrameworkException e)
        {
            message = FormatFailed(format, e);
        }
        Write(level, message);
    }

    /// <summary>Formats three arguments into <paramref name="format"/> and writes it at <paramref name="level"/>.</summary>
    public static void Write<T1, T2, T3>(FrameworkLogLevel level, string format, T1 arg1, T2 arg2, T3 arg3)
    {
        if (!IsEnabled(level))
        {
            return;
        }
        string message;
        try
        {
            message = Utility.Text.Format(format, Clean(arg1), Clean(arg2), Clean(arg3));
        }
        catch (FrameworkException e)
        {
            message = FormatFailed(format, e);
        }
        Write(level, message);
    }

    /// <summary>Formats any number of arguments into <paramref name="format"/> and writes it at <paramref name="level"/>.</summary>
    public static void Write(FrameworkLogLevel level, string format, params object?[] args)
    {
        if (!IsEnabled(level))
        {
            return;
        }
        string message;
        try
        {
            message = Utility.Text.Format(format, Clean(args));
        }
        catch (FrameworkException e)
        {
            message = FormatFailed(format, e);
        }
        Write(level, message);
    }

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string message) => Write(FrameworkLogLevel.Debug, message);

    /// <summary>Writes a debug line formatted from one argument.</summary>
    public static void Debug<T>(string format, T arg) => Write(FrameworkLogLevel.Debug, format, arg);

    /// <summary>Writes a debug line formatted from two arguments.</summary>
    public static void Debug<T1, T2>(string format, T1 arg1, T2 arg2) => Write(FrameworkLogLevel.Debug, format, arg1, arg2);

    /// <summary>Writes a debug line formatted from three arguments.</summary>
    public static void Debug<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => Write(FrameworkLogLevel.Debug, format, arg1, arg2, arg3);

    /// <summary>Writes a debug line formatted from any number of arguments.</summary>
    public static void Debug(string format, params object?[] args) => Write(FrameworkLogLevel.Debug, format, args);

    /// <summary>Writes a info line.</summary>
    public static void Info(string message) => Write(FrameworkLogLevel.Info, message);

    /// <summary>Writes a info line formatted from one argument.</summary>
    public static void Info<T>(string format, T arg) => Write(FrameworkLogLevel.Info, format, arg);

    /// <summary>Writes a info line formatted from two arguments.</summary>
    public static void Info<T1, T2>(string format, T1 arg1, T2 arg2) => Write(FrameworkLogLevel.Info, format, arg1, arg2);

    /// <summary>Writes a info line formatted from three arguments.</summary>
    public static void Info<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => Write(FrameworkLogLevel.Info, format, arg1, arg2, arg3);

    /// <summary>Writes a info line formatted from any number of arguments.</summary>
    public static void Info(string format, params object?[] args) => Write(FrameworkLogLevel.Info, format, args);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(FrameworkLogLevel.Warning, message);

    /// <summary>Writes a warning line formatted from one argument.</summary>
    public static void Warning<T>(string format, T arg) => Write(FrameworkLogLevel.Warning, format, arg);

    /// <summary>Writes a warning line formatted from two arguments.</summary>
    public static void Warning<T1, T2>(string format, T1 arg1, T2 arg2) => Write(FrameworkLogLevel.Warning, format, arg1, arg2);

    /// <summary>Writes a warning line formatted from three arguments.</summary>
    public static void Warning<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => Write(FrameworkLogLevel.Warning, format, arg1, arg2, arg3);

    /// <summary>Writes a warning line formatted from any number of arguments.</summary>
    public static void Warning(string format, params object?[] args) => Write(FrameworkLogLevel.Warning, format, args);

    /// <summary>Writes a error line.</summary>
    public static void Error(string message) => Write(FrameworkLogLevel.Error, message);

    /// <summary>Writes a error line formatted from one argument.</summary>
    public static void Error<T>(string format, T arg) => Write(FrameworkLogLevel.Error, format, arg);

    /// <summary>Writes a error line formatted from two arguments.</summary>
    public static void Error<T1, T2>(string format, T1 arg1, T2 arg2) => Write(FrameworkLogLevel.Error, format, arg1, arg2);

    /// <summary>Writes a error line formatted from three arguments.</summary>
    public static void Error<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => Write(FrameworkLogLevel.Error, format, arg1, arg2, arg3);

    /// <summary>Writes a error line formatted from any number of arguments.</summary>
    public static void Error(string format, params object?[] args) => Write(FrameworkLogLevel.Error, format, args);

    /// <summary>Writes a fatal line.</summary>
    public static void Fatal(string message) => Write(FrameworkLogLevel.Fatal, message);

    /// <summary>Writes a fatal line formatted from one argument.</summary>
    public static void Fatal<T>(string format, T arg) => Write(FrameworkLogLevel.Fatal, format, arg);

    /// <summary>Writes a fatal line formatted from two arguments.</summary>
    public static void Fatal<T1, T2>(string format, T1 arg1, T2 arg2) => Write(FrameworkLogLevel.Fatal, format, arg1, arg2);

    /// <summary>Writes a fatal line formatted from three arguments.</summary>
    public static void Fatal<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => Write(FrameworkLogLevel.Fatal, format, arg1, arg2, arg3);

    /// <summary>Writes a fatal line formatted from any number of arguments.</summary>
    public static void Fatal(string format, params object?[] args) => Write(FrameworkLogLevel.Fatal, format, args);

    private static T Clean<T>(T arg) => arg is string text ? (T)(object)LogText.Outside(text) : arg;

    private static object?[] Clean(object?[] args)
    {
        if (args is null)
        {
            return args!;
        }
        object?[]? cleaned = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is string text)
            {
                cleaned ??= (object?[])args.Clone();
                cleaned[i] = LogText.Outside(text);
            }
        }
        return cleaned ?? args;
    }

    private static string FormatFailed(string? format, FrameworkException e) => $"{format} (log format failed: {e.Message})";
}
