using System.Text.Json.Serialization;

namespace Lumo.Protocol;

/// <summary>Who a player is: the account id and the chosen name (empty when none was chosen).</summary>
public class PlayerBase
{
    [JsonPropertyName("user_id")]
    public string user_id { get; set => field = value ?? ""; } = "";

    [JsonPropertyName("name")]
    public string name { get; set => field = value ?? ""; } = "";
}

/// <summary>A player as other players see it: trophies, online record, avatar, owned packs and active boosts.</summary>
public class PlayerProfile : PlayerBase
{
    [JsonPropertyName("trophy")]
    public long trophy { get; set; }

    [JsonPropertyName("wins")]
    public long wins { get; set; }

    [JsonPropertyName("losts")]
    public long losts { get; set; }

    [JsonPropertyName("draws")]
    public long draws { get; set; }

    /// <summary>Index into the avatar catalogue.</summary>
    [JsonPropertyName("avatarIndex")]
    public int avatarIndex { get; set; }

    [JsonPropertyName("state")]
    public PlayerStateInfo state { get; set => field = value ?? new(); } = new();

    [JsonPropertyName("haveShieldBoost")]
    public bool? haveShieldBoost { get; set; }

    [JsonPropertyName("haveTrophyBoost")]
    public bool? haveTrophyBoost { get; set; }

    [JsonIgnore]
    public bool HasPlayedOnline => losts > 0 || draws > 0 || wins > 0;
}

/// <summary>What the player owns beyond coins.</summary>
public sealed class PlayerStateInfo
{
    /// <summary>The chat packs the player owns.</summary>
    [JsonPropertyName("chat_packs")]
    public List<int> chat_packs { get; set => field = value ?? new(); } = new();
}

/// <summary>The local player's own profile: adds the medals and whether the account has a password.</summary>
public sealed class FullPlayerProfile : PlayerProfile
{
    [JsonPropertyName("gold_medals")]
    public int gold_medals { get; set; }

    [JsonPropertyName("silver_medals")]
    public int silver_medals { get; set; }

    [JsonPropertyName("bronze_medals")]
    public int bronze_medals { get; set; }

    [JsonPropertyName("hasPassword")]
    public bool hasPassword { get; set; }
}
