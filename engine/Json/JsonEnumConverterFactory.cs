/*
 * Converts enums to and from JSON numbers, and also accepts a member's name when reading.
 * CreateConverter closes the nested generic converter over the requested enum type, and that
 * converter picks signed or unsigned 64-bit handling from the underlying type. A name or number
 * that does not fit the enum is refused with a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glowboard.Engine;

/// <summary>Enums are written as their number and read from their number or from their exact name.</summary>
internal sealed class JsonEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class EnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        /// <summary>
        /// Unsigned enums need their own path because a ulong above long.MaxValue does not fit the
        /// signed one.
        /// </summary>
        private static readonly bool Unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var name = reader.GetString();
                // TryParse also takes digits in a string, so IsDefined turns away "99" when no
                // member has that value.
                return Enum.TryParse<T>(name, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed) ? parsed : throw new JsonException("Not a name of the enum.");
            }
            // A bare number is checked against the range, not the members, so combined flags can
            // be read. Without the check ToObject would cut the value down: 256 for a byte enum
            // would become 0.
            if (Unsigned && reader.TryGetUInt64(out var u) && FitsUnsigned(u)) return (T)Enum.ToObject(typeof(T), u);
            if (!Unsigned && reader.TryGetInt64(out var l) && FitsSigned(l)) return (T)Enum.ToObject(typeof(T), l);
            throw new JsonException("Expected an enum number.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (Unsigned) writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            else writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// GetTypeCode of an enum type gives its underlying type's code; 64-bit types need no
        /// further check.
        /// </summary>
        private static bool FitsUnsigned(ulong v) => Type.GetTypeCode(typeof(T)) switch
        {
            TypeCode.Byte => v <= byte.MaxValue,
            TypeCode.UInt16 => v <= ushort.MaxValue,
            TypeCode.UInt32 => v <= uint.MaxValue,
            _ => true,
        };

        private static bool FitsSigned(long v) => Type.GetTypeCode(typeof(T)) switch
        {
            TypeCode.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Int16 => v is >= short.MinValue and <= short.MaxValue,
            TypeCode.Int32 => v is >= int.MinValue and <= int.MaxValue,
            _ => true,
        };
    }
}
