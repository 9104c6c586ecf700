/*
 * Checks a byte-rate meter with a sliding window by feeding it running byte totals and made-up
 * timestamps, so no test waits for real time. Each test builds its own meter with a one-second
 * window, calls Sample in sequence and then reads BytesPerSecond. Timestamps are in Stopwatch
 * ticks, so one second is Stopwatch.Frequency.
 */
using System.Diagnostics;
using Framework.Download;
using Xunit;

namespace Framework.Tests.Download;

public sealed class DownloadSpeedMeterTests
{
    private static readonly long s_Second = Stopwatch.Frequency;

    [Theory]
    [InlineData(10, 1000, 10_000f)]
    [InlineData(60, 500, 30_000f)]
    [InlineData(1000, 1, 1000f)]
    public void A_steady_stream_reads_as_its_rate(int samplesPerSecond, int bytesPerSample, float expected)
    {
        var meter = new DownloadSpeedMeter(TimeSpan.FromSeconds(1));
        long total = 0;
        // Three seconds of samples are three times the window, so the reading comes from a full
        // window. Ten samples of 1000 bytes per second must read about 10,000.
        for (int i = 0; i <= samplesPerSecond * 3; i++)
        {
            meter.Sample(total, 1_000_000 + i * s_Second / samplesPerSecond);
            total += bytesPerSample;
        }

        Assert.InRange(meter.BytesPerSecond, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void The_window_forgets_old_bursts_and_idle_time_reads_zero()
    {
        var meter = new DownloadSpeedMeter(TimeSpan.FromSeconds(1));
        long t = 0;
        meter.Sample(0, t);
        Assert.Equal(0f, meter.BytesPerSecond);
        for (int i = 1; i <= 10; i++)
        {
            meter.Sample(i * 100_000, t += s_Second / 10);
        }
        Assert.InRange(meter.BytesPerSecond, 0.9e6f, 1.1e6f);

        // Two quiet seconds sampled at 60 per second: nothing arrived within the window.
        for (int i = 0; i < 120; i++)
        {
            meter.Sample(1_000_000, t += s_Second / 60);
        }
        Assert.Equal(0f, meter.BytesPerSecond);

        meter.Reset();
        // After Reset this total is a new baseline. Measured against the earlier 1,000,000 it
        // would read as 4,000,000 bytes in a second.
        meter.Sample(5_000_000, t += s_Second);
        Assert.Equal(0f, meter.BytesPerSecond);
    }

    [Fact]
    public void A_clock_that_steps_back_is_held_at_its_last_value()
    {
        var meter = new DownloadSpeedMeter(TimeSpan.FromSeconds(1));
        meter.Sample(0, 10 * s_Second);
        // The second stamp lies one second before the first, so a plain subtraction would give a
        // negative time span.
        meter.Sample(1000, 9 * s_Second);

        Assert.Equal(0f, meter.BytesPerSecond);
        Assert.True(float.IsFinite(meter.BytesPerSecond));
    }
}
