using System.Diagnostics;
using Client.Launch;
using Engine;

namespace Launcher;

/// <summary>
/// Watches for the first call of the game logic's entry point: logs "Game entry after N ms" (time since the process
/// started, measured like the first-frame line) and, when asked, stops the host a number of frames later.
/// </summary>
public sealed class EntryWatch
{
    private readonly EngineHost m_Host;
    private readonly int? m_FramesAfterEntry;
    private readonly Action m_CountDown;
    private int m_FramesLeft;

    /// <param name="framesAfterEntry">Frames to run after the one that called the entry; null runs on.</param>
    public EntryWatch(EngineHost host, int? framesAfterEntry)
    {
        m_Host = host ?? throw new ArgumentNullException(nameof(host));
        m_FramesAfterEntry = framesAfterEntry;
        m_CountDown = CountDown;
    }

    /// <summary>True once the entry point has been called.</summary>
    public bool Entered { get; private set; }

    /// <summary>Watches <paramref name="component"/>'s first entry call.</summary>
    public void Attach(HotUpdateComponent component) => component.FirstEntryCall += OnFirstEntryCall;

    /// <summary>The milliseconds since this process started.</summary>
    public static long MillisecondsSinceProcessStart()
    {
        using Process process = Process.GetCurrentProcess();
#pragma warning disable RS0030 // The process's start is only known as a local date, so the date now is what it is measured against.
        return Math.Max(0, (long)(DateTime.Now - process.StartTime).TotalMilliseconds);
#pragma warning restore RS0030
    }

    private void OnFirstEntryCall()
    {
        Entered = true;
        EngineLog.Info($"Game entry after {MillisecondsSinceProcessStart()} ms");
        if (m_FramesAfterEntry is { } frames)
        {
            // The entry frame itself finishes first, so 0 stops at its end.
            m_FramesLeft = frames;
            m_Host.AtEndOfFrame(m_CountDown);
        }
    }

    private void CountDown()
    {
        if (m_FramesLeft-- <= 0)
        {
            m_Host.RequestQuit();
            return;
        }
        m_Host.AtEndOfFrame(m_CountDown);
    }
}
