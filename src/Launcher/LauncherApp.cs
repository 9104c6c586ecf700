/*
 * Runs one launcher session from parsed options and turns its outcome into an exit code. Run first
 * does the work that needs no host: log file, overrides, route preparation, content checks and the
 * folder lock. Only then does RunHost create the host, load the scene, let the route adjust it and
 * enter the frame loop. The overrides are written to process-wide state such as Application and
 * AssetDatabase, so they must be in place before the host and the scene read them. Expected
 * failures go through Fail to the error writer; other exceptions are caught in Run and logged.
 */
using System.Diagnostics;
using Client.Launch;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.SceneFiles;
using Framework;
using Platform.Dialogs;

namespace Launcher;

/// <summary>
/// The launcher's composition: options, then the application overrides and log, then the host (window or headless),
/// then the launcher scene, then the frame loop and the screenshot. Returns the process exit code; see <see cref="ExitCode"/>.
/// </summary>
public sealed class LauncherApp
{
    private readonly LauncherOptions m_Options;
    private readonly TextWriter m_Error;
    private readonly RouteOverrides m_Route;
    /// <summary>
    /// Zero until the first Ctrl+C, then 1 for the rest of this instance's life. RequestStop
    /// changes it with an atomic exchange because the console raises its cancel event on a thread
    /// other than the main one.
    /// </summary>
    private int m_StopRequested;

    public LauncherApp(LauncherOptions options, TextWriter error)
    {
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        m_Error = error ?? throw new ArgumentNullException(nameof(error));
        // Builds the staged folder paths now, so a relative artifacts folder is resolved against
        // the current folder as it is here, not as it is when Run is called.
        m_Route = new RouteOverrides(options);
    }

    /// <summary>Runs to the end and returns the exit code.</summary>
    public int Run()
    {
        // No window without a display, and no quiet switch to headless either: the caller asked for a window.
        if (!m_Options.Headless && !DesktopHost.HasDisplay)
        {
            // Returned before the log file is opened, so this message reaches the error writer
            // alone.
            return Fail(ExitCode.NoDisplay, DisplayUnavailableException.NoDisplayMessage);
        }
        // Declared outside the try so that the finally block can reach it; it stays null without a
        // log option or when opening the file fails.
        FileLogSink? logFile = null;
        try
        {
            if (m_Options.LogFile is { } logPath)
            {
                try
                {
                    logFile = new FileLogSink(logPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return Fail(ExitCode.BadInput, $"Cannot open the log file {Path.GetFullPath(logPath)}: {e.Message}");
                }
                EngineLog.AddSink(logFile);
            }
            // Must come before BeforeScene, which may replace the packaged read-only path, and
            // before the lock, which is taken on the persistent path set here.
            if (ApplyOverrides() is { } overrideError)
            {
                return Fail(ExitCode.BadInput, overrideError);
            }
            try
            {
                m_Route.BeforeScene();
            }
            catch (LauncherInputException e)
            {
                return Fail(ExitCode.BadInput, e.Message);
            }
            // Follows the route step so that the summary it logs shows the paths the run will use.
            if (PrepareContent() is { } contentError)
            {
                return Fail(ExitCode.BadInput, contentError);
            }
            // A screenshot path that can never be written is found out before any frame runs.
            if (m_Options.Screenshot is { } shot && Directory.Exists(Path.GetFullPath(shot)))
            {
                return Fail(ExitCode.BadInput, $"--screenshot {shot}: that is a folder, not a file.");
            }
            // Two launchers on one persistent folder would share temporary names and downloads: the second one stops.
            using FolderLock? persistentLock = FolderLock.TryAcquire(Application.PersistentPath, out string? lockFailure);
            // Once taken, the lock is held until the try block is left: after RunHost has disposed
            // the host, and before the finally block closes the log.
            if (persistentLock is null)
            {
                return Fail(ExitCode.FolderInUse, $"The persistent folder {Application.PersistentPath} is in use: {lockFailure} "
                    + "Another launcher is probably running on it: close that one first, or pass another --persistent-dir.");
            }
            return RunHost();
        }
        catch (Exception e)
        {
            // Logged before the finally block detaches the sink, so the full exception can still
            // reach the log file.
            EngineLog.Error($"The launcher failed: {e}");
            return ExitCode.Failure;
        }
        finally
        {
            if (logFile is not null)
            {
                // Detached before disposal, so that no later log line is sent to a closed file.
                EngineLog.RemoveSink(logFile);
                logFile.Dispose();
            }
        }
    }

    private int RunHost()
    {
        // Created only to read the host's own default frame rate.
        var defaults = new EngineHostOptions();
        // A missing frame count becomes 0, meaning no limit; the command line refuses 0 for
        // --frames, so the two cannot be confused. For the frame rate 0 is a real value, uncapped,
        // and only null falls back: --frame-rate 0 gives 0, no option gives the default.
        var hostOptions = new EngineHostOptions
        {
            FrameLimit = m_Options.Frames ?? 0,
            TargetFrameRate = m_Options.FrameRate ?? defaults.TargetFrameRate,
        };
        EngineHost host;
        try
        {
            host = m_Options.Headless ? HeadlessHost.Create(hostOptions) : DesktopHost.Create(hostOptions);
        }
        catch (DisplayUnavailableException e)
        {
            return Fail(ExitCode.NoDisplay, e.Message);
        }
        using (host)
        {
            long sceneStart = Stopwatch.GetTimestamp();
            try
            {
                LauncherScene.Load();
            }
            catch (Exception e) when (e is SceneFileException or AssetLoadException or IOException)
            {
                // A missing or malformed file counts as bad input; an exception of another type
                // passes on to Run and ends as a general failure.
                return Fail(ExitCode.BadInput, $"Cannot load the launcher scene: {e.Message}");
            }
            EngineLog.Info($"Launcher scene built in {(long)Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds} ms");
            try
            {
                // Both calls look up components of the loaded scene, so they must follow Load, and
                // they must precede host.Run so that their settings hold from the first frame.
                m_Route.AfterScene();
                WatchEntry(host);
            }
            catch (LauncherInputException e)
            {
                return Fail(ExitCode.BadInput, e.Message);
            }
            host.AtEndOfFrame(LogFirstFrame);
            // Kept in a variable because the same delegate is needed to unsubscribe. The event is
            // static, so a handler left behind would keep the host reachable and could post a quit
            // to it after disposal.
            ConsoleCancelEventHandler stop = (_, e) => RequestStop(host, e);
            Console.CancelKeyPress += stop;
            try
            {
                host.Run();
            }
            finally
            {
                Console.CancelKeyPress -= stop;
            }
            // Done after the loop has ended but inside the using block, because the picture is
            // taken from the live host.
            if (m_Options.Screenshot is { } screenshot)
            {
                string path = Path.GetFullPath(screenshot);
                try
                {
                    if (!host.TakeScreenshot(path))
                    {
                        return Fail(ExitCode.Failure, $"No screenshot written to {path}.");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Fail(ExitCode.Failure, $"Cannot write the screenshot to {path}: {e.Message}");
                }
                EngineLog.Info($"Screenshot written to {path}");
            }
        }
        return ExitCode.Success;
    }

    /// <summary>Applies the folder, platform, language, reachability, version and dialog overrides; returns an error or null.</summary>
    private string? ApplyOverrides()
    {
        // The data folder first: the read-only folder defaults to a place inside it.
        string? error = SetFolder("--data-dir", m_Options.DataDir, create: false, path => Application.ProgramDataPath = path)
            ?? SetFolder("--read-only-dir", m_Options.ReadOnlyDir, create: false, path => Application.PackagedReadOnlyPath = path)
            ?? SetFolder("--persistent-dir", m_Options.PersistentDir, create: true, path => Application.PersistentPath = path);
        // The chain above stops at the first error: a bad --read-only-dir means the persistent
        // folder is neither created nor set, while a data folder already applied stays set.
        if (error is not null)
        {
            return error;
        }
        if (m_Options.Platform is { } platform)
        {
            Application.RunningPlatform = platform;
        }
        if (m_Options.Language is { } language)
        {
            Application.SystemLanguage = language;
        }
        if (m_Options.Reachability is { } reachability)
        {
            Application.NetworkReachability = reachability;
        }
        if (m_Options.AppVersion is { } version)
        {
            Application.Version = version;
        }
        if (m_Options.Dialog is { } answer)
        {
            NativeDialog.AutoAnswer = answer == DialogAnswer.Confirm ? NativeDialogAnswer.Confirm : NativeDialogAnswer.Cancel;
        }
        return null;
    }

    /// <summary>
    /// Resolves one folder option to an absolute path and hands it to the setter. An option not
    /// given counts as success and leaves the current path alone. With create false a folder that
    /// does not exist is accepted and only an existing file is refused; with create true the folder
    /// is made before apply runs.
    /// </summary>
    private static string? SetFolder(string option, string? value, bool create, Action<string> apply)
    {
        if (value is null)
        {
            return null;
        }
        try
        {
            string full = Path.GetFullPath(value);
            if (File.Exists(full))
            {
                return $"{option} {value}: that is a file, not a folder.";
            }
            if (create)
            {
                Directory.CreateDirectory(full);
            }
            // Inside the try, so an exception of the listed types from the setter is also reported
            // against the option.
            apply(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {value}: {e.Message}";
        }
    }

    /// <summary>Points the asset database at the content folder; returns an error when it or the scene file is missing.</summary>
    private string? PrepareContent()
    {
        string root;
        try
        {
            root = Path.GetFullPath(m_Options.ContentDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"Bad content folder '{m_Options.ContentDir}': {e.Message}";
        }
        if (!Directory.Exists(root))
        {
            return $"Content folder not found: {root}";
        }
        // Checked before a window opens, so a wrong --content fails fast; the loader still checks everything else.
        string scene = Path.Combine(root, LauncherScene.AssetPath);
        if (!File.Exists(scene))
        {
            return $"Launcher scene not found: {scene}";
        }
        // Set only after both checks have passed, and before LauncherScene.Load, which reads from
        // this root.
        AssetDatabase.Root = root;
        // The scene's types load on a pool thread while the host starts.
        _ = SceneLoader.PrefetchTypes(LauncherScene.AssetPath);
        EngineLog.Info($"Launcher: platform {Application.RunningPlatform}, language {Application.SystemLanguage}, reachability "
            + $"{Application.NetworkReachability}, version {Application.Version}; data {Application.ProgramDataPath}, read-only "
            + $"{Application.PackagedReadOnlyPath}, persistent {Application.PersistentPath}, content {root}");
        return null;
    }

    /// <summary>
    /// A scene without the component is accepted unless --frames-after-entry was given, since there
    /// would be no entry to count from. RunHost turns the exception into BadInput.
    /// </summary>
    private void WatchEntry(EngineHost host)
    {
        var watch = new EntryWatch(host, m_Options.FramesAfterEntry);
        if (FrameworkComponents.Get<HotUpdateComponent>() is { } hotUpdate)
        {
            watch.Attach(hotUpdate);
        }
        else if (m_Options.FramesAfterEntry is not null)
        {
            throw new LauncherInputException("--frames-after-entry needs a HotUpdateComponent in the launcher scene, and it has none.");
        }
    }

    private static void LogFirstFrame() => EngineLog.Info($"First frame after {EntryWatch.MillisecondsSinceProcessStart()} ms");

    private void RequestStop(EngineHost host, ConsoleCancelEventArgs e)
    {
        // The first Ctrl+C ends the loop cleanly (window and files closed); a second one ends the process at once.
        if (Interlocked.Exchange(ref m_StopRequested, 1) != 0)
        {
            return;
        }
        // Without this the process would end when the handler returns; the early return above
        // leaves it false for the second Ctrl+C. The quit request is then posted, so that it runs
        // on the main loop and not on the console's event thread.
        e.Cancel = true;
        MainLoop.Post(host.RequestQuit);
    }

    /// <summary>
    /// Writes to the error writer, not to the engine log, and returns the code so that a caller can
    /// report and leave in one statement.
    /// </summary>
    private int Fail(int code, string message)
    {
        m_Error.WriteLine(message);
        return code;
    }
}
