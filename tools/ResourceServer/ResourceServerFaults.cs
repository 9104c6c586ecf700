namespace ResourceServer;

/// <summary>
/// Faults to inject per path and the number of requests seen per path, shared between a test and a running server.
/// Paths are relative to the served root, without a leading "/" (for example "Base.1a2b3c4d.dat"). Thread-safe.
/// </summary>
public sealed class ResourceServerFaults
{
    private readonly Lock m_Lock = new();
    private readonly Dictionary<string, (ServerFault Fault, int Remaining)> m_Faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_Counts = new(StringComparer.Ordinal);

    /// <summary>Injects <paramref name="fault"/> into the answers for <paramref name="path"/>, replacing any fault it had.</summary>
    public void Set(string path, ServerFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        string key = Normalize(path);
        lock (m_Lock)
        {
            m_Faults[key] = (fault, fault.Times);
        }
    }

    /// <summary>Removes the fault of <paramref name="path"/>; true when it had one.</summary>
    public bool Clear(string path)
    {
        string key = Normalize(path);
        lock (m_Lock)
        {
            return m_Faults.Remove(key);
        }
    }

    /// <summary>Removes every fault.</summary>
    public void ClearAll()
    {
        lock (m_Lock)
        {
            m_Faults.Clear();
        }
    }

    /// <summary>How many requests (GET, HEAD or other) reached <paramref name="path"/>.</summary>
    public int GetRequestCount(string path)
    {
        string key = Normalize(path);
        lock (m_Lock)
        {
            return m_Counts.GetValueOrDefault(key);
        }
    }

    /// <summary>A copy of every path's request count.</summary>
    public IReadOnlyDictionary<string, int> GetRequestCounts()
    {
        lock (m_Lock)
        {
            return new Dictionary<string, int>(m_Counts, StringComparer.Ordinal);
        }
    }

    /// <summary>Sets every request count back to zero.</summary>
    public void ResetRequestCounts()
    {
        lock (m_Lock)
        {
            m_Counts.Clear();
        }
    }

    /// <summary>Counts a request for <paramref name="key"/> and returns the fault to inject into it, using up one of its times.</summary>
    internal ServerFault? OnRequest(string key)
    {
        lock (m_Lock)
        {
            m_Counts[key] = m_Counts.GetValueOrDefault(key) + 1;
            if (!m_Faults.TryGetValue(key, out (ServerFault Fault, int Remaining) entry))
            {
                return null;
            }
            if (entry.Remaining != ServerFault.Always)
            {
                if (entry.Remaining <= 1)
                {
                    m_Faults.Remove(key);
                }
                else
                {
                    m_Faults[key] = (entry.Fault, entry.Remaining - 1);
                }
                if (entry.Remaining <= 0)
                {
                    return null;
                }
            }
            return entry.Fault;
        }
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith('/') ? path.Substring(1) : path;
    }
}
