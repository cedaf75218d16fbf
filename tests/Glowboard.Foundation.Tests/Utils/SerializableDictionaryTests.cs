/*
 * Checks a dictionary that is stored as two parallel arrays, one of keys and one of values. The
 * JSON tests save and load through JsonRecords and compare exact text or the pairs that survive
 * damaged input, while StoredArray reads the private arrays to see whether a load released them.
 * The remaining tests cover the usual dictionary contract, the SerializationInfo route, and what
 * Instantiate does to a map held by a component.
 */
using System.Reflection;
using System.Runtime.Serialization;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoUtils;

namespace Glowboard.Foundation.Tests.Utils;

public sealed class ScoreDictionary : SerializableDictionary<string, int>
{
    public ScoreDictionary() { }

#pragma warning disable SYSLIB0051
    /// <summary>
    /// Not called by name: the object serialization test finds it through Activator with the
    /// NonPublic flag, by its argument types.
    /// </summary>
    private ScoreDictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051
}

public class SerializableDictionaryTests
{
    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so the lookup names
    /// the base class itself. It therefore works for string-to-int maps; GetValue throws for a map
    /// with other type arguments.
    /// </summary>
    private static object? StoredArray(object map, string name) =>
        typeof(SerializableDictionaryBase<string, int, int>).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(map);

    [Fact]
    public void SavesAsTwoParallelArrays_AndLoadsBackTheSamePairs_DroppingTheArrays()
    {
        var map = new ScoreDictionary { ["a"] = 1, ["b"] = 2 };
        var json = JsonRecords.ToJson(map);
        Assert.Equal("{\"m_keys\":[\"a\",\"b\"],\"m_values\":[1,2]}", json);

        var back = JsonRecords.FromJson<ScoreDictionary>(json);
        Assert.Equal([new("a", 1), new("b", 2)], back.ToList());
        Assert.Null(StoredArray(back, "m_keys"));
        Assert.Null(StoredArray(back, "m_values"));
    }

    /// <summary>
    /// The expected JSON lists these fields in declaration order, so renaming or reordering them
    /// breaks the text comparison.
    /// </summary>
    public sealed class Progress
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
    }

    public sealed class ProgressDictionary : SerializableDictionary<string, Progress> { }

    [Fact]
    public void MapsOfRecordsStoreEachValueAsAnObject()
    {
        var map = new ProgressDictionary
        {
            ["L0011"] = new() { stepName = "L001", stepCount = 2, stepDuration = 40, status = 1 },
            ["GameStart1"] = new() { stepName = "GameStart", stepCount = 1, stepDuration = 3, status = 1 },
        };

        var json = JsonRecords.ToJson(map);

        Assert.Equal("{\"m_keys\":[\"L0011\",\"GameStart1\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":2,\"stepDuration\":40,\"status\":1},"
            + "{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":3,\"status\":1}]}", json);
        var back = JsonRecords.FromJson<ProgressDictionary>(json);
        Assert.Equal(["L0011", "GameStart1"], back.Keys);
        Assert.Equal(40, back["L0011"].stepDuration);
        // Saving the loaded map again must give the same text, which covers the order of the keys
        // and the fields not checked one by one.
        Assert.Equal(json, JsonRecords.ToJson(back));
    }

    /// <summary>
    /// Pairs are applied in order and a later duplicate wins, so a=1 is overwritten by a=2. Two
    /// keys against three values yield no pairs at all, not the first two, and a missing array also
    /// leaves the map empty.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        // stored form, live content after load
        { "{\"m_keys\":[\"a\",\"a\"],\"m_values\":[1,2]}", "a=2" },
        { "{\"m_keys\":[\"a\",\"b\"],\"m_values\":[1,2,3]}", "" },
        { "{\"m_keys\":[\"a\"]}", "" },
        { "{}", "" },
        { "{\"m_keys\":[],\"m_values\":[]}", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedArraysFollowTheRebuildRules(string stored, string content)
    {
        var map = JsonRecords.FromJson<ScoreDictionary>(stored);
        Assert.Equal(content, string.Join(",", map.Select(p => $"{p.Key}={p.Value}")));
    }

    [Fact]
    public void ArraysOfDifferentLengthsLeaveTheLiveMapAsItWas()
    {
        var map = new ScoreDictionary { ["keep"] = 1 };
        // Plants one key without touching the values, so the two arrays do not match. The rebuild
        // must then change nothing: the live pair stays, and so does the planted array, which a
        // good load would have set to null.
        typeof(SerializableDictionaryBase<string, int, int>).GetField("m_keys", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(map, new[] { "x" });
        map.OnAfterDeserialize();
        Assert.Equal(1, map["keep"]);
        Assert.Equal(new[] { "x" }, StoredArray(map, "m_keys"));
    }

    [Fact]
    public void BehavesLikeThePlatformMap()
    {
        var map = new ScoreDictionary();
        map.Add("a", 1);
        Assert.Throws<ArgumentException>(() => map.Add("a", 2));
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
        // Also shows that the refused Add left the first value, 1, in place.
        Assert.True(map.TryGetValue("a", out var a) && a == 1);
        Assert.True(((ICollection<KeyValuePair<string, int>>)map).Contains(new("a", 1)));
        System.Collections.IDictionary untyped = map;
        // A write through the untyped interface must land in the same map, which makes the count
        // 2.
        untyped["b"] = 2;
        Assert.Equal(2, map.Count);
        Assert.True(map.Remove("a"));
        Assert.Equal(["b"], map.Keys);
        map.Clear();
        Assert.Empty(map);
    }

    [Fact]
    public void ObjectSerializationGoesThroughTheLiveMap()
    {
#pragma warning disable SYSLIB0050, SYSLIB0051
        var map = new ScoreDictionary { ["a"] = 1, ["b"] = 2 };
        var info = new SerializationInfo(typeof(ScoreDictionary), new FormatterConverter());
        map.GetObjectData(info, default);

        var back = (ScoreDictionary)Activator.CreateInstance(typeof(ScoreDictionary), BindingFlags.Instance | BindingFlags.NonPublic, null, [info, default(StreamingContext)], null)!;
#pragma warning restore SYSLIB0050, SYSLIB0051
        // Platform dictionaries built from a SerializationInfo fill themselves in
        // OnDeserialization, a call normally made by the formatter. No formatter runs here, so the
        // test makes the call before reading the pairs.
        back.OnDeserialization(null);
        Assert.Equal([new("a", 1), new("b", 2)], back.ToList());
        Assert.Null(StoredArray(back, "m_keys"));
    }

    private sealed class Views : SerializableDictionary<string, Transform> { }

    private sealed class Panel : Behaviour
    {
        public Views ByName = new();
    }

    [Fact]
    public void AnInstantiatedCopyGetsItsOwnMapPointingIntoTheCopy()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("panel");
        // This object is a child of the template and is copied with it, while the next one stands
        // apart. The copied map must point to the new child for the first and keep the same
        // reference for the second.
        var view = new SceneObject("view", template.Transform);
        var outside = new SceneObject("outside").Transform;
        var panel = template.AddComponent<Panel>();
        panel.ByName["view"] = view.Transform;
        panel.ByName["outside"] = outside;

        var copy = EngineObject.Instantiate(panel);
        Assert.NotSame(panel.ByName, copy.ByName);
        Assert.Same(copy.Transform.GetChild(0), copy.ByName["view"]);
        Assert.Same(outside, copy.ByName["outside"]);
        // Removing from the copy's map must leave the template's entry, so the two maps share no
        // storage.
        copy.ByName.Remove("view");
        Assert.Same(view.Transform, panel.ByName["view"]);
    }
}
