using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Lumo.Protocol;

/// <summary>
/// Serializer options for everything that travels over the realtime connection: enumerations are read
/// from their number or member name and written as numbers, maps keyed by a seat read "0" or
/// "PlayerOne" and write "0", and Persian text is written unescaped.
/// </summary>
public static class ProtocolJson
{
    /// <summary>The shared, read-only options. Use <see cref="CreateOptions"/> to add converters of your own.</summary>
    public static JsonSerializerOptions Options { get; } = CreateReadOnly();

    /// <summary>A fresh, still writable copy of <see cref="Options"/>.</summary>
    public static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        AddConverters(options);
        return options;
    }

    /// <summary>Registers the wire converters on options built elsewhere.</summary>
    public static void AddConverters(JsonSerializerOptions options)
    {
        options.Converters.Add(new SeatMapConverterFactory());
        options.Converters.Add(new NumberOrNameEnumConverterFactory());
    }

    private static JsonSerializerOptions CreateReadOnly()
    {
        var options = CreateOptions();
        options.MakeReadOnly();
        return options;
    }
}
