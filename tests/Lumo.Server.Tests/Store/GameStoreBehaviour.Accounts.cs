/*
 * Checks the account rules that a store must keep: unique names, the price of changing them, and
 * passwords with their recovery contacts. Tests act through Store and read the result back through
 * it, calling ReopenAsync where the data must outlast the open store. Coins come only from an
 * uploaded player state, so tests that need a balance upload one first. The upgrade test closes
 * the store, turns its schema back with raw SQL and opens it again.
 */
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

/// <summary>Names, passwords and their contact details, on every store.</summary>
public abstract partial class GameStoreBehaviour
{
    private async Task<string> WithCoinsAsync(long coins)
    {
        var a = await Store.CreateAccountAsync();
        // A new account has no player state and so no coins; the upload gives it the balance that
        // paid name changes draw on.
        Assert.True(await Store.SavePlayerStateAsync(a.UserId, new PlayerStateUpload { State = "{}", Coins = coins, Store = "cafebazaar" }));
        return a.UserId;
    }

    [Fact]
    public async Task A_name_change_is_free_first_then_paid_from_the_uploaded_coins_and_refused_for_a_look_alike()
    {
        var a = await WithCoinsAsync(15_000);
        var b = await WithCoinsAsync(50_000);
        var unknown = "no-such-user";

        Assert.Equal(NameChange.Changed, await Store.ChangeNameAsync(a, "Kamran Ahmadi", 10_000));
        // The first name cost nothing although a price of 10,000 was given.
        Assert.Equal(15_000, (await Store.GetPlayerStateAsync(a))!.Coins);

        // Case, the zero-width non-joiner and the doubled space are all ignored when names are
        // compared.
        Assert.Equal(NameChange.Taken, await Store.ChangeNameAsync(b, "KAMRAN\u200C  ahmadi", 10_000));
        // The second letter is U+0430, the Cyrillic letter that looks like a Latin "a".
        Assert.Equal(NameChange.Taken, await Store.ChangeNameAsync(b, "K\u0430mran Ahmadi", 10_000));
        Assert.Equal("", (await Store.GetAccountAsync(b))!.Name);

        // Its own name in another case is no clash, but it is a change and costs the price.
        Assert.Equal(NameChange.Changed, await Store.ChangeNameAsync(a, "kamran ahmadi", 10_000));
        // 15,000 - 10,000 = 5,000, which is too little for the next change; that refusal must
        // leave both name and coins as they are.
        Assert.Equal(5_000, (await Store.GetPlayerStateAsync(a))!.Coins);
        Assert.Equal(NameChange.NotEnoughCoins, await Store.ChangeNameAsync(a, "Another Name", 10_000));
        Assert.Equal(("kamran ahmadi", 5_000L), ((await Store.GetAccountAsync(a))!.Name, (await Store.GetPlayerStateAsync(a))!.Coins));

        Assert.Equal(NameChange.UnknownUser, await Store.ChangeNameAsync(unknown, "Free Name", 10_000));
        // Names made only of invisible characters have nothing left to compare and throw, instead
        // of returning a NameChange. Account b has no name yet, so its free first change is still
        // open and the price is not the reason.
        await Assert.ThrowsAsync<ArgumentException>(() => Store.ChangeNameAsync(b, "\u200C\u200D\u200F", 10_000));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.SetNameAsync(b, "\u2066\u2069"));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => Store.ChangeNameAsync(b, "Free Name", -1));

        // The look-up by name folds the same way.
        Assert.Equal(a, (await Store.FindAccountByNameAsync("KAMRAN AHMADI"))!.UserId);
    }

    [Fact]
    public async Task A_paid_name_change_without_an_uploaded_state_is_refused()
    {
        var a = await Store.CreateAccountAsync();
        Assert.Equal(NameChange.Changed, await Store.ChangeNameAsync(a.UserId, "First Name", 10_000));
        // No uploaded state counts as too few coins, not as an error.
        Assert.Equal(NameChange.NotEnoughCoins, await Store.ChangeNameAsync(a.UserId, "Second Name", 10_000));
        // A price of 0 makes every change free.
        Assert.Equal(NameChange.Changed, await Store.ChangeNameAsync(a.UserId, "Second Name", 0));
        // The free changes must not create a player state along the way.
        Assert.Null(await Store.GetPlayerStateAsync(a.UserId));
    }

    [Fact]
    public async Task A_password_is_stored_with_its_contact_and_a_later_one_keeps_what_it_does_not_give()
    {
        var a = await Store.CreateAccountAsync();
        // A known account without contacts gives an empty record; only an unknown user gives null,
        // as checked below.
        Assert.Equal(new RecoveryContact(null, null), await Store.GetRecoveryContactAsync(a.UserId));

        Assert.True(await Store.SetPasswordAsync(a.UserId, "pbkdf2-sha256$1$a$b", "sara@example.com", "9123456789"));
        // The null email keeps the stored one, while the phone number and the hash are replaced.
        Assert.True(await Store.SetPasswordAsync(a.UserId, "pbkdf2-sha256$1$c$d", null, "9350000000"));
        // Reopened so that the values are read from what was stored, not from the memory of the
        // open store.
        await ReopenAsync();

        Assert.Equal(new RecoveryContact("sara@example.com", "9350000000"), await Store.GetRecoveryContactAsync(a.UserId));
        Assert.Equal("pbkdf2-sha256$1$c$d", await Store.GetPasswordHashAsync(a.UserId));
        Assert.True((await Store.GetAccountAsync(a.UserId))!.HasPassword);
        Assert.False(await Store.SetPasswordAsync("no-such-user", "pbkdf2-sha256$1$a$b", null, null));
        Assert.Null(await Store.GetRecoveryContactAsync("no-such-user"));
        await Assert.ThrowsAsync<ArgumentException>(() => Store.SetPasswordAsync(a.UserId, "", null, null));
    }

    [Fact]
    public async Task A_database_from_before_name_keys_is_upgraded_and_its_names_stay_unique()
    {
        var a = await Store.CreateAccountAsync();
        // Gives a and b different creation times, so it is certain which of them is the later.
        Clock.Advance(TimeSpan.FromMinutes(1));
        var b = await Store.CreateAccountAsync();
        var c = await Store.CreateAccountAsync();
        // Closed first, so that the raw SQL does not change the schema under an open store.
        await Store.DisposeAsync();
        // Back before name keys, when names were unique only as written: b's name differs from a's by case alone.
        await ExecuteRawAsync(UndoSeasonsSql +
            "DROP INDEX accounts_name_key; ALTER TABLE accounts DROP COLUMN name_key; ALTER TABLE accounts DROP COLUMN email; " +
            "ALTER TABLE accounts DROP COLUMN phone; CREATE UNIQUE INDEX accounts_name ON accounts (name) WHERE name <> ''; " +
            "DELETE FROM schema_version WHERE version >= 3; " +
            $"UPDATE accounts SET name = 'Old Name' WHERE user_id = '{a.UserId}'; UPDATE accounts SET name = 'OLD name' WHERE user_id = '{b.UserId}'; " +
            $"UPDATE accounts SET name = 'Third Name' WHERE user_id = '{c.UserId}'");

        // Opening the store runs the upgrade, which has to build the name keys although two of the
        // old names now clash.
        await ReopenAsync();

        Assert.Equal(Schema.LatestVersion, Store.SchemaVersion);
        Assert.Equal(a.UserId, (await Store.FindAccountByNameAsync("old name"))!.UserId);
        Assert.Equal(c.UserId, (await Store.FindAccountByNameAsync("THIRD NAME"))!.UserId);
        // The later of the two clashing names is cleared: its player chooses a name again.
        Assert.Equal("", (await Store.GetAccountAsync(b.UserId))!.Name);
        // The cleared account cannot take the name back, because a still holds it.
        Assert.False(await Store.SetNameAsync(b.UserId, "Old Name"));
        Assert.True(await Store.SetNameAsync(a.UserId, "New Name"));
        // Renaming a must renew its key as well, or this spelling in another case would be
        // accepted. The price of 0 keeps coins out of the result.
        Assert.Equal(NameChange.Taken, await Store.ChangeNameAsync(b.UserId, "NEW name", 0));
    }
}
