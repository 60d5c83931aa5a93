/*
 * These System.Text.Json converters let enums and seat-keyed dictionaries be read in two forms,
 * number or member name, and written in one, the number. The serializer asks each factory whether
 * it handles a type, and the factory closes the matching generic converter over that type by
 * reflection. The seat map converter runs its keys through the enum converter's TryParse, so keys
 * and text values obey one rule. Map values go back to the serializer with the same options. Bad
 * input surfaces as a JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumo.Protocol;

/// <summary>Reads any enumeration from its integer value or its member name; writes the integer.</summary>
public sealed class NumberOrNameEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(NumberOrNameEnumConverter<>).MakeGenericType(typeToConvert))!;
}

/// <summary>One enumeration read from its number or member name, written as its number.</summary>
public sealed class NumberOrNameEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
{
    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // A fraction such as 1.5, or a number beyond the long range, fails here and falls
                // through to the throw below.
                if (reader.TryGetInt64(out var number))
                    return FromNumber(number);
                break;
            case JsonTokenType.String:
                if (TryParse(reader.GetString(), out var value))
                    return value;
                break;
        }
        throw new JsonException($"Not a value of {typeof(TEnum).Name}.");
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));

    /// <summary>A member name ("PlayerOne") or a number in text ("0"); undefined values are refused.</summary>
    internal static bool TryParse(string? text, out TEnum value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        // Only digits with an optional leading sign count as a number: "1" parses, while " 1" and
        // "1.0" go on to the name search and match nothing.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            value = (TEnum)Enum.ToObject(typeof(TEnum), number);
            // On false, value may still hold the undefined number, so callers must check the
            // result before using it.
            return Enum.IsDefined(value);
        }
        // Enum.TryParse also takes comma lists and digits; a plain member name is all the wire carries.
        foreach (var name in Enum.GetNames<TEnum>())
        {
            // The match is case-sensitive: "PlayerOne" is read, "playerone" is refused.
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                value = Enum.Parse<TEnum>(name);
                return true;
            }
        }
        return false;
    }

    private static TEnum FromNumber(long number)
    {
        var value = (TEnum)Enum.ToObject(typeof(TEnum), number);
        if (!Enum.IsDefined(value))
            throw new JsonException($"{number} is not a value of {typeof(TEnum).Name}.");
        return value;
    }
}

/// <summary>Maps keyed by <see cref="PlayerType"/>: keys "0" or "PlayerOne" are read, "0" is written.</summary>
public sealed class SeatMapConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// IsGenericType must come first, because GetGenericTypeDefinition throws on a non-generic
    /// type. Only Dictionary itself matches, not its interfaces or subclasses.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType
        && typeToConvert.GetGenericTypeDefinition() == typeof(Dictionary<,>)
        && typeToConvert.GetGenericArguments()[0] == typeof(PlayerType);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(
            typeof(SeatMapConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[1]))!;
}

public sealed class SeatMapConverter<TValue> : JsonConverter<Dictionary<PlayerType, TValue>>
{
    public override Dictionary<PlayerType, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("A seat map must be a JSON object.");
        var map = new Dictionary<PlayerType, TValue>();
        // Each pass starts on a property name, and the loop stops on the closing brace, where the
        // serializer expects a converter to leave the reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            if (!NumberOrNameEnumConverter<PlayerType>.TryParse(key, out var seat))
                throw new JsonException($"\"{key}\" is not a seat.");
            // Steps from the key to its value; Deserialize then ends on the value's last token,
            // ready for the next pass.
            reader.Read();
            // A seat sent with null carries nothing to show; it is left out rather than kept as a hole.
            var item = JsonSerializer.Deserialize<TValue>(ref reader, options);
            // "0" and "PlayerOne" name the same seat, so a later non-null entry replaces an
            // earlier one, while a later null leaves it standing.
            if (item is not null)
                map[seat] = item;
        }
        return map;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<PlayerType, TValue> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // Sorting by seat makes the output independent of the order in which entries were
        // inserted.
        foreach (var (seat, item) in value.OrderBy(p => p.Key))
        {
            writer.WritePropertyName(((int)seat).ToString(CultureInfo.InvariantCulture));
            JsonSerializer.Serialize(writer, item, options);
        }
        writer.WriteEndObject();
    }
}
