using System.Globalization;
using System.Text.Json;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Lobby;

/// <summary>
/// The "login" message. The game writes it by appending keys, so the menu's login carries
/// "version" twice, first as a number and then as decimal text; the first readable one counts.
/// </summary>
public sealed record LoginRequest(string UserId, string Token, int? Version, string? DataHash, string? DeviceId)
{
    public const int MaxFieldLength = 256;

    /// <summary>Reads the message; null when it is not an object with a string "user_id" and "token", or holds a text that cannot be read.</summary>
    public static LoginRequest? Parse(JsonElement? payload)
    {
        if (payload is not { ValueKind: JsonValueKind.Object } obj || !WireText.IsWellFormed(obj)) return null;
        string? userId = null, token = null, dataHash = null, deviceId = null;
        int? version = null;
        foreach (var property in obj.EnumerateObject())
        {
            switch (property.Name)
            {
                case "user_id":
                    userId ??= ReadId(property.Value);
                    break;
                case "token":
                    token ??= ReadString(property.Value);
                    break;
                case "version":
                    version ??= ReadInt(property.Value);
                    break;
                case "data_hash":
                    dataHash ??= ReadString(property.Value);
                    break;
                case "DID":
                    deviceId ??= ReadString(property.Value);
                    break;
            }
        }
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token)) return null;
        return new LoginRequest(userId, token, version, dataHash, deviceId);
    }

    private static string? ReadString(JsonElement value)
        => WireText.TryGetString(value, out var s) && s.Length <= MaxFieldLength ? s : null;

    /// <summary>A user id is text; a number is taken as its decimal integer text.</summary>
    private static string? ReadId(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => ReadString(value),
        JsonValueKind.Number when value.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    private static int? ReadInt(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt32(out var n) => n,
        JsonValueKind.String when WireText.TryGetString(value, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };
}
