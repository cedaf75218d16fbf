/*
 * Pins down how JsonRecords turns objects into JSON text and back: which members are stored, in
 * what order, and how text that does not fit is reported. The nested types are fixtures; Sample
 * mixes many kinds of member with some that must stay out, and the smaller types isolate one rule
 * apiece, such as hooks, private constructors or refused collections. The usual path is to write
 * an object, compare the exact text, read it back and compare again, so a change of member order
 * or number format shows up here. The tests share no objects, though one switches the current
 * culture and puts it back.
 */
using System.Globalization;

namespace Glowboard.Engine.Tests.JsonTests;

public class JsonRecordsTests
{
    public enum Kind { None, Coin, Gem }

    public class BaseRecord
    {
        public int Id;
    }

    public sealed class Inner
    {
        public string Label = "";
        public float Weight;
    }

    /// <summary>
    /// The expected texts follow the declaration order here: the inherited Id, then the fields,
    /// then the properties. Moving or renaming a member changes the text that the writing test
    /// compares.
    /// </summary>
    public sealed class Sample : BaseRecord
    {
        /// <summary>
        /// A default that is neither null nor empty lets a test tell a member that was left alone
        /// from one that was overwritten.
        /// </summary>
        public string? Name = "default";
        public long Big;
        public double Ratio;
        public float Small;
        public bool Flag;
        public Kind Kind;
        public Inner? Inner;
        public List<int> Items = new();
        public string[] Tags = [];
        public Dictionary<string, int> Counts = new();
        [SerializeField] private int _secret;
#pragma warning disable IDE0044 // a writable private field the serializer must leave out
        private int _hidden = 5;
#pragma warning restore IDE0044
        [NonSerialized] public int Transient;
        [JsonIgnore] public int Ignored;
        public int Property { get; set; }
        /// <summary>
        /// Has no setter, so it is not written, and a stored value is ignored: text with Id 4 and
        /// Computed 99 reads back as 8.
        /// </summary>
        public int Computed => Id * 2;

        /// <summary>
        /// Shares its storage with _secret, so the value 9 appears twice in the text, once as the
        /// marked private field and once as this property.
        /// </summary>
        public int Secret { get => _secret; set => _secret = value; }
        public int Hidden => _hidden;
    }

    [Fact]
    public void WritesFieldsInDeclarationOrder_BaseFirst_ThenProperties_Compact()
    {
        var s = new Sample
        {
            Id = 1, Name = "a\"b\\c\n\u0001", Big = long.MaxValue, Ratio = 0.1, Small = 1.5f, Flag = true, Kind = Kind.Gem,
            Inner = new Inner { Label = "x", Weight = 2 }, Items = { 1, 2 }, Tags = ["t"], Counts = { ["k"] = 3 },
            Secret = 9, Transient = 4, Ignored = 4, Property = 7,
        };
        // The enum travels as its number, so Gem is 2, and a whole float such as Weight 2 is
        // written without a decimal point.
        Assert.Equal(
            "{\"Id\":1,\"Name\":\"a\\\"b\\\\c\\n\\u0001\",\"Big\":9223372036854775807,\"Ratio\":0.1,\"Small\":1.5,\"Flag\":true,\"Kind\":2," +
            "\"Inner\":{\"Label\":\"x\",\"Weight\":2},\"Items\":[1,2],\"Tags\":[\"t\"],\"Counts\":{\"k\":3},\"_secret\":9," +
            "\"Property\":7,\"Secret\":9}",
            JsonRecords.ToJson(s));
    }

    [Fact]
    public void NumbersIgnoreTheCurrentCulture_NullStringsAreEmpty_NullCollectionsAreEmptyArrays()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 1234.5 with a decimal comma, which would split the number in two inside
        // JSON. Reading back also happens under this culture, so parsing is covered as well as
        // writing.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Null is written by type: the string becomes "", the list and the array become [],
            // and the unset Inner stays null. NaN has no JSON number, so it travels as the string
            // "NaN".
            var json = JsonRecords.ToJson(new Sample { Name = null, Ratio = 1234.5, Small = float.NaN, Items = null!, Tags = null! });
            Assert.Contains("\"Name\":\"\"", json);
            Assert.Contains("\"Ratio\":1234.5,", json);
            Assert.Contains("\"Small\":\"NaN\"", json);
            Assert.Contains("\"Items\":[],\"Tags\":[]", json);
            Assert.Contains("\"Inner\":null", json);
            var back = JsonRecords.FromJson<Sample>(json);
            Assert.True(float.IsNaN(back.Small));
            Assert.Equal(1234.5, back.Ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void RoundTripsEveryKindOfMember()
    {
        // The values sit where precision or encoding is easily lost: long.MinValue does not
        // survive careless rounding, 0.1f and 1e-8f need enough digits, and the emoji is a
        // surrogate pair.
        var s = new Sample
        {
            Id = -3, Name = "é😀", Big = long.MinValue, Ratio = Math.PI, Small = 0.1f, Flag = true, Kind = Kind.Coin,
            Inner = new Inner { Label = "in", Weight = 1e-8f }, Items = { 3, 4 }, Tags = ["a", ""], Counts = { ["x"] = 1, ["y"] = 2 },
            Secret = 11, Property = 12,
        };
        var back = JsonRecords.FromJson<Sample>(JsonRecords.ToJson(s));
        Assert.Equal(JsonRecords.ToJson(s), JsonRecords.ToJson(back));
        // Comparing the two texts alone would miss digits lost in the same way on both writes, so
        // the numbers are also checked against the source object.
        Assert.Equal((s.Ratio, s.Small, s.Big, s.Secret), (back.Ratio, back.Small, back.Big, back.Secret));
    }

    [Fact]
    public void MissingMembersKeepTheirDefaults_UnknownMembersAreIgnored()
    {
        // The unknown member holds an array with an object inside, so the reader has to step over
        // a whole subtree and carry on with what follows it.
        var back = JsonRecords.FromJson<Sample>("{\"Id\":4,\"Unknown\":{\"deep\":[1,{\"x\":null}]},\"Hidden\":1,\"Computed\":99}");
        Assert.Equal(4, back.Id);
        Assert.Equal("default", back.Name);
        Assert.Empty(back.Items);
        Assert.Equal(5, back.Hidden);
        Assert.Equal(8, back.Computed);
    }

    // The member's path, and what the library says it expected there.
    public static TheoryData<string, string, string> Mismatches => new()
    {
        { "{\"Id\":\"1\"}", "$.Id", "System.Int32" },
        { "{\"Id\":1.5}", "$.Id", "System.Int32" },
        { "{\"Id\":3000000000}", "$.Id", "System.Int32" },
        { "{\"Name\":5}", "$.Name", "Expected a string" },
        { "{\"Flag\":null}", "$.Flag", "System.Boolean" },
        { "{\"Flag\":1}", "$.Flag", "System.Boolean" },
        { "{\"Kind\":\"Nope\"}", "$.Kind", "Not a name of the enum" },
        { "{\"Inner\":5}", "$.Inner", "Inner" },
        { "{\"Inner\":{\"Weight\":true}}", "$.Inner.Weight", "Expected a number" },
        { "{\"Items\":[1,\"a\"]}", "$.Items[1]", "System.Int32" },
        { "{\"Items\":{}}", "$.Items", "List" },
        { "{\"Counts\":{\"k\":[]}}", "$.Counts.k", "System.Int32" },
        { "[]", "$", "Sample" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void TypeMismatchesNameTheMemberAndPosition(string json, string path, string expected)
    {
        var ex = Assert.Throws<JsonTypeMismatchException>(() => JsonRecords.FromJson<Sample>(json));
        Assert.Equal(path, ex.Path);
        Assert.StartsWith($"{path}: ", ex.Problem, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Problem, StringComparison.Ordinal);
        // The library stops just after the value that does not fit.
        Assert.Equal(1, ex.Line);
        // The lower bound is the place just past the first colon. For {"Id":"1"} the colon is at
        // index 5 and the length is 10, so the range is 7 to 11. For [] there is no colon, IndexOf
        // gives -1, and the range is 1 to 3.
        Assert.InRange(ex.ByteInLine, json.IndexOf(':', StringComparison.Ordinal) + 2, json.Length + 1);
        Assert.Contains($"(line 1, byte {ex.ByteInLine}, {path})", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MalformedTextIsAParseError()
    {
        // The text breaks off after its 8th byte, where the error is reported. The path is null
        // because the text itself is broken, not the value of one member.
        var ex = Assert.Throws<JsonParseException>(() => JsonRecords.FromJson<Sample>("{\"Id\":1,"));
        Assert.IsNotType<JsonTypeMismatchException>(ex);
        Assert.Equal((1, 8, null), (ex.Line, ex.ByteInLine, ex.Path));
    }

    /// <summary>
    /// Live is a set, a kind of collection that JsonRecords refuses to store, so it is kept out and
    /// travels through Stored: copied there before a save and rebuilt after a load.
    /// </summary>
    public sealed class Hooked : IJsonSerializationCallbacks
    {
        public List<string> Stored = new();
        [NonSerialized] public HashSet<string> Live = new();
        [NonSerialized] public int AfterLoads;

        /// <summary>
        /// Sorting makes the text independent of the set's own order: "b" and "a" are stored as
        /// ["a","b"].
        /// </summary>
        public void OnBeforeSerialize() => Stored = Live.Order().ToList();

        public void OnAfterDeserialize()
        {
            AfterLoads++;
            Live = Stored.ToHashSet();
        }
    }

    public sealed class Holder
    {
        public Hooked[] All = [];
    }

    [Fact]
    public void BeforeSaveAndAfterLoadHooksRunForNestedRecordsToo()
    {
        var holder = new Holder { All = [new Hooked { Live = { "b", "a" } }] };
        var json = JsonRecords.ToJson(holder);
        Assert.Equal("{\"All\":[{\"Stored\":[\"a\",\"b\"]}]}", json);
        var back = JsonRecords.FromJson<Holder>(json);
        Assert.Equal(1, back.All[0].AfterLoads);
        Assert.Equal(["a", "b"], back.All[0].Live.Order());
    }

    public sealed record Point(int X, int Y, string Label = "p");

    public struct Pair
    {
        public int A;
        public int B { get; set; }
    }

    [Fact]
    public void PositionalRecordsAndStructsRoundTrip()
    {
        Assert.Equal("{\"X\":1,\"Y\":2,\"Label\":\"q\"}", JsonRecords.ToJson(new Point(1, 2, "q")));
        // Parameters missing from the text fall back to their declared default, or to the default
        // of their type: Y becomes 0 and Label becomes "p".
        Assert.Equal(new Point(1, 0), JsonRecords.FromJson<Point>("{\"X\":1}"));
        Assert.Equal(new Pair { A = 1, B = 2 }, JsonRecords.FromJson<Pair>(JsonRecords.ToJson(new Pair { A = 1, B = 2 })));
    }

    public sealed class Guarded
    {
        private Guarded() { }

        public static Guarded Of(int level) => new() { Level = level };

        /// <summary>
        /// A private setter is enough for the property to be stored, unlike a property with no
        /// setter. It is written after Children although it is declared first, because fields go
        /// before properties.
        /// </summary>
        public int Level { get; private set; }
        public Dictionary<string, Guarded?> Children = new();
    }

    [Fact]
    public void RecordsWithOnlyAPrivateConstructorAndPrivateSettersRoundTrip()
    {
        var g = Guarded.Of(3);
        g.Children["a"] = Guarded.Of(4);
        // A null entry must keep its key and come back as null, not vanish or turn into an empty
        // record.
        g.Children["none"] = null;

        var json = JsonRecords.ToJson(g);

        Assert.Equal("{\"Children\":{\"a\":{\"Children\":{},\"Level\":4},\"none\":null},\"Level\":3}", json);
        var back = JsonRecords.FromJson<Guarded>(json);
        Assert.Equal((3, 4), (back.Level, back.Children["a"]!.Level));
        Assert.Null(back.Children["none"]);
    }

    public sealed class Stamped
    {
        public DateTime At;
        public TimeSpan Took;
        public Guid Id;
    }

    [Fact]
    public void DatesTimeSpansAndGuidsTravelAsRoundTripStrings()
    {
        var s = new Stamped { At = new DateTime(2024, 2, 29, 13, 5, 7, DateTimeKind.Utc), Took = TimeSpan.FromMilliseconds(1500), Id = Guid.Empty };
        var json = JsonRecords.ToJson(s);
        Assert.Equal("{\"At\":\"2024-02-29T13:05:07.0000000Z\",\"Took\":\"00:00:01.5000000\",\"Id\":\"00000000-0000-0000-0000-000000000000\"}", json);
        var back = JsonRecords.FromJson<Stamped>(json);
        // Kind is compared by itself because DateTime equality looks at the ticks and ignores
        // whether the time is UTC.
        Assert.Equal((s.At, s.At.Kind, s.Took), (back.At, back.At.Kind, back.Took));
        var ex = Assert.Throws<JsonTypeMismatchException>(() => JsonRecords.FromJson<Stamped>("{\"At\":\"yesterday\"}"));
        Assert.Equal("$.At: Not a date.", ex.Problem);
    }

    public sealed class WithSet
    {
        /// <summary>
        /// Starts with one element, so writing the set as empty would lose data.
        /// </summary>
        public HashSet<int> Numbers = [1];
    }

    [Fact]
    public void CollectionsItCannotStoreAreRefusedRatherThanWrittenEmpty()
    {
        Assert.Throws<NotSupportedException>(() => JsonRecords.ToJson(new WithSet()));
        Assert.Throws<NotSupportedException>(() => JsonRecords.FromJson<WithSet>("{\"Numbers\":{}}"));
    }

    [Fact]
    public void ObjectMembersTakeWhatTheReaderYields()
    {
        var map = new Dictionary<string, object?> { ["n"] = 1L, ["list"] = new List<object?> { "a", 2.5, null }, ["ok"] = true };
        var json = JsonRecords.ToJson(map);
        Assert.Equal("{\"n\":1,\"list\":[\"a\",2.5,null],\"ok\":true}", json);
        // The lists are compared element by element, so 2.5 has to come back as a double and the
        // last element as null.
        Assert.Equal(map["list"], ((Dictionary<string, object?>)Json.Parse(json)!)["list"]);
    }
}
