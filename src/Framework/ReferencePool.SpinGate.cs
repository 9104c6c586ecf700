namespace Framework;

public static partial class ReferencePool
{
    /// <summary>
    /// A test-and-test-and-set spin lock for the pool's tiny critical sections: one atomic operation to enter and a plain
    /// release store to leave. A monitor costs two atomic operations per section, which doubles a pool round trip.
    /// </summary>
    internal struct SpinGate
    {
        private int m_Taken;

        public void Enter()
        {
            if (Interlocked.CompareExchange(ref m_Taken, 1, 0) != 0)
            {
                EnterContended();
            }
        }

        public void Exit() => Volatile.Write(ref m_Taken, 0);

        private void EnterContended()
        {
            SpinWait spin = default;
            while (true)
            {
                // Read first so waiting threads spin on a shared cache line instead of hammering it with writes.
                if (Volatile.Read(ref m_Taken) == 0 && Interlocked.CompareExchange(ref m_Taken, 1, 0) == 0)
                {
                    return;
                }
                spin.SpinOnce();
            }
        }
    }
}
