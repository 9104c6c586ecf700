using System.Diagnostics;

namespace ResourceTool;

/// <summary>A one-line progress bar redrawn in place with a carriage return; used only when the output is a terminal.</summary>
public sealed class ConsoleProgressBar : IProgress<ResourceBuildProgress>, IDisposable
{
    private const int Width = 30;
    private const long RedrawIntervalMilliseconds = 50;

    private readonly TextWriter m_Output;
    private readonly Lock m_Lock = new();
    private readonly Stopwatch m_SinceRedraw = Stopwatch.StartNew();
    private bool m_Drawn;

    /// <summary>Creates a bar that draws on <paramref name="output"/>.</summary>
    public ConsoleProgressBar(TextWriter output)
    {
        m_Output = output;
    }

    /// <inheritdoc/>
    public void Report(ResourceBuildProgress value)
    {
        lock (m_Lock)
        {
            bool last = value.Done >= value.Total;
            if (!last && m_Drawn && m_SinceRedraw.ElapsedMilliseconds < RedrawIntervalMilliseconds)
            {
                return;
            }
            m_SinceRedraw.Restart();
            int filled = value.Total == 0 ? Width : (int)((long)Width * value.Done / value.Total);
            string item = value.Item.Length > 40 ? value.Item[..37] + "..." : value.Item;
            m_Output.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {value.Done}/{value.Total} {item}".PadRight(Width + 60));
            m_Output.Flush();
            m_Drawn = true;
        }
    }

    /// <summary>Ends the bar's line.</summary>
    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Drawn)
            {
                m_Output.WriteLine();
                m_Drawn = false;
            }
        }
    }
}
