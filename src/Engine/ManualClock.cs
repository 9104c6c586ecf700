namespace Engine;

/// <summary>A clock that moves only when told; a host driving it advances it by its fixed step each frame.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double step = 1.0 / 60.0)
    {
        Step = step;
    }

    /// <summary>Seconds the host advances the clock by at the start of every frame.</summary>
    public double Step { get; set; }

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        }
        Now += seconds;
    }
}
