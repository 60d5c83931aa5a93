using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Lumo.Server.Transport;

/// <summary>The serializer options every event argument and acknowledgement goes through.</summary>
public static class SioJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        // The wire records carry their own converters as attributes; any shared converter is added here.
        options.MakeReadOnly();
        return options;
    }
}
