using System.Collections.Concurrent;

namespace Engine.JavaBridge;

/// <summary>
/// The application's activity as tests script it: a <see cref="ScriptedJavaObject"/> that records every call it gets
/// and keeps every interface proxy passed to it (as the Java side holds its callbacks), and that answers those proxies
/// from a thread of its own, the way a device calls back from its own threads. Dispose it to stop that thread.
/// </summary>
public sealed class ScriptedActivity : ScriptedJavaObject, IDisposable
{
    /// <summary>Name of the thread that answers.</summary>
    public const string AnswerThreadName = "Java side";

    private readonly BlockingCollection<Action> m_Answers = new();
    private readonly Thread m_Thread;
    private readonly List<JavaInterfaceProxy> m_Proxies = [];
    private readonly List<(string Method, object?[] Arguments)> m_Calls = [];

    public ScriptedActivity(string className = "org.clientcore.app.MainActivity")
        : base(className)
    {
        m_Thread = new Thread(AnswerLoop) { IsBackground = true, Name = AnswerThreadName };
        m_Thread.Start();
    }

    /// <summary>The managed id of the answering thread.</summary>
    public int AnswerThreadId => m_Thread.ManagedThreadId;

    /// <summary>Every proxy passed to a method of this activity, oldest first.</summary>
    public IReadOnlyList<JavaInterfaceProxy> Proxies
    {
        get
        {
            lock (m_Proxies)
            {
                return m_Proxies.ToArray();
            }
        }
    }

    /// <summary>Every method call this activity received, with its arguments, oldest first.</summary>
    public IReadOnlyList<(string Method, object?[] Arguments)> Calls
    {
        get
        {
            lock (m_Calls)
            {
                return m_Calls.ToArray();
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> of <paramref name="proxy"/> on the answering thread. The task ends once the
    /// call has returned, faulted with whatever it threw.
    /// </summary>
    public Task Answer(JavaInterfaceProxy proxy, string methodName, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_Answers.Add(() =>
        {
            try
            {
                proxy.Invoke(methodName, arguments);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public void Dispose()
    {
        m_Answers.CompleteAdding();
    }

    protected override void OnCalled(string methodName, object?[] arguments)
    {
        lock (m_Calls)
        {
            m_Calls.Add((methodName, arguments));
        }
        foreach (object? argument in arguments)
        {
            if (argument is JavaInterfaceProxy proxy)
            {
                lock (m_Proxies)
                {
                    m_Proxies.Add(proxy);
                }
            }
        }
    }

    private void AnswerLoop()
    {
        foreach (Action answer in m_Answers.GetConsumingEnumerable())
        {
            answer();
        }
        m_Answers.Dispose();
    }
}
