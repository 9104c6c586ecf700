/*
 * Starts the driver as a child process and lets a test follow its output, wait for a line, wait
 * for the end or kill it. Event handlers add lines to lists under a lock and signal a semaphore,
 * while the waiting methods poll snapshots of those lists. Start leaves the process running and
 * Run waits for it; in either case the caller owns the result and must dispose it.
 */
using System.Diagnostics;

namespace Framework.Tests.Resource;

/// <summary>The resource driver run as a child process, with its output lines collected as they come.</summary>
public sealed class DriverProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Lines = [];
    private readonly List<string> m_Errors = [];
    private readonly object m_Lock = new();
    /// <summary>
    /// Only a wake-up signal: the lines themselves are read from the list, so surplus counts merely
    /// cause an extra check.
    /// </summary>
    private readonly SemaphoreSlim m_LineArrived = new(0);

    private DriverProcess(Process process)
    {
        m_Process = process;
    }

    /// <summary>Lines written to standard output so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_Lock)
            {
                // Returns a copy, so callers can enumerate it while the handler keeps adding
                // lines.
                return m_Lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Valid only after the process has ended; Process throws while it is still running.
    /// </summary>
    public int ExitCode => m_Process.ExitCode;

    public string Output => string.Join('\n', Lines) + "\nstderr:\n" + string.Join('\n', m_Errors);

    /// <summary>Starts the driver (the copy built beside the tests) with <paramref name="arguments"/>.</summary>
    public static DriverProcess Start(params string[] arguments)
    {
        ProcessStartInfo info = new("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ResourceDriver.dll"));
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        Process process = new() { StartInfo = info };
        DriverProcess driver = new(process);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                lock (driver.m_Lock)
                {
                    driver.m_Lines.Add(e.Data);
                }
                driver.m_LineArrived.Release();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (driver.m_Lock)
                {
                    driver.m_Errors.Add(e.Data);
                }
            }
        };
        // Handlers are attached before this point so no line is missed, and asynchronous reading
        // can begin only once the process has started.
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return driver;
    }

    /// <summary>Runs the driver to its end and returns it.</summary>
    public static DriverProcess Run(params string[] arguments)
    {
        DriverProcess driver = Start(arguments);
        driver.WaitForExit(TimeSpan.FromMinutes(3));
        return driver;
    }

    /// <summary>Waits until an output line matches, failing when the driver ends first or after <paramref name="timeout"/>.</summary>
    public void WaitForLine(Func<string, bool> match, TimeSpan timeout, string because)
    {
        Stopwatch watch = Stopwatch.StartNew();
        while (!Lines.Any(match))
        {
            // The lines are checked again because the matching one may have arrived between the
            // loop's test and the exit.
            if (m_Process.HasExited && !Lines.Any(match))
            {
                throw new InvalidOperationException($"The driver ended before {because}.\n{Output}");
            }
            TimeSpan left = timeout - watch.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException($"No driver line showed {because} within {timeout.TotalSeconds} s.\n{Output}");
            }
            // Waits at most 200 ms at a time, so an exit without further output is noticed well
            // before a long timeout.
            m_LineArrived.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    public void WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"The driver did not end within {timeout.TotalSeconds} s.\n{Output}");
        }
        // The timed overload can return before redirected output is fully handled; this one also
        // waits for the handlers to finish.
        m_Process.WaitForExit();
    }

    /// <summary>Ends the driver at once, as a crash or a killed app would.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited)
        {
            // Takes child processes down too, since the driver is launched through the dotnet
            // host.
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit();
        }
    }

    public void Dispose()
    {
        // Disposing a Process does not end it, so a driver still running is killed first.
        Kill();
        m_Process.Dispose();
        m_LineArrived.Dispose();
    }
}
