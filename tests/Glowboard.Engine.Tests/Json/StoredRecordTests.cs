/*
 * Fixes the exact JSON text of several stored record shapes, so that a change in the serializer
 * cannot silently alter member names or order. The fixtures are lists of structs, a record with a
 * stopwatch that must stay out, and two generic wrappers, one of which converts its dictionary in
 * serialization hooks. The tests write a record, compare the text and load it again, or start from
 * stored text. The last test covers values that are refused on reading and sorts them into type
 * mismatches and plain parse errors.
 */
using System.Diagnostics;

namespace Glowboard.Engine.Tests.JsonTests;

/// <summary>The records the game and the GM client keep in the preference store, in the shapes they are stored in.</summary>
public class StoredRecordTests
{
    // An aggregated ad impression: a value type whose stored fields carry one-letter names.
    public struct Impression
    {
#pragma warning disable IDE0044, IDE0052, IDE1006 // stored fields: the serializer writes them, under these names
        /// <summary>
        /// The order of these six fields is the order of the members in the text, which the test
        /// compares as a whole.
        /// </summary>
        [SerializeField] private string n;
        [SerializeField] private string g;
        [SerializeField] private string f;
        [SerializeField] private int c;
        [SerializeField] private float r;
        [SerializeField] private string v;

        public Impression(string network, string format, int count, float revenue)
        {
            n = network;
            // g and v stay null here so that the test can show absent texts being written as "".
            // They do not come back as null, so the round trip is judged by comparing texts.
            g = null!;
            f = format;
            c = count;
            r = revenue;
            v = null!;
        }

        /// <summary>
        /// These properties have no setters, so they add nothing to the text and merely let the
        /// tests read the private fields.
        /// </summary>
        public readonly string AdNetwork => n;
        public readonly string AdGroupType => g;
        public readonly string MopubSdkVersion => v;
        public readonly int WatchCount => c;
        public readonly float AdRevenue => r;
    }

    public sealed class ImpressionContainer
    {
        public List<Impression> impressionDataList = new();
    }

    public struct SentSession
    {
        public string k;
        public int d;
        public string i;
    }

    public sealed class SentSessionContainer
    {
        public List<SentSession> impressionDataList = new();
    }

    public sealed class Progress
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
        /// <summary>
        /// The initializer still runs when a record is loaded, so a loaded record has a fresh
        /// stopwatch that is not running.
        /// </summary>
        [NonSerialized] public Stopwatch _stopwatch = new();
    }

#pragma warning disable CA1711 // mirrors the game's PlayerProgressCollection
    public sealed class ProgressCollection
    {
        public List<Progress> ProgressList = new();
    }

    // A list stat's text: one member "_list" with the elements.
    public sealed class ObservedList<T>
    {
#pragma warning disable IDE0044 // a stored field: the serializer writes it
        [SerializeField] private List<T> _list = new();
#pragma warning restore IDE0044
        public List<T> Items => _list;
    }

    // A dictionary stat's text: keys and values as two arrays, made before a save and read back after a load.
    public sealed class ObservedDict<TKey, TValue> : IJsonSerializationCallbacks where TKey : notnull
    {
        /// <summary>
        /// The two arrays are parallel: the key at one index belongs to the value at the same
        /// index.
        /// </summary>
        [SerializeField] private TKey[] _keys = [];
        [SerializeField] private TValue[] _values = [];
        [NonSerialized] public Dictionary<TKey, TValue> Live = new();

        /// <summary>
        /// Keys and Values of an unchanged dictionary enumerate in the same order, which is what
        /// keeps the pairs together across the two arrays.
        /// </summary>
        public void OnBeforeSerialize()
        {
            _keys = Live.Keys.ToArray();
            _values = Live.Values.ToArray();
        }

        /// <summary>
        /// Zip stops at the end of the shorter array, so surplus keys or values are dropped, and
        /// ToDictionary throws if a key occurs twice.
        /// </summary>
        public void OnAfterDeserialize() => Live = _keys.Zip(_values).ToDictionary(p => p.First, p => p.Second);
    }

    [Fact]
    public void Impressions_keep_their_one_letter_members_in_order_and_absent_texts_as_empty()
    {
        // "NaN" is an ordinary network name here, not a number. The revenue 0.25 has an exact
        // float form, and the 0 is written as a bare 0.
        var container = new ImpressionContainer { impressionDataList = { new Impression("NaN", "Banner", 3, 0.25f), new Impression("NaN", "Rewarded Video", 1, 0) } };

        var json = JsonRecords.ToJson(container);

        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0.25,\"v\":\"\"},"
            + "{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Rewarded Video\",\"c\":1,\"r\":0,\"v\":\"\"}]}", json);
        var back = JsonRecords.FromJson<ImpressionContainer>(json);
        Assert.Equal([("NaN", 3, 0.25f), ("NaN", 1, 0f)], back.impressionDataList.Select(i => (i.AdNetwork, i.WatchCount, i.AdRevenue)));
        Assert.Equal(json, JsonRecords.ToJson(back));
    }

    [Fact]
    public void Session_records_carry_the_raw_impression_text_inside_them()
    {
        // The container is serialized first and then stored as a plain string, so its quotes are
        // escaped once more in the outer text. Loading the outer record undoes that one layer and
        // gives back raw, character for character.
        var raw = JsonRecords.ToJson(new ImpressionContainer { impressionDataList = { new Impression("NaN", "Banner", 2, 0) } });
        var sent = new SentSessionContainer { impressionDataList = { new SentSession { k = "42_1700000000", d = 42, i = raw }, new SentSession { k = "42_1700000030", d = 30, i = "{}" } } };

        var json = JsonRecords.ToJson(sent);

        Assert.StartsWith("{\"impressionDataList\":[{\"k\":\"42_1700000000\",\"d\":42,\"i\":\"{\\\"impressionDataList\\\":", json);
        var back = JsonRecords.FromJson<SentSessionContainer>(json);
        Assert.Equal(raw, back.impressionDataList[0].i);
        Assert.Equal(("42_1700000030", 30, "{}"), (back.impressionDataList[1].k, back.impressionDataList[1].d, back.impressionDataList[1].i));
    }

    [Fact]
    public void Progress_records_are_sent_as_one_compact_list_without_their_stopwatch()
    {
        var collection = new ProgressCollection
        {
            ProgressList = { new Progress { stepName = "GameStart", stepCount = 1, stepDuration = 7, status = 1 }, new Progress { stepName = "L001", stepCount = 2, stepDuration = 95, status = 0 } },
        };

        var json = JsonRecords.ToJson(collection);

        Assert.Equal("{\"ProgressList\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":7,\"status\":1},"
            + "{\"stepName\":\"L001\",\"stepCount\":2,\"stepDuration\":95,\"status\":0}]}", json);
        var back = JsonRecords.FromJson<ProgressCollection>(json);
        Assert.Equal(json, JsonRecords.ToJson(back));
        Assert.False(back.ProgressList[0]._stopwatch.IsRunning);
    }

    [Fact]
    public void List_and_dictionary_stats_keep_their_stored_member_names()
    {
        // The elements are deliberately unsorted, so a reader or writer that reordered them would
        // be caught.
        var list = JsonRecords.FromJson<ObservedList<int>>("{\"_list\":[3,1,2]}");
        Assert.Equal([3, 1, 2], list.Items);
        Assert.Equal("{\"_list\":[3,1,2]}", JsonRecords.ToJson(list));

        // long.MaxValue has more digits than a double can hold, so it survives only if it is
        // written and read as an integer.
        var dict = new ObservedDict<string, long> { Live = { ["coins"] = 12, ["gems"] = long.MaxValue } };
        var json = JsonRecords.ToJson(dict);
        Assert.Equal("{\"_keys\":[\"coins\",\"gems\"],\"_values\":[12,9223372036854775807]}", json);
        Assert.Equal(dict.Live, JsonRecords.FromJson<ObservedDict<string, long>>(json).Live);
    }

    public sealed class Reading
    {
        public float Level;
        public string Name = "";
    }

    [Fact]
    public void Values_the_reader_refuses_are_refused_in_records_too()
    {
        // 1e39 fits a double but exceeds the float maximum of about 3.4e38, so the text is sound
        // and the member is at fault. Hence a mismatch that names its path.
        var range = Assert.Throws<JsonTypeMismatchException>(() => JsonRecords.FromJson<Reading>("{\"Level\":1e39}"));
        Assert.Equal("$.Level: Number out of range.", range.Problem);

        var half = Assert.Throws<JsonParseException>(() => JsonRecords.FromJson<Reading>("{\"Name\":\"a\\ud800\"}"));
        Assert.IsNotType<JsonTypeMismatchException>(half);
        Assert.Contains("missing low surrogate", half.Problem, StringComparison.Ordinal);

        // 1e400 is beyond even a double. It is refused although no member takes it, so skipped
        // values are checked too, and the problem text names no path.
        var unknown = Assert.Throws<JsonParseException>(() => JsonRecords.FromJson<Reading>("{\"Other\":1e400}"));
        Assert.Equal("Number out of range", unknown.Problem);

        // A leading byte order mark is passed over and does not count as malformed text.
        Assert.Equal(0.5f, JsonRecords.FromJson<Reading>("\uFEFF{\"Level\":0.5}").Level);
    }
}
