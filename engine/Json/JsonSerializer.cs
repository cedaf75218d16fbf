/*
 * Turns object graphs into JSON text and back by recursing over runtime types. Writing starts in
 * ToJson and descends through Write, which appends to one StringBuilder; reading starts in
 * FromJson and descends through Read, which advances one JsonReader and carries a path such as
 * "$.items[2]" for error messages. Both sides take a record's members from JsonContract, so a
 * change to what is stored belongs there. The order of the type tests matters in Write and in
 * Read, because several types satisfy more than one of them. The only static state is a parser
 * table that is filled once and then only read.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Glowboard.Engine;

/// <summary>
/// Compact JSON for plain records: public fields (and fields marked <see cref="SerializeFieldAttribute"/>), then public
/// properties with a setter, in declaration order. Numbers are culture-invariant; a null string is written as "".
/// Supported values: strings, booleans, numbers, enums (as their number), records, arrays, <c>List&lt;T&gt;</c>,
/// <c>Dictionary&lt;string, T&gt;</c>, dates, time spans and GUIDs (as round-trip strings) and, for <c>object</c>
/// members, whatever the JSON reader yields.
/// </summary>
public static class JsonSerializer
{
    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(128);
        Write(sb, value, value.GetType(), 0);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a record. Members missing from the text keep their defaults; members the type does not have are ignored.
    /// </summary>
    /// <exception cref="JsonParseException">The text is not JSON, or a value does not fit its member (<see cref="JsonTypeMismatchException"/>).</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>
    /// Gives null when the text is the literal null and the type allows it. The byte-order mark has
    /// to be skipped before the first value is read, and the end is checked after the last so that
    /// a valid value followed by more text does not pass as a whole document.
    /// </summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new JsonReader(json, Json.MaxDepth);
        reader.SkipByteOrderMark();
        var value = Read(reader, type, "$");
        reader.ExpectEnd();
        return value;
    }

    // ---- writing ----

    private static void Write(StringBuilder sb, object? value, Type declared, int depth)
    {
        // The root is at depth 0, so depth 64 still passes and 65 throws. Without this limit a
        // record that refers to itself would recurse until the stack overflows, which cannot be
        // caught.
        if (depth > Json.MaxDepth) throw new InvalidOperationException($"Cannot write JSON nested deeper than {Json.MaxDepth} levels (does the record refer to itself?).");
        if (value is null)
        {
            // The declared type is needed only here, since a null has no runtime type to choose a
            // form by. A null string or list therefore reads back as an empty one, while a null
            // record or dictionary stays null.
            if (declared == typeof(string)) sb.Append("\"\"");
            else if (declared.IsArray || IsList(declared)) sb.Append("[]");
            else sb.Append("null");
            return;
        }
        switch (value)
        {
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            // The text is made from the float itself, before it widens to double for the NaN test:
            // 0.1f gives "0.1", whereas its double value would print as 0.10000000149011612.
            case float f: WriteReal(sb, f, f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: WriteReal(sb, d, d.ToString("R", CultureInfo.InvariantCulture)); return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case char c: WriteString(sb, c.ToString()); return;
            case DateTime t: WriteString(sb, t.ToString("O", CultureInfo.InvariantCulture)); return;
            case DateTimeOffset t: WriteString(sb, t.ToString("O", CultureInfo.InvariantCulture)); return;
            case TimeSpan t: WriteString(sb, t.ToString("c", CultureInfo.InvariantCulture)); return;
            case Guid g: WriteString(sb, g.ToString("D")); return;
            // Catches the integer types left over. Booleans, characters and reals are primitive
            // too, so their cases must stay above this one; a boolean arriving here would come out
            // as "True", which is not JSON.
            case IConvertible when value.GetType().IsPrimitive:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
        }
        // From here the runtime type picks the form, so a member declared as object or as a base
        // class is written with the members of the instance it holds.
        var type = value.GetType();
        if (value is IDictionary dict && IsStringDictionary(type))
        {
            // The value type goes down as the declared type so that nulls inside follow the same
            // rule: a null in a Dictionary<string, string> becomes "".
            var valueType = type.GetGenericArguments()[1];
            sb.Append('{');
            var first = true;
            foreach (DictionaryEntry entry in dict)
            {
                if (!first) sb.Append(',');
                first = false;
                WriteString(sb, (string)entry.Key);
                sb.Append(':');
                Write(sb, entry.Value, valueType, depth + 1);
            }
            sb.Append('}');
            return;
        }
        if (type.IsArray || IsList(type) || (value is IList && type == typeof(List<object?>)))
        {
            var elementType = ElementType(type);
            sb.Append('[');
            var first = true;
            foreach (var item in (IEnumerable)value)
            {
                if (!first) sb.Append(',');
                first = false;
                Write(sb, item, elementType, depth + 1);
            }
            sb.Append(']');
            return;
        }
        if (value is Delegate || value is EngineObject)
            throw new NotSupportedException($"Cannot write a {type.Name} as JSON; only plain records are stored.");
        // Must run before the members are read, because the hook may fill the fields that are
        // about to be stored. A struct is already boxed here, and the getters below read that same
        // box, so changes made by its hook are seen.
        if (value is IJsonSerializationCallbacks callbacks) callbacks.OnBeforeSerialize();
        var contract = JsonContract.For(type);
        sb.Append('{');
        for (var i = 0; i < contract.Members.Count; i++)
        {
            var m = contract.Members[i];
            if (i > 0) sb.Append(',');
            WriteString(sb, m.Name);
            sb.Append(':');
            Write(sb, m.Get(value), m.Type, depth + 1);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Takes the value only to test it and the text to print, so that float and double share the
    /// check while each keeps its own shortest form.
    /// </summary>
    private static void WriteReal(StringBuilder sb, double value, string text)
    {
        // JSON has no NaN or infinities; they travel as strings and read back into real members.
        if (double.IsNaN(value) || double.IsInfinity(value)) WriteString(sb, text);
        else sb.Append(text);
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- reading ----

    private static object? Read(JsonReader r, Type type, string path)
    {
        // Kept so that a mismatch found after the value has been consumed still points at where
        // the value began.
        var start = r.Position;
        var next = r.Peek();
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is settled before any type test, so the branches below can assume a real value. It
        // fits reference types and Nullable<T>; for a plain int it is a mismatch.
        if (next == 'n' && r.TryLiteral("null"))
        {
            if (type.IsValueType && underlying is null) throw Mismatch(r, path, $"expected {Describe(type)}, found null", start);
            return null;
        }
        // An int? is read as an int from here on; the boxed int that results can be assigned to an
        // int? member through reflection.
        type = underlying ?? type;

        if (type == typeof(object)) return r.ReadValue();
        if (type == typeof(string))
        {
            if (next != '"') throw Mismatch(r, path, $"expected a string, found {r.NextKind()}", start);
            return r.ReadString();
        }
        if (type == typeof(bool))
        {
            if (next is not ('t' or 'f')) throw Mismatch(r, path, $"expected a boolean, found {r.NextKind()}", start);
            return r.ReadBool();
        }
        // Must come before the number test: the type code of an enum is that of its underlying
        // type, so IsNumber is true for enums too and would yield a bare integer instead of the
        // enum value.
        if (type.IsEnum) return ReadEnum(r, type, path, start);
        if (IsNumber(type)) return ReadNumber(r, type, path, start);
        if (type == typeof(char))
        {
            var s = next == '"' ? r.ReadString() : throw Mismatch(r, path, $"expected a one-character string, found {r.NextKind()}", start);
            return s.Length == 1 ? s[0] : throw Mismatch(r, path, "expected a one-character string", start);
        }
        // A parser signals bad text by returning null, which becomes a mismatch here.
        if (TextValueParsers.TryGetValue(type, out var parse))
        {
            if (next != '"') throw Mismatch(r, path, $"expected a {type.Name} string, found {r.NextKind()}", start);
            var text = r.ReadString();
            return parse(text) ?? throw Mismatch(r, path, $"\"{text}\" is not a {type.Name}", start);
        }
        if (type.IsArray || IsList(type))
        {
            if (next != '[') throw Mismatch(r, path, $"expected an array, found {r.NextKind()}", start);
            var elementType = ElementType(type);
            // The length is not known in advance, so arrays are gathered in a list as well and
            // copied at the end. The list's count before each addition is the index in the path:
            // the third element is reported as "[2]".
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            r.Open('[');
            var first = true;
            while (r.NextElement(']', ref first)) list.Add(Read(r, elementType, $"{path}[{list.Count}]"));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        if (next != '{') throw Mismatch(r, path, $"expected an object ({Describe(type)}), found {r.NextKind()}", start);
        if (IsStringDictionary(type)) return ReadDictionary(r, type, path);
        // Refuses types that cannot be rebuilt from members. This comes after the check for an
        // opening brace, so text of another kind is reported as a mismatch first.
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
            throw new NotSupportedException($"Cannot read {type.FullName} from JSON; only plain records are stored.");
        return ReadRecord(r, JsonContract.For(type), path);
    }

    /// <summary>
    /// Works in one of two ways. With a parameterless constructor or a struct, an empty instance is
    /// made first and each value is set as it is read, so missing members keep their initial
    /// values. Otherwise values are collected by name and handed to Construct once the object has
    /// ended. In both, a repeated member keeps its last value.
    /// </summary>
    private static object ReadRecord(JsonReader r, JsonContract contract, string path)
    {
        var byConstructor = contract.Constructor is not null;
        var target = byConstructor ? null : contract.CreateEmpty();
        var collected = byConstructor ? new Dictionary<string, object?>(StringComparer.Ordinal) : null;
        r.Open('{');
        var first = true;
        while (r.NextElement('}', ref first))
        {
            var name = r.ReadMemberName();
            if (!contract.ByName.TryGetValue(name, out var member))
            {
                // The value is read and dropped so that the reader moves past it; otherwise the
                // next step of the loop would meet the value instead of a comma or closing brace.
                r.ReadValue(); // a member this type does not have
                continue;
            }
            var value = Read(r, member.Type, $"{path}.{name}");
            if (collected is not null) collected[name] = value;
            else member.Set!(target!, value);
        }
        if (collected is not null) target = Construct(contract, collected);
        // Runs after all members are set, so a hook can rebuild state that depends on several of
        // them. Nested records have had their own hooks run by then.
        if (target is IJsonSerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
        return target!;
    }

    /// <summary>
    /// Fills parameters by name, ignoring case, and then sets what is left. For a constructor (int
    /// X, int Y = 5), the text {"X":3} gives 3 and 5; with X missing too, X would be 0. Parameters
    /// of reference types without a default get null.
    /// </summary>
    private static object Construct(JsonContract contract, Dictionary<string, object?> values)
    {
        var parameters = contract.Constructor!.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var key = values.Keys.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
            if (key is not null)
            {
                args[i] = values[key];
                // Removing the used value keeps the loop after the constructor call from assigning
                // it a second time.
                values.Remove(key);
            }
            else if (p.HasDefaultValue) args[i] = p.DefaultValue;
            else args[i] = p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
        }
        var target = contract.Constructor.Invoke(args);
        // The lookup cannot fail, because ReadRecord collects only names it has found in ByName.
        foreach (var (name, value) in values) contract.ByName[name].Set?.Invoke(target, value);
        return target;
    }

    private static object ReadDictionary(JsonReader r, Type type, string path)
    {
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        var valueType = type.GetGenericArguments()[1];
        r.Open('{');
        var first = true;
        while (r.NextElement('}', ref first))
        {
            var name = r.ReadMemberName();
            // Assigning through the indexer lets a repeated key keep its last value, where Add
            // would throw.
            dict[name] = Read(r, valueType, $"{path}.{name}");
        }
        return dict;
    }

    /// <summary>
    /// Accepts a name or a number, although Write produces only numbers. A name must match in case
    /// and give a defined value. A number is held only to the range of the underlying type, so
    /// combined flags without a name of their own still read, while 300 for a byte enum is refused.
    /// </summary>
    private static object ReadEnum(JsonReader r, Type type, string path, int start)
    {
        if (r.Peek() == '"')
        {
            var name = r.ReadString();
            return Enum.TryParse(type, name, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                ? parsed!
                : throw Mismatch(r, path, $"\"{name}\" is not a {type.Name}", start);
        }
        var number = ReadNumber(r, Enum.GetUnderlyingType(type), path, start);
        return Enum.ToObject(type, number);
    }

    /// <summary>
    /// Returns a box of exactly the requested type, because reflection will not put a boxed double
    /// into a float member or a boxed long into an int one.
    /// </summary>
    private static object ReadNumber(JsonReader r, Type type, string path, int start)
    {
        var isReal = type == typeof(float) || type == typeof(double) || type == typeof(decimal);
        // Reads back the strings WriteReal produces for NaN and the infinities. Decimal is left
        // out because it has no such values.
        if (r.Peek() == '"' && isReal && type != typeof(decimal))
        {
            var text = r.ReadString();
            double special = text switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw Mismatch(r, path, $"expected a number, found the string \"{text}\"", start),
            };
            if (type == typeof(float)) return (float)special;
            return special;
        }
        if (r.Peek() is not ('-' or (>= '0' and <= '9'))) throw Mismatch(r, path, $"expected a number, found {r.NextKind()}", start);
        var (s, length, isInteger) = r.ReadNumberToken();
        var span = r.Text.AsSpan(s, length);
        var inv = CultureInfo.InvariantCulture;
        const System.Globalization.NumberStyles real = System.Globalization.NumberStyles.Float;
        const System.Globalization.NumberStyles whole = System.Globalization.NumberStyles.AllowLeadingSign;
        if (!isReal && !isInteger) throw Mismatch(r, path, $"expected an integer ({type.Name}), found {span}", start);
        // An integer or decimal that does not fit gives null rather than an exception: 300 for
        // Byte and -1 for UInt32 both end up in the range check below.
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Double => double.Parse(span, real, inv),
            TypeCode.Single => float.Parse(span, real, inv),
            TypeCode.Decimal => decimal.TryParse(span, real, inv, out var m) ? m : null,
            TypeCode.Int64 => long.TryParse(span, whole, inv, out var l) ? l : null,
            TypeCode.Int32 => int.TryParse(span, whole, inv, out var i) ? i : null,
            TypeCode.Int16 => short.TryParse(span, whole, inv, out var h) ? h : null,
            TypeCode.SByte => sbyte.TryParse(span, whole, inv, out var sb) ? sb : null,
            TypeCode.UInt64 => ulong.TryParse(span, whole, inv, out var ul) ? ul : null,
            TypeCode.UInt32 => uint.TryParse(span, whole, inv, out var ui) ? ui : null,
            TypeCode.UInt16 => ushort.TryParse(span, whole, inv, out var us) ? us : null,
            TypeCode.Byte => byte.TryParse(span, whole, inv, out var b) ? b : null,
            _ => null,
        };
        // Parsing a real that is too large yields infinity instead of failing, as with 1e400 for a
        // double or 1e39 for a float, so infinity has to be tested separately from null.
        if (result is null || result is double d && double.IsInfinity(d) || result is float f && float.IsInfinity(f))
            throw Mismatch(r, path, $"{span} is out of range for {type.Name}", start);
        return result;
    }

    // Values that travel as strings in a fixed, culture-invariant form.
    private static readonly Dictionary<Type, Func<string, object?>> TextValueParsers = new()
    {
        [typeof(DateTime)] = s => DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var v) ? v : null,
        [typeof(DateTimeOffset)] = s => DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var v) ? v : null,
        [typeof(TimeSpan)] = s => TimeSpan.TryParseExact(s, "c", CultureInfo.InvariantCulture, out var v) ? v : null,
        [typeof(Guid)] = s => Guid.TryParseExact(s, "D", out var v) ? v : null,
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions.
    /// </summary>
    private static JsonTypeMismatchException Mismatch(JsonReader r, string path, string problem, int at) => new(problem, path, r.Text, at);

    /// <summary>
    /// Relies on the order of TypeCode, where SByte to Decimal are the integer and real types;
    /// Boolean and Char lie below that range.
    /// </summary>
    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsStringDictionary(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string);

    private static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>
    /// Words a type for error messages. Enums are tested first because IsNumber is true for them as
    /// well.
    /// </summary>
    private static string Describe(Type t) => t.IsEnum ? $"a {t.Name}" : IsNumber(t) ? "a number" : t == typeof(bool) ? "a boolean" : t.Name;
}
