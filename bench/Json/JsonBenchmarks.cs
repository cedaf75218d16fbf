/*
 * Measures time and allocations of writing records to JSON, reading them back and parsing a nested
 * answer. Setup runs before the measured iterations and leaves a batch of records and two JSON
 * texts in fields; the benchmarks only read these, so preparing the input is not part of the
 * result. Each benchmark returns what it made, which keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Glowboard.Engine;

namespace Glowboard.Bench.Json;

/// <summary>
/// What the game and the GM client do with JSON: write and read back a batch of progress records (what a send and a
/// stored copy cost), and read a tracker answer into plain values.
/// </summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    public sealed class Progress
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
    }

#pragma warning disable CA1711 // mirrors the game's PlayerProgressCollection
    public sealed class ProgressCollection
    {
        public List<Progress> ProgressList = new();
    }

    private ProgressCollection _batch = null!;
    private string _batchJson = "";
    private string _answer = "";

    [GlobalSetup]
    public void Setup()
    {
        _batch = new ProgressCollection();
        // The values vary with i: record 4 is "L004" with count 4 % 3 + 1 = 2, duration 68 and
        // status 0.
        for (var i = 1; i <= 50; i++) _batch.ProgressList.Add(new Progress { stepName = $"L{i:000}", stepCount = i % 3 + 1, stepDuration = 17 * i, status = i % 2 });
        _batchJson = JsonRecords.ToJson(_batch);
        // Serialised on its own first, so the answer carries gameSettings as a string of escaped
        // JSON, while remoteSettings is a true nested object.
        var settings = JsonRecords.ToJson(new Dictionary<string, object?> { ["trackProgress"] = true, ["minClientVersion"] = 1.2, ["appStoreId"] = "123456789" });
        _answer = JsonRecords.ToJson(new Dictionary<string, object?>
        {
            ["ServerReturnCode"] = 0L,
            ["playerId"] = 123456789012L,
            ["serverTime"] = 1_766_000_000_000L,
            ["abTestId"] = 3L,
            ["abTestGroup"] = 1L,
            ["gameSettings"] = settings,
            ["remoteSettings"] = new Dictionary<string, object?> { ["speed"] = 1.5, ["label"] = "Grüße", ["levels"] = new List<object?> { 1L, 2L, 3L } },
        });
    }

    [Benchmark]
    public string WriteFiftyProgressRecords() => JsonRecords.ToJson(_batch);

    [Benchmark]
    public ProgressCollection ReadFiftyProgressRecords() => JsonRecords.FromJson<ProgressCollection>(_batchJson);

    [Benchmark]
    public object? ParseTrackerAnswer() => Glowboard.Engine.Json.Parse(_answer);
}
