using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Lumo.Server.Tests.Transport;

namespace Lumo.Server.Tests.Lobby;

/// <summary>The rules under the profile commands: names and their keys, contacts, password hashes, state signatures, keyed limits.</summary>
public sealed class AccountInputTests
{
    private static readonly AccountInput s_Input = new(["admin", "مدیر"], maxNameLength: 24);

    [Theory]
    [InlineData("abc_1", NameVerdict.Accepted)] // five characters: letters, a digit and an underscore
    [InlineData("a!b!c!d!e", NameVerdict.Invalid)] // no four name characters stand together
    [InlineData("!!abcd", NameVerdict.Accepted)] // the four letters after the marks are a run
    [InlineData("abcd0", NameVerdict.Accepted)] // the zero follows a run of four
    [InlineData("0000000", NameVerdict.Invalid)] // zeros are no name characters
    [InlineData("۰۰۰۰۰", NameVerdict.Invalid)]
    [InlineData("علی رضا", NameVerdict.Accepted)]
    [InlineData("ab😀cdef", NameVerdict.Accepted)]
    [InlineData("abc", NameVerdict.Invalid)]
    [InlineData("abcdefghijklmnopqrstuvwxy", NameVerdict.Invalid)] // 25 characters
    [InlineData("abcd\u0007", NameVerdict.Invalid)]
    [InlineData("abcd\t", NameVerdict.Invalid)]
    [InlineData("theADMINroom", NameVerdict.Blocked)]
    [InlineData("ad-min-room", NameVerdict.Blocked)]
    [InlineData("مدير بازی", NameVerdict.Blocked)] // Arabic yeh in the blocked Persian word
    [InlineData("madmax_room", NameVerdict.Accepted)]
    public void The_name_rule_searches_for_a_run_of_four_and_refuses_blocked_words(string name, NameVerdict verdict)
        => Assert.Equal(verdict, s_Input.CheckName(name));

    [Fact]
    public void Half_a_surrogate_pair_makes_a_name_invalid()
    {
        Assert.Equal(NameVerdict.Invalid, s_Input.CheckName("abcd" + '\uD800'));
        Assert.Equal(NameVerdict.Invalid, s_Input.CheckName('\uDC00' + "abcd"));
        Assert.Equal(NameVerdict.Accepted, s_Input.CheckName("abcd" + "\uD83D\uDE00"));
    }

    [Theory]
    [InlineData("09123456789", true)]
    [InlineData("9123456789", true)]
    [InlineData("0912345678", false)]
    [InlineData("08123456789", false)]
    [InlineData("091234567890", false)]
    [InlineData("", false)]
    public void Phone_numbers_match_the_whole_pattern(string phone, bool valid) => Assert.Equal(valid, AccountInput.IsValidPhone(phone));

    [Theory]
    [InlineData("sara@example.com", true)]
    [InlineData("Sara@example.com", false)] // the pattern is case-sensitive
    [InlineData("sara.ahmadi+tag@mail.example.ir", true)]
    [InlineData("sara..ahmadi@example.com", false)]
    [InlineData(".sara@example.com", false)]
    [InlineData("sara@example", false)]
    [InlineData("\"sara ahmadi\"@example.com", true)] // a quoted local part (the conditional group)
    [InlineData("sara@[192.168.10.1]", true)] // an address literal (the second conditional group)
    [InlineData("sara@[192.168.10]", false)]
    [InlineData("sara", false)]
    public void E_mail_addresses_match_the_whole_pattern(string email, bool valid) => Assert.Equal(valid, AccountInput.IsValidEmail(email));

    [Theory]
    [InlineData("Sara Ahmadi", "sara ahmadi", true)]
    [InlineData("آرمان", "ارمان", true)]
    [InlineData("علی\u200Cرضا", "علیرضا", true)]
    [InlineData("\u202Bسارا\u202C", "سارا", true)]
    [InlineData("كيميا", "کیمیا", true)]
    [InlineData("ﻛﻴﻤﻴﺎ", "کیمیا", true)] // presentation forms
    [InlineData("Ｓａｒａ", "sara", true)] // full-width Latin
    [InlineData("sаra", "sara", true)] // Cyrillic а
    [InlineData("١٢٣٤", "۱۲۳۴", true)]
    [InlineData("۱۲۳۴", "1234", true)]
    [InlineData("  a   b  ", "a b", true)]
    [InlineData("سَارا", "سارا", true)] // a diacritic
    [InlineData("Sara", "Sarah", false)]
    [InlineData("a b", "ab", false)]
    [InlineData("سارا", "سارہ", false)]
    public void Name_keys_are_equal_exactly_for_names_a_reader_cannot_tell_apart(string a, string b, bool same)
        => Assert.Equal(same, NameKey.Of(a) == NameKey.Of(b));

    [Fact]
    public void A_password_hash_is_salted_verifies_only_its_password_and_an_unknown_name_does_the_same_work()
    {
        const string password = "correct horse";
        var hash = PasswordHasher.Hash(password, 1000);
        var again = PasswordHasher.Hash(password, 1000);
        var decoy = PasswordHasher.Hash("decoy password", 1000);

        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.NotEqual(hash, again);
        Assert.DoesNotContain(password, hash);
        Assert.True(PasswordHasher.Verify(password, hash, decoy));
        Assert.True(PasswordHasher.Verify(password, again, decoy));
        Assert.False(PasswordHasher.Verify(password + " ", hash, decoy));
        Assert.False(PasswordHasher.Verify("", hash, decoy));
        // With no stored hash, even the decoy's own password is refused.
        Assert.False(PasswordHasher.Verify("decoy password", null, decoy));
        Assert.False(PasswordHasher.Verify(password, "pbkdf2-sha256$x$abc$def", decoy));
        Assert.False(PasswordHasher.Verify(password, "pbkdf2-sha256$99999999999$" + hash.Split('$')[2] + "$" + hash.Split('$')[3], decoy));
        Assert.False(PasswordHasher.Verify(password, hash.Replace("pbkdf2-sha256", "plain"), decoy));
    }

    [Fact]
    public void The_state_signature_is_base64_of_hmac_sha256_over_the_state_text()
    {
        // The published HMAC-SHA256 example, and a state text signed with a 16-character secret.
        Assert.Equal("97yD9DBThCSxMpjmqm+xQ+9NWaFJRhdZl0edvC0aPNg=", StateSignature.Sign("The quick brown fox jumps over the lazy dog", "key"));
        const string state = "eyJjb2lucyI6NSwibmFtZSI6Itiz2KfYsdinIn0=";
        const string sign = "/Yjejd29CcEs//Rgv+RiUWmps6YkEJwqKFbPnHHGwnI=";
        Assert.True(StateSignature.Verify(state, sign, "0123456789abcdef"));
        Assert.False(StateSignature.Verify(state.Replace('N', 'M'), sign, "0123456789abcdef"));
        Assert.False(StateSignature.Verify(state, sign, "0123456789abcdeF"));
        Assert.False(StateSignature.Verify(state, sign.Replace('/', '_'), "0123456789abcdef"));
        Assert.False(StateSignature.Verify(state, sign.TrimEnd('='), "0123456789abcdef"));
        Assert.False(StateSignature.Verify(state, "", "0123456789abcdef"));
    }

    [Fact]
    public void Keyed_buckets_refill_per_key_and_never_track_more_keys_than_their_capacity()
    {
        var time = new ManualTimeProvider();
        var buckets = new KeyedBuckets<string>(perSecond: 1, burst: 2, capacity: 3, time);

        Assert.True(buckets.TryTake("a"));
        Assert.True(buckets.TryTake("a"));
        Assert.False(buckets.TryTake("a"));
        Assert.True(buckets.TryTake("b"));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(buckets.TryTake("a"));
        Assert.False(buckets.TryTake("a"));

        // A flood of new keys: the first takes the last free entry, the rest share one bucket of two.
        var granted = Enumerable.Range(0, 100).Count(i => buckets.TryTake("new-" + i));
        Assert.Equal(3, buckets.Count);
        Assert.Equal(1 + 2, granted);
        Assert.False(buckets.TryTake("a"));

        // Entries idle until their buckets are full again make room for new keys.
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.True(buckets.TryTake("late"));
        Assert.True(buckets.TryTake("late"));
        Assert.False(buckets.TryTake("late"));
        Assert.True(buckets.Count <= 3);
    }
}
