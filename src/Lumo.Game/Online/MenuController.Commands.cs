using System.Text;
using System.Text.Json;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using Lumo.Game.Shell.Analytics;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Online;

// The lobby's commands. None checks readiness: callers reach them through the menu's online gate or
// check it themselves. A command the server does not offer yet answers "ok" false with a message and is
// handled like any refusal. The waiting dialog, where there is one, closes before the result handler runs.
public sealed partial class MenuController
{
    public const string SUBMIT_PURCHASE_WAIT = "در حال ثبت خرید";
    public const string WAIT_CANCEL_TEXT = "بیخیال";

#pragma warning disable IDE1006 // result callbacks keep the names the windows know
    /// <summary>Sends the chosen avatar and applies it to the player's profile at once (no reply is awaited).</summary>
    public void SetAvatar(int avatarIndex)
    {
        Socket?.Emit("changeAvatar", new JsonFields().Add("avatarIndex", avatarIndex));
        if (MyPlayerProfile.MyFullPlayerProfile is { } profile)
        {
            profile.avatarIndex = avatarIndex;
            MyPlayerProfile.SetMyProfile(profile);
        }
    }

    /// <summary>
    /// Asks for a new name. After the server's "ok" a change of an existing name costs
    /// <see cref="CHANGE_NAME_PRICE"/> coins (the first name is free) and the profile takes the name.
    /// </summary>
    public void ChangeName(string name, Action<bool>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(name);
        WithWaitingDialog(Texts.L("KEY_WAIT"), "changeName", new JsonFields().Add("name", name), reply =>
        {
            var ok = ReplyOk(reply);
            if (ok)
            {
                var profile = MyPlayerProfile.MyFullPlayerProfile;
                if (profile != null && !string.IsNullOrEmpty(profile.name))
                {
                    PlayerResources.Coins = PlayerResources.Coins - CHANGE_NAME_PRICE;
                    AnalyticsManager.LogCustom("BuyName");
                }
                if (profile != null)
                {
                    profile.name = name;
                    MyPlayerProfile.SetMyProfile(profile);
                }
            }
            OnResult?.Invoke(ok);
        });
    }

    /// <summary>Sets a password; "email" and "phone" are sent only when given (an empty text is given).</summary>
    public void ChangePassword(string password, string? email, string? phone, Action<bool>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(password);
        var fields = new JsonFields().Add("password", password);
        if (email != null) fields.Add("email", email);
        if (phone != null) fields.Add("phone", phone);
        WithWaitingDialog(Texts.L("KEY_WAIT"), "changePassword", fields, reply =>
        {
            var ok = ReplyOk(reply);
            if (ok)
            {
                AnalyticsManager.LogCustom("PasswordChange");
                if (MyPlayerProfile.MyFullPlayerProfile is { } profile)
                {
                    profile.hasPassword = true;
                    MyPlayerProfile.SetMyProfile(profile);
                }
            }
            OnResult?.Invoke(ok);
        });
    }

    public void SubmitReferralCode(string code, Action<JsonElement>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(code);
        WithWaitingDialog(Texts.L("KEY_WAIT"), "submitReferral", new JsonFields().Add("code", code), reply => OnResult?.Invoke(reply));
    }

    /// <summary>Uploads the local state (no waiting dialog); the reply goes to <paramref name="OnResult"/> as it came.</summary>
    public void SyncState(string stateEncoded, string signature, int coins, string? PushId, Action<JsonElement>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(stateEncoded);
        ArgumentNullException.ThrowIfNull(signature);
        var fields = new JsonFields()
            .Add("state", stateEncoded)
            .Add("sign", signature)
            .Add("coin", coins)
            .Add("store", Constants.StoreName)
            .Add("version", MobileHelper.GetVersionCode());
        if (PushId != null) fields.Add("PNID", PushId);
        Send("setState", fields, reply => OnResult?.Invoke(reply));
    }

    /// <summary>Asks for the account of a name and password; none when the reply is not an account.</summary>
    public void RecoverAccount(string username, string password, Action<Models.AccountRecoverResult?>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(username);
        ArgumentNullException.ThrowIfNull(password);
        WithWaitingDialog(Texts.L("KEY_WAIT"), "recoverLogin", new JsonFields().Add("username", username).Add("password", password),
            reply => OnResult?.Invoke(SocketIOWrapper.ReadReply<Models.AccountRecoverResult>("recoverLogin", reply)));
    }

    /// <summary>Registers a market purchase with the server: its JSON text travels as Base64 of its UTF-8 bytes.</summary>
    public void SubmitPurchase(string originalJson, string signature, string store, string? offerId, Action<JsonElement>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(originalJson);
        ArgumentNullException.ThrowIfNull(signature);
        ArgumentNullException.ThrowIfNull(store);
        var fields = new JsonFields()
            .Add("json", Convert.ToBase64String(Encoding.UTF8.GetBytes(originalJson)))
            .Add("signature", signature)
            .Add("store", store);
        if (offerId != null) fields.Add("offerId", offerId);
        WithWaitingDialog(SUBMIT_PURCHASE_WAIT, "submitStoreBuy", fields, reply => OnResult?.Invoke(reply));
    }

    /// <summary>Today's quests; none when the reply is not a quest set. The set is stamped with its arrival.</summary>
    public void FetchQuests(Action<Models.QuestModel?>? OnResult) =>
        Send("fetchQuests", new JsonFields().Add("dummy", true), reply =>
        {
            var model = ReadRecordReply<Models.QuestModel>("fetchQuests", reply);
            if (model != null) model.receivedTimeUTC = DateTime.UtcNow;
            OnResult?.Invoke(model);
        });

    public void ClaimUltimateQuestReward(string uniqueKey, string signature, Action<JsonElement>? OnResult)
    {
        ArgumentNullException.ThrowIfNull(uniqueKey);
        ArgumentNullException.ThrowIfNull(signature);
        Send("claimQuestReward", new JsonFields().Add("uniqueKey", uniqueKey).Add("sign", signature), reply => OnResult?.Invoke(reply));
    }

    /// <summary>The season leaderboard; none when the reply cannot be read.</summary>
    public void GetSeasonLeaderboard(Action<Models.SeasonLeaderboardResp?>? OnResult) =>
        Send("leaderboard", new JsonFields().Add("dummy", true),
            reply => OnResult?.Invoke(ReadRecordReply<Models.SeasonLeaderboardResp>("leaderboard", reply)));

    /// <summary>The honors (medal) leaderboard; none when the reply cannot be read.</summary>
    public void GetHonorsLeaderboard(Action<Models.HonorsLeaderboardResp?>? OnResult) =>
        Send("medal_leaderboard", new JsonFields().Add("dummy", true),
            reply => OnResult?.Invoke(ReadRecordReply<Models.HonorsLeaderboardResp>("medal_leaderboard", reply)));
#pragma warning restore IDE1006

    /// <summary>Tells the server its reward was granted here (no reply is awaited; the server lists it again until it hears).</summary>
    public void ConsumeReward(string rewardId)
    {
        ArgumentNullException.ThrowIfNull(rewardId);
        Socket?.Emit("consumeReward", new JsonFields().Add("rewardId", rewardId));
    }

    /// <summary>Replaces the rewards waiting to be shown.</summary>
    public void SetRewards(IEnumerable<Models.Reward> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (m_MenuView is not { } view) return;
        view.m_Rewards.Clear();
        view.m_Rewards.AddRange(rewards.Where(r => r != null));
    }

    /// <summary>Shows the first reward not yet consumed on this device.</summary>
    public void ShowUncounsumedReward() => m_MenuView?.ShowUncounsumedReward();

    /// <summary>
    /// A reply that is a whole record; none when it cannot be read or is a refusal ("ok" false, e.g. a
    /// command the server does not offer), which would otherwise read as an empty record.
    /// </summary>
    private static T? ReadRecordReply<T>(string ev, JsonElement reply) where T : class
    {
        if (reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.False)
        {
            Core.Log.Warning($"[MenuController] \"{ev}\" was refused: {ReplyMessage(reply)}");
            return null;
        }
        return SocketIOWrapper.ReadReply<T>(ev, reply);
    }

    private static void Send(string ev, JsonFields fields, Action<JsonElement> onReply)
    {
        if (Socket is not { } socket)
        {
            Core.Log.Warning($"[MenuController] \"{ev}\" not sent: there is no realtime connection");
            return;
        }
        socket.EmitWithAck(ev, fields, onReply);
    }

    /// <summary>Opens the menu's waiting dialog, sends the command and closes the dialog when the reply comes, before <paramref name="onReply"/>.</summary>
    private void WithWaitingDialog(string message, string ev, JsonFields fields, Action<JsonElement> onReply)
    {
        m_MenuView?.ShowLoading(message, false, null, WAIT_CANCEL_TEXT);
        Send(ev, fields, reply =>
        {
            m_MenuView?.HideLoading();
            onReply(reply);
        });
    }
}
