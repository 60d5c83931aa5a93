/*
 * Serves the lobby commands that change an account, along with login recovery by name and
 * password. Each handler reads its fields from the JSON payload, checks them against the
 * configured limits, makes its store call and turns the result into a LobbyReply.
 * RecoverLoginAsync differs from the others: it works on the account named in the payload and does
 * not read the session's user id. Calls on one instance share the two recovery limiters and the
 * hashing slots, so these limits hold across connections and not per connection. Costly work such
 * as hashing, decoding and storing comes after the cheap checks in each handler.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// What a player does with an account: "changeName", "changePassword", "recoverLogin",
/// "changeAvatar" and the state upload "setState". Every command acts for the connection's own
/// account; a refusal answers "ok" false with a message and changes nothing. Passwords, tokens,
/// push ids and signatures are never logged.
/// </summary>
public sealed class ProfileCommands : IDisposable
{
    public const string NameTaken = "name taken";
    public const string InvalidName = "invalid name";
    public const string BlockedName = "name blocked";
    public const string NotEnoughCoins = "not enough coins";
    public const string InvalidPassword = "invalid password";
    public const string InvalidEmail = "invalid email";
    public const string InvalidPhone = "invalid phone";
    /// <summary>
    /// Answers an unknown name, a wrong password, an overlong password and a token that could not
    /// be issued alike, so the reply does not tell which it was.
    /// </summary>
    public const string WrongNameOrPassword = "invalid user or password";
    public const string BadSignature = "bad signature";
    /// <summary>
    /// Sent from two checks in SetStateAsync: one on the Base64 length before decoding, one on the
    /// exact byte count after it.
    /// </summary>
    public const string StateTooLarge = "state too large";
    public const string BadState = "bad state";
    public const string InvalidAvatar = "invalid avatar";

    /// <summary>Longest market name and push id an upload may carry.</summary>
    private const int MAX_STORE_LENGTH = 32;
    /// <summary>
    /// Counted in UTF-16 units, as ReadString compares string.Length. A longer push id refuses the
    /// whole upload instead of being cut.
    /// </summary>
    private const int MAX_PUSH_ID_LENGTH = 4096;

    /// <summary>
    /// Throws DecoderFallbackException on malformed bytes, where Encoding.UTF8 would put in
    /// replacement characters and let damaged text through. DecodeState relies on the exception.
    /// </summary>
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly IGameStore m_Store;
    private readonly AccountsOptions m_Options;
    private readonly string m_SigningSecret;
    private readonly AccountInput m_Input;
    /// <summary>
    /// Keyed by NameKey.Of of the typed name, so names that give the same key draw on one
    /// allowance.
    /// </summary>
    private readonly KeyedBuckets<string> m_RecoverPerName;
    private readonly AddressBuckets m_RecoverPerAddress;
    /// <summary>Password hashing is slow on purpose: a few at a time, so a burst of them queues instead of taking every thread.</summary>
    private readonly SemaphoreSlim m_HashSlots = new(Math.Max(1, Environment.ProcessorCount / 2));
    /// <summary>
    /// Made once per instance and handed to PasswordHasher.Verify beside the stored hash, which is
    /// null when no account was found.
    /// </summary>
    private readonly string m_Decoy;
    private readonly ILogger m_Log;

    /// <summary>
    /// Options are read once here, so a later configuration change does not reach a running
    /// instance. Making the decoy runs one full password hash, which makes construction slow as
    /// well.
    /// </summary>
    public ProfileCommands(IGameStore store, IOptions<AccountsOptions> accounts, IOptions<ServerOptions> server, TimeProvider clock,
        ILogger<ProfileCommands>? log = null)
    {
        m_Store = store;
        m_Options = accounts.Value;
        m_SigningSecret = server.Value.SigningSecret;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        m_Input = new AccountInput(m_Options.BlockedNameWords, m_Options.MaxNameLength);
        // The limiters take a rate per second, hence the hourly allowance divided by 3600; the
        // burst is a separate figure.
        m_RecoverPerName = new KeyedBuckets<string>(m_Options.RecoverPerNamePerHour / 3600, m_Options.RecoverPerNameBurst,
            m_Options.RecoverTrackedKeys, clock, StringComparer.Ordinal);
        m_RecoverPerAddress = new AddressBuckets(m_Options.RecoverPerAddressPerHour / 3600, m_Options.RecoverPerAddressBurst,
            m_Options.RecoverTrackedKeys, clock);
        // An unknown name is checked against this hash of a password nobody knows, at the configured cost.
        m_Decoy = PasswordHasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)), m_Options.PasswordIterations);
    }

    /// <summary>
    /// Whether the name is free and the coins suffice is left to the single store call, so there is
    /// no gap here between a check and the change.
    /// </summary>
    public async ValueTask<object?> ChangeNameAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        // A loose cap on the raw text, before trimming. With a limit of 20, up to 80 characters
        // are read and judged by CheckName, while 81 are a bad request.
        if (ReadString(payload, "name", m_Options.MaxNameLength * 4) is not { } typed) return LobbyReply.Fail(LobbyReply.BadRequest);
        var name = typed.Trim();
        // Runs on the trimmed name, the same text that is stored. A verdict not listed here lets
        // the name through to the store.
        switch (m_Input.CheckName(name))
        {
            case NameVerdict.Invalid: return LobbyReply.Fail(InvalidName);
            case NameVerdict.Blocked: return LobbyReply.Fail(BlockedName);
        }
        // The null-forgiving mark states a precondition: the command must only be dispatched for a
        // session that is logged in.
        var userId = session.UserId!;
        var result = await m_Store.ChangeNameAsync(userId, name, m_Options.NameChangePrice, ct);
        m_Log.LogInformation("lobby: name change of {UserId}: {Result}", userId, result);
        return result switch
        {
            NameChange.Changed => LobbyReply.Ok(),
            NameChange.Taken => LobbyReply.Fail(NameTaken),
            NameChange.NotEnoughCoins => LobbyReply.Fail(NotEnoughCoins),
            _ => LobbyReply.Fail(LobbyReply.NotFound),
        };
    }

    /// <summary>
    /// All input checks come before the hash, so a refused request does not take up a hashing slot.
    /// </summary>
    public async ValueTask<object?> ChangePasswordAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        // With a maximum of 64, a password of 65 to 256 characters is read and answered
        // InvalidPassword below; from 257 on it is a bad request.
        if (ReadString(payload, "password", m_Options.MaxPasswordLength * 4) is not { } password) return LobbyReply.Fail(LobbyReply.BadRequest);
        if (password.Length < m_Options.MinPasswordLength || password.Length > m_Options.MaxPasswordLength)
            return LobbyReply.Fail(InvalidPassword);
        // An absent, null or empty contact reaches the store as null. One that is not text or is
        // too long refuses the command before the password is touched.
        if (!ReadOptional(payload, "email", AccountInput.MaxContactLength, out var email)
            || !ReadOptional(payload, "phone", AccountInput.MaxContactLength, out var phone))
            return LobbyReply.Fail(LobbyReply.BadRequest);
        if (email is not null && !AccountInput.IsValidEmail(email)) return LobbyReply.Fail(InvalidEmail);
        // Validity is judged on the number as sent; then a single leading zero is cut, so 0912
        // becomes 912 and 00912 would become 0912.
        if (phone is not null)
        {
            if (!AccountInput.IsValidPhone(phone)) return LobbyReply.Fail(InvalidPhone);
            // Kept the way the game sends it: without the leading 0.
            if (phone.StartsWith('0')) phone = phone[1..];
        }

        var hash = await HashingAsync(() => PasswordHasher.Hash(password, m_Options.PasswordIterations), ct);
        var userId = session.UserId!;
        if (!await m_Store.SetPasswordAsync(userId, hash, email, phone, ct)) return LobbyReply.Fail(LobbyReply.NotFound);
        m_Log.LogInformation("lobby: {UserId} set a password", userId);
        return LobbyReply.Ok();
    }

    /// <summary>
    /// The session is only read: success returns the account's id, state and a new token to the
    /// client and does not sign this connection in.
    /// </summary>
    public async ValueTask<object?> RecoverLoginAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        if (ReadString(payload, "username", m_Options.MaxNameLength * 4) is not { } username
            || ReadString(payload, "password", m_Options.MaxPasswordLength * 4) is not { } password)
            return LobbyReply.Fail(LobbyReply.BadRequest);

        // The allowances are spent before anything is looked up, so guessing costs the same whether
        // the name exists or not; an address already held back spends nothing of the name's.
        var nameKey = NameKey.Of(username);
        var fromAddress = m_RecoverPerAddress.TryTake(session.Client.RemoteAddress);
        // Also false when the address was refused, because the && then skips the name's bucket.
        // That is why the log line picks the limit by fromAddress alone.
        var forName = fromAddress && m_RecoverPerName.TryTake(nameKey);
        if (!fromAddress || !forName)
        {
            m_Log.LogWarning("lobby: recovery attempts of {Connection} held back ({Limit})", session.Client.ConnectionId,
                fromAddress ? "this name" : "this address");
            return LobbyReply.Fail(LobbyReply.TooManyRequests);
        }

        // An empty key or an overlong password skips the lookup but not the rest: account stays
        // null and takes the same path as an unknown name.
        var account = nameKey.Length == 0 || password.Length > m_Options.MaxPasswordLength ? null : await m_Store.FindAccountByNameAsync(username, ct);
        var stored = account is null ? null : await m_Store.GetPasswordHashAsync(account.UserId, ct);
        // Verify must stay the left operand. With the null test first, an unknown name would skip
        // the slow hash and be answered noticeably faster than a wrong password.
        if (!await HashingAsync(() => PasswordHasher.Verify(password, stored, m_Decoy), ct) || account is null)
        {
            m_Log.LogInformation("lobby: account recovery refused on {Connection}", session.Client.ConnectionId);
            return LobbyReply.Fail(WrongNameOrPassword);
        }
        // Tested after the password, so only someone who knows it learns of the ban.
        if (account.Banned) return LobbyReply.Fail(LobbyReply.UserBanned);

        var token = await m_Store.IssueNewTokenAsync(account.UserId, ct);
        if (token is null) return LobbyReply.Fail(WrongNameOrPassword);
        var state = await m_Store.GetPlayerStateAsync(account.UserId, ct);
        m_Log.LogInformation("lobby: account {UserId} recovered on {Connection}", account.UserId, session.Client.ConnectionId);
        var reply = LobbyReply.Ok();
        // The trophy count is capped before the cast: 3,000,000,000 goes out as 2,147,483,647
        // instead of wrapping to a negative number. The state travels as JSON text inside a
        // string, and an account without a saved one gets an empty object.
        reply["data"] = new Dictionary<string, object?>
        {
            ["user_id"] = account.UserId,
            ["name"] = account.Name,
            ["trophy"] = (int)Math.Min(account.Trophy, int.MaxValue),
            ["state"] = state?.State ?? "{}",
            ["token"] = token,
        };
        return reply;
    }

    public async ValueTask<object?> ChangeAvatarAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number;
        // a fraction such as 1.5 makes it return false.
        if (payload is not { ValueKind: JsonValueKind.Object } obj || !obj.TryGetProperty("avatarIndex", out var value)
            || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var index))
            return LobbyReply.Fail(LobbyReply.BadRequest);
        // Indexes start at 0, so a count of 20 accepts 0 to 19.
        if (index < 0 || index >= m_Options.AvatarCount) return LobbyReply.Fail(InvalidAvatar);
        return await m_Store.SetAvatarAsync(session.UserId!, index, ct) ? LobbyReply.Ok() : LobbyReply.Fail(LobbyReply.NotFound);
    }

    public async ValueTask<object?> SetStateAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        if (payload is not { ValueKind: JsonValueKind.Object } obj) return LobbyReply.Fail(LobbyReply.BadRequest);
        // The Base64 text of the largest state allowed, rounded up to whole groups of four.
        var maxEncoded = (m_Options.MaxStateBytes + 2) / 3 * 4;
        // The state is read without a length limit so that an oversized one is answered
        // StateTooLarge below and not as a bad request.
        if (ReadString(payload, "state", int.MaxValue) is not { } encoded
            || ReadString(payload, "sign", 256) is not { } sign
            || ReadInt(obj, "coin") is not { } coins || coins < 0
            || ReadString(payload, "store", MAX_STORE_LENGTH) is not { } market
            || ReadInt(obj, "version") is not { } version || version < 0
            || !ReadOptional(payload, "PNID", MAX_PUSH_ID_LENGTH, out var pushId))
            return LobbyReply.Fail(LobbyReply.BadRequest);
        // With MaxStateBytes at 100 the limit is 102 / 3 * 4 = 136 characters.
        if (encoded.Length > maxEncoded) return LobbyReply.Fail(StateTooLarge);

        // The signature covers the Base64 text as received, so it is checked before decoding, and
        // on that exact string.
        if (!StateSignature.Verify(encoded, sign, m_SigningSecret))
        {
            m_Log.LogWarning("lobby: state upload of {UserId} refused: the signature does not match", session.UserId);
            return LobbyReply.Fail(BadSignature);
        }
        if (DecodeState(encoded) is not { } json) return LobbyReply.Fail(BadState);
        // The length check above works in whole groups: 136 characters can hold 102 bytes, two
        // more than a limit of 100, and this exact count catches them.
        if (Encoding.UTF8.GetByteCount(json) > m_Options.MaxStateBytes) return LobbyReply.Fail(StateTooLarge);

        var upload = new PlayerStateUpload { State = json, Coins = coins, Store = market, AppVersion = version, PushId = pushId };
        if (!await m_Store.SavePlayerStateAsync(session.UserId!, upload, ct)) return LobbyReply.Fail(LobbyReply.NotFound);
        m_Log.LogDebug("lobby: state of {UserId} stored ({Bytes} bytes)", session.UserId, json.Length);
        return LobbyReply.Ok();
    }

    /// <summary>The state's JSON text: strict Base64 of well-formed UTF-8 holding one JSON object; null otherwise.</summary>
    private static string? DecodeState(string encoded)
    {
        // Four Base64 characters give at most three bytes, so valid text fits; length then tells
        // how many were really written.
        var bytes = new byte[encoded.Length / 4 * 3];
        if (!Convert.TryFromBase64String(encoded, bytes, out var length)) return null;
        try
        {
            var json = s_StrictUtf8.GetString(bytes, 0, length);
            // Parsed only to check the form. The text is returned as uploaded, with its spacing
            // and key order unchanged.
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? json : null;
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Runs a password hash or check on the pool, a few at a time.</summary>
    private async Task<T> HashingAsync<T>(Func<T> work, CancellationToken ct)
    {
        // Stays outside the try: a wait that is cancelled holds no slot, and releasing one in the
        // finally would raise the limit for good.
        await m_HashSlots.WaitAsync(ct);
        try
        {
            // The token can only stop work that has not started. A running hash goes on to its end
            // and keeps its slot until then.
            return await Task.Run(work, ct);
        }
        finally
        {
            m_HashSlots.Release();
        }
    }

    /// <summary>
    /// Call it once no command is running: a hash still under way would fail when it releases its
    /// slot.
    /// </summary>
    public void Dispose() => m_HashSlots.Dispose();

    /// <summary>
    /// Null when the payload is no object, the key is missing, the value is not readable as text or
    /// the text is too long. An empty string comes back as empty, not null, so callers that need
    /// content must test the length. QuestCommands reads its fields through this too.
    /// </summary>
    internal static string? ReadString(JsonElement? payload, string key, int maxLength)
    {
        return payload is { ValueKind: JsonValueKind.Object } obj && obj.TryGetProperty(key, out var value)
            && WireText.TryGetString(value, out var text) && text.Length <= maxLength ? text : null;
    }

    /// <summary>An optional string member: absent or empty is null; false when present but unreadable.</summary>
    private static bool ReadOptional(JsonElement? payload, string key, int maxLength, out string? value)
    {
        value = null;
        if (payload is not { ValueKind: JsonValueKind.Object } obj || !obj.TryGetProperty(key, out var member)
            || member.ValueKind == JsonValueKind.Null)
            return true;
        // The member is known to be present here, so null can only mean unreadable or too long.
        if (ReadString(payload, key, maxLength) is not { } text) return false;
        value = text.Length == 0 ? null : text;
        return true;
    }

    /// <summary>
    /// Null for a missing member, a non-number, a fraction or a value outside the int range:
    /// 2147483648 is refused, not wrapped.
    /// </summary>
    private static int? ReadInt(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : null;
}
