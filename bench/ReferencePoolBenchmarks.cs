using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>Acquire and release of a pooled record on one thread, with the double-release check in place.</summary>
[MemoryDiagnoser]
public class ReferencePoolBenchmarks
{
    private sealed class Record : IReference
    {
        public int Value;

        public void Clear() => Value = 0;
    }

    [GlobalSetup]
    public void Setup() => ReferencePool.Add<Record>(4);

    [Benchmark(Baseline = true)]
    public int AcquireRelease()
    {
        Record record = ReferencePool.Acquire<Record>();
        record.Value = 1;
        ReferencePool.Release(record);
        return record.Value;
    }

    [Benchmark]
    public IReference AcquireReleaseByType()
    {
        IReference record = ReferencePool.Acquire(typeof(Record));
        ReferencePool.Release(record);
        return record;
    }
}
