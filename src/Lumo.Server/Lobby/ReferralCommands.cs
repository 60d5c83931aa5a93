/*
 * Handles a player entering a friend's referral code. The code is normalised first, then one store
 * call receives it with the player, the device key, the referral limit and both rewards, and
 * decides whether it applies. The outcome is mapped to a reply, which carries the new player's own
 * reward on success.
 */
using System.Text.Json;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>"submitReferral": a new player enters a friend's code once; both are paid with a pending reward.</summary>
public sealed class ReferralCommands
{
    public const string InvalidCode = "invalid code";
    public const string OwnCode = "own code";
    public const string DeviceRegistered = "device registered";
    public const string LimitReached = "limit reached";

    /// <summary>
    /// Marks the rewards of both sides, so the source alone does not tell the new player's from the
    /// referrer's.
    /// </summary>
    public const string RewardSource = "referral";

    private readonly IGameStore m_Store;
    private readonly ReferralOptions m_Options;
    private readonly ILogger m_Log;

    public ReferralCommands(IGameStore store, IOptions<ReferralOptions> options, ILogger<ReferralCommands>? log = null)
    {
        m_Store = store;
        m_Options = options.Value;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public async ValueTask<object?> SubmitReferralAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        var userId = session.UserId!;
        // Stays null when the code is missing or not text. Normalize then decides, and its null
        // result is answered InvalidCode, not as a bad request.
        string? entered = null;
        if (payload is { ValueKind: JsonValueKind.Object } obj && obj.TryGetProperty("code", out var value)
            && WireText.TryGetString(value, out var text))
            entered = text;
        if (ReferralCodes.Normalize(entered) is not { } code) return LobbyReply.Fail(InvalidCode);

        // A login without a device id still enters one code only: the account stands for its device.
        var device = session.DeviceId ?? "account:" + userId;
        // The two rewards have the same type, so their order matters: the new player's comes first
        // and the referrer's second. Swapping them would still compile and pay each side the
        // other's coins and text.
        var result = await m_Store.SubmitReferralAsync(userId, device, code, m_Options.MaxReferrals,
            new RewardGrant { Source = RewardSource, Title = "جایزه دعوت", Text = "به بازی خوش آمدی! این جایزه ورود با کد دعوت دوستت است.", Coins = m_Options.NewPlayerCoins },
            new RewardGrant { Source = RewardSource, Title = "جایزه دعوت", Text = "یکی از دوستانت با کد دعوت تو به بازی آمد.", Coins = m_Options.ReferrerCoins },
            ct);
        switch (result.Outcome)
        {
            case ReferralOutcome.Applied:
                m_Log.LogInformation("lobby: {UserId} joined with the code of {Referrer} ({Count} referred)", userId, result.ReferrerId, result.ReferrerCount);
                var reply = LobbyReply.Ok();
                // PlayerReward is taken as present only for Applied; the other outcomes must not
                // read it.
                reply["reward"] = result.PlayerReward!.ToWire();
                return reply;
            case ReferralOutcome.InvalidCode: return LobbyReply.Fail(InvalidCode);
            case ReferralOutcome.OwnCode: return LobbyReply.Fail(OwnCode);
            case ReferralOutcome.DeviceRegistered: return LobbyReply.Fail(DeviceRegistered);
            case ReferralOutcome.LimitReached: return LobbyReply.Fail(LimitReached);
            default: return LobbyReply.Fail(LobbyReply.NotFound);
        }
    }
}
