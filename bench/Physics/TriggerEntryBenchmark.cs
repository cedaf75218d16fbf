using BenchmarkDotNet.Attributes;
using Glowboard.Engine;

namespace Glowboard.Bench.Physics;

/// <summary>A trigger benchmark that counts entries, to show that its set-up and its measured steps really enter triggers.</summary>
public abstract class TriggerEntryBenchmark
{
    private int _entriesAfterSetup;

    /// <summary>Trigger entries seen so far.</summary>
    protected int Entries { get; private set; }

    /// <summary>Marks the end of the set-up: from here on, the measured steps must add entries.</summary>
    protected void SetupDone() => _entriesAfterSetup = Entries;

    [GlobalCleanup]
    public void Cleanup() => Check(Entries > _entriesAfterSetup, "no trigger entries while measured");

    protected static void Check(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException("Benchmark set-up is wrong: " + message);
    }

    /// <summary>Put on the moving trigger's object: counts its entries for the benchmark.</summary>
    public sealed class EntryCounter : Behaviour
    {
        internal TriggerEntryBenchmark? Bench;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Bench is not null) Bench.Entries++;
        }
    }
}
