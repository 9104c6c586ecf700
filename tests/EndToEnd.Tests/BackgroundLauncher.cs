using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>A launcher process left running by a test, with what it printed so far; killed on dispose if still running.</summary>
public sealed class BackgroundLauncher : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    private readonly object m_Lock = new();
    private bool m_Ended;

    public BackgroundLauncher(Process process)
    {
        m_Process = process;
        m_Process.OutputDataReceived += (_, e) => Append(e.Data);
        m_Process.ErrorDataReceived += (_, e) => Append(e.Data);
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    public bool HasExited => m_Process.HasExited;

    /// <summary>Standard output and error so far, interleaved by line.</summary>
    public string Output
    {
        get
        {
            lock (m_Lock)
            {
                return m_Output.ToString();
            }
        }
    }

    /// <summary>Waits until a line printed so far contains <paramref name="fragment"/>; throws when the process ends first or time runs out.</summary>
    public void WaitForOutput(string fragment, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (m_Lock)
        {
            while (!m_Output.ToString().Contains(fragment, StringComparison.Ordinal))
            {
                TimeSpan left = timeout - clock.Elapsed;
                if (m_Ended || left <= TimeSpan.Zero)
                {
                    throw new TimeoutException($"No '{fragment}' from the launcher (ended: {m_Ended}):\n{m_Output}");
                }
                // Woken by every line and by the end of the output.
                Monitor.Wait(m_Lock, left);
            }
        }
    }

    /// <summary>Kills the process at once, as a crash would end it, and waits for its end.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
        }
        m_Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        m_Process.Dispose();
    }

    private void Append(string? line)
    {
        lock (m_Lock)
        {
            if (line is null)
            {
                m_Ended = true;
            }
            else
            {
                m_Output.AppendLine(line);
            }
            Monitor.PulseAll(m_Lock);
        }
    }
}
