/*
 * Turns a seed and an index into Socket.IO frames, some valid and some broken in a chosen way.
 * Make hashes the pair into one Random and passes it through Frame to the builders, so the order
 * of draws decides the bytes. WellFormed assembles packets from Event, Payload and the value
 * pools; several mutations damage its output, while others write their text directly. Adding,
 * removing or reordering a draw or a pool entry changes what existing seed and index pairs
 * produce.
 */
using System.Globalization;
using System.Text;

namespace Lumo.Fuzz;

/// <summary>
/// Makes fuzz cases. A case depends only on the seed and its index: the same pair gives the same
/// state, mutation and bytes on every run and machine, so a failure is replayed from the two numbers.
/// Cases cycle through the four connection states; each one holds one to three frames, well formed
/// and then mutated by one of <see cref="Mutations"/>.
/// </summary>
public static class FuzzCases
{
    /// <summary>Every event name the game sends, the lobby's and the game server's, and names no server knows.</summary>
    public static readonly IReadOnlyList<string> CommandNames =
    [
        "login", "register", "joinOrCreateRoom", "leaveRoom", "changeAvatar", "changeName", "changePassword",
        "recoverLogin", "submitReferral", "setState", "submitStoreBuy", "fetchQuests", "claimQuestReward",
        "consumeReward", "leaderboard", "medal_leaderboard", "joinGame", "command", "emoji_chat", "message",
        "connect", "disconnect", "disconnecting", "newListener", "", "noSuchCommand", "LOGIN",
    ];

    /// <summary>The mutations, by the name a case reports.</summary>
    public static readonly IReadOnlyList<string> Mutations =
    [
        "well-formed", "bit-flip", "truncate", "huge-length", "wrong-type", "unknown-type", "binary",
        "lone-surrogate", "deep-nesting", "unfinished", "splice", "garbage", "bad-command",
    ];

    /// <summary>
    /// Source of keys for commands without a payload of their own, and of the stray keys that
    /// replace expected ones.
    /// </summary>
    private static readonly string[] s_PayloadKeys =
    [
        "token", "user_id", "version", "DID", "data_hash", "dummy", "class", "gameMode", "avatarIndex", "name",
        "password", "email", "phone", "username", "code", "state", "sign", "coin", "store", "PNID", "json",
        "signature", "offerId", "uniqueKey", "rewardId", "gameKey", "action", "word", "emojiIndex", "msg", "ltr",
    ];

    /// <summary>
    /// Raw JSON text, inserted without further quoting, so strings carry their own quotes. Several
    /// numbers sit at limits: 9223372036854775807 is the largest long, 18446744073709551616 is one
    /// above the largest ulong, and 1e400 is beyond a double.
    /// </summary>
    private static readonly string[] s_Values =
    [
        "null", "true", "false", "0", "-1", "1", "2", "1.5", "-0", "1e308", "1e400", "9223372036854775807",
        "18446744073709551616", "\"\"", "\"A\"", "\"B\"", "\"C\"", "\"D\"", "\"1\"", "\"guess\"", "\"سلام\"",
        "\"\\u0000\\n\\u001b\"", "\"\\\"\"", "[]", "{}", "[1,\"x\",null]", "{\"a\":[{}]}", "\"\\ud83d\\ude00\"",
        "\"cafebazaar\"", "\"\\u202e\"", "\"NaN\"", "\"-Infinity\"",
    ];

    /// <summary>The case <paramref name="index"/> of <paramref name="seed"/>.</summary>
    public static FuzzCase Make(int seed, long index)
    {
        // A new Random per case lets any index be made alone, without running the ones before it.
        var random = new Random(Mix(seed, index));
        // Index 6 gives 2, LoggedIn. The index must not be negative, or the remainder could fall
        // outside the enum.
        var state = (FuzzState)(index % 4);
        var mutation = Mutations[random.Next(Mutations.Count)];
        var frames = new List<FuzzFrame>();
        // Draws 0 to 6 give one frame, 7 and 8 give two, and 9 gives three.
        var count = random.Next(10) switch { < 7 => 1, < 9 => 2, _ => 3 };
        for (var i = 0; i < count; i++)
        {
            // A message left unfinished can only be the last one.
            var m = mutation == "unfinished" && i < count - 1 ? "well-formed" : mutation;
            frames.Add(Frame(random, m, state));
        }
        return new FuzzCase(seed, index, state, mutation, frames);
    }

    // A stable 32-bit seed per case (System.Random with a seed gives the same sequence everywhere).
    private static int Mix(int seed, long index)
    {
        // The seed fills the high half and the index is mixed into the low half; the shifts and
        // multiplications then spread neighbouring indices over unrelated seeds. Seed 0 with index
        // 0 stays 0 throughout.
        ulong x = ((ulong)(uint)seed << 32) ^ (ulong)index;
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        // Clearing the top bit keeps the result non-negative. Random uses the absolute value of a
        // negative seed, so n and -n would otherwise give the same sequence.
        return (int)(x & 0x7fffffff);
    }

    /// <summary>
    /// Builds one frame for a mutation name. Each entry of Mutations needs a case here, or the
    /// cases that draw it throw.
    /// </summary>
    private static FuzzFrame Frame(Random random, string mutation, FuzzState state)
    {
        switch (mutation)
        {
            case "well-formed": return FuzzFrame.Text(WellFormed(random, state));
            case "bad-command": return FuzzFrame.Text("42" + AckId(random) + Event(random, Pick(random, CommandNames), wrongTypes: true));
            case "bit-flip":
            {
                var bytes = Encoding.UTF8.GetBytes(WellFormed(random, state));
                // Flips one to eight single bits, and the same bit can be hit twice and return to
                // its old value. The result may not be valid UTF-8, so the frame is built from
                // bytes and not from a string.
                for (var flips = random.Next(1, 9); flips > 0 && bytes.Length > 0; flips--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return new FuzzFrame(FrameKind.Text, bytes);
            }
            case "truncate":
            {
                var bytes = Encoding.UTF8.GetBytes(WellFormed(random, state));
                // The added 1 makes the full length possible, so the cut runs from nothing to the
                // whole message. It counts bytes and can split a Persian letter.
                return new FuzzFrame(FrameKind.Text, bytes[..random.Next(bytes.Length + 1)]);
            }
            case "huge-length": return FuzzFrame.Text(HugeLength(random));
            case "wrong-type": return FuzzFrame.Text(WrongType(random));
            case "unknown-type": return UnknownType(random, state);
            case "binary": return Binary(random, state);
            case "lone-surrogate": return LoneSurrogate(random);
            case "deep-nesting": return FuzzFrame.Text(DeepNesting(random));
            case "unfinished":
            {
                var bytes = Encoding.UTF8.GetBytes(WellFormed(random, state));
                // Half the time the whole message is kept, so only the missing final fragment
                // makes it unfinished.
                var part = random.Next(2) == 0 ? bytes[..random.Next(bytes.Length + 1)] : bytes;
                return new FuzzFrame(FrameKind.Unfinished, part);
            }
            case "splice":
            {
                var a = Encoding.UTF8.GetBytes(WellFormed(random, state));
                var b = Encoding.UTF8.GetBytes(WellFormed(random, state));
                // Joins the start of one message to the end of another; either piece may be empty
                // or whole.
                return new FuzzFrame(FrameKind.Text, [.. a.AsSpan(0, random.Next(a.Length + 1)), .. b.AsSpan(random.Next(b.Length + 1))]);
            }
            case "garbage":
            {
                var bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                return new FuzzFrame(FrameKind.Text, bytes);
            }
            default: throw new ArgumentOutOfRangeException(nameof(mutation), mutation, "no such mutation");
        }
    }

    /// <summary>A frame a client might well send: heartbeats, namespace packets, events and acknowledgements.</summary>
    private static string WellFormed(Random random, FuzzState state)
    {
        // Cases 0 to 5 take one draw in sixteen each, leaving ten in sixteen for events in the
        // main namespace.
        switch (random.Next(16))
        {
            case 0: return Pick(random, ["2", "3", "5", "6", "1", "3probe", "2probe"]);
            case 1: return Pick(random, ["40", "40/admin,", "40{\"token\":\"x\"}", "41", "41/admin,", "40/,"]);
            case 2: return "43" + random.Next(0, 1000).ToString(CultureInfo.InvariantCulture) + "[" + Value(random) + "]";
            // The 1 announces one binary attachment, but this text frame is all that is built, so
            // the placeholder has nothing to refer to yet.
            case 3: return "451-" + AckId(random) + "[" + Quote(Pick(random, CommandNames)) + ",{\"_placeholder\":true,\"num\":0}]";
            case 4: return "44{\"message\":\"x\"}";
            case 5: return "42/admin," + AckId(random) + Event(random, Pick(random, CommandNames), wrongTypes: false);
            default:
                // Mostly the commands that fit the state, so the handlers behind the login are reached.
                var name = state >= FuzzState.LoggedIn && random.Next(2) == 0
                    ? Pick(random, ["joinGame", "command", "emoji_chat", "message", "joinOrCreateRoom", "leaveRoom"])
                    : Pick(random, CommandNames);
                return "42" + AckId(random) + Event(random, name, wrongTypes: random.Next(3) == 0);
        }
    }

    /// <summary>
    /// The id follows the packet type with no separator, as in 4217["login"] for id 17. One time in
    /// three it is empty, and the event then asks for no acknowledgement.
    /// </summary>
    private static string AckId(Random random) => random.Next(3) == 0 ? "" : random.Next(0, 100000).ToString(CultureInfo.InvariantCulture);

    /// <summary>An event array: the name, then the payload the game sends for it (its keys, right or wrong values).</summary>
    private static string Event(Random random, string name, bool wrongTypes)
    {
        var args = new StringBuilder("[").Append(Quote(name));
        // 0 leaves the event without arguments, 1 to 6 give one, and 7 adds a second arbitrary
        // value.
        var extra = random.Next(8);
        if (extra > 0)
        {
            args.Append(',').Append(wrongTypes && random.Next(3) == 0 ? Value(random) : Payload(random, name, wrongTypes));
            if (extra == 7) args.Append(',').Append(Value(random));
        }
        return args.Append(']').ToString();
    }

    private static string Payload(Random random, string name, bool wrongTypes)
    {
        // "version" stands twice under "login", so that object can carry a duplicate key. A name
        // not listed gets one random key.
        var keys = name switch
        {
            "login" => ["token", "user_id", "version", "DID", "version", "data_hash"],
            "register" => ["dummy"],
            "joinOrCreateRoom" => ["class", "gameMode"],
            "changeAvatar" => ["avatarIndex"],
            "changeName" => ["name"],
            "changePassword" => ["password", "email", "phone"],
            "recoverLogin" => ["username", "password"],
            "submitReferral" => ["code"],
            "setState" => ["state", "sign", "coin", "store", "version", "PNID"],
            "submitStoreBuy" => ["json", "signature", "store", "offerId"],
            "claimQuestReward" => ["uniqueKey", "sign"],
            "consumeReward" => ["rewardId"],
            "joinGame" => ["gameKey"],
            "command" => ["action", "word"],
            "emoji_chat" => ["emojiIndex"],
            "message" => ["msg", "ltr"],
            "fetchQuests" or "leaderboard" or "medal_leaderboard" => ["dummy"],
            _ => new[] { Pick(random, s_PayloadKeys) },
        };
        var body = new StringBuilder("{");
        var first = true;
        foreach (var key in keys)
        {
            // Each key is dropped one time in five, so the object can end up empty. The comma
            // therefore depends on what was written, not on the position in the list.
            if (random.Next(5) == 0) continue;
            if (!first) body.Append(',');
            first = false;
            // One key in twelve is renamed, yet its value still follows the expected key: "coin"
            // renamed to "msg" keeps a number from -1 to 4 when right values are asked for.
            body.Append(Quote(random.Next(12) == 0 ? Pick(random, s_PayloadKeys) : key)).Append(':')
                .Append(wrongTypes ? Value(random) : RightValue(random, key));
        }
        return body.Append('}').ToString();
    }

    /// <summary>
    /// Right means a plausible JSON type, not an acceptable value: numbers run from -1 to 4, and
    /// empty strings, a lower-case class and a 40-letter word are included.
    /// </summary>
    private static string RightValue(Random random, string key) => key switch
    {
        "version" or "gameMode" or "avatarIndex" or "coin" or "emojiIndex" => random.Next(-1, 5).ToString(CultureInfo.InvariantCulture),
        "ltr" or "dummy" => random.Next(2) == 0 ? "true" : "\"1\"",
        "class" => Quote(Pick(random, ["A", "B", "C", "D", "a", ""])),
        "action" => Quote(Pick(random, ["guess", "hint", ""])),
        "word" => Quote(Pick(random, ["سلام", "بار", "ا", "", new string('ب', 40)])),
        _ => Quote("v" + random.Next(1000).ToString(CultureInfo.InvariantCulture)),
    };

    private static string Value(Random random) => Pick(random, s_Values);

    /// <summary>
    /// Each arm oversizes one part of a packet: acknowledgement id, attachment count, namespace,
    /// text, event name or number. Nineteen nines already exceed a long, while nineteen ones still
    /// fit and twenty do not. Ten nines exceed an int, and a 1 with 400 zeros exceeds a double. The
    /// Persian letter takes two bytes, so 199,999 of them make about 400 KB.
    /// </summary>
    private static string HugeLength(Random random) => random.Next(7) switch
    {
        0 => "42" + new string('9', random.Next(19, 40)) + "[\"login\"]",
        1 => "45" + new string('9', random.Next(10, 30)) + "-[\"login\",{\"_placeholder\":true,\"num\":99999999}]",
        2 => "42/" + new string('n', random.Next(1000, 70000)) + ",[\"login\"]",
        3 => "42[\"message\",{\"msg\":\"" + new string('م', random.Next(1000, 200000)) + "\",\"ltr\":false}]",
        4 => "42[" + Quote(new string('e', random.Next(1000, 100000))) + "]",
        5 => "43" + new string('1', random.Next(19, 30)) + "[]",
        _ => "42[\"login\",{\"version\":1" + new string('0', random.Next(400, 20000)) + "}]",
    };

    /// <summary>
    /// Keeps a plausible packet start but puts the wrong JSON shape behind it. A drawn number can
    /// merge with the digits before it: "4" and 1 make "41", a disconnect packet.
    /// </summary>
    private static string WrongType(Random random) => random.Next(8) switch
    {
        0 => "42[" + Value(random) + "]",
        1 => "42[" + Value(random) + "," + Value(random) + "]",
        2 => "42" + Value(random),
        3 => "43[" + Value(random) + "]",
        4 => "40" + Value(random),
        5 => "42[[\"login\"],{}]",
        6 => "42{\"0\":\"login\"}",
        _ => "4" + Value(random),
    };

    /// <summary>
    /// Half the frames get a bad first byte, the Engine.IO type; the others keep the 4 and spoil
    /// the Socket.IO type after it. WellFormed does not return an empty string, so the first byte
    /// exists.
    /// </summary>
    private static FuzzFrame UnknownType(Random random, FuzzState state)
    {
        if (random.Next(2) == 0)
        {
            var bytes = Encoding.UTF8.GetBytes(WellFormed(random, state));
            bytes[0] = Pick(random, [(byte)'7', (byte)'8', (byte)'9', (byte)'a', (byte)'-', (byte)' ', (byte)0, (byte)0xff, (byte)0x80]);
            return new FuzzFrame(FrameKind.Text, bytes);
        }
        return FuzzFrame.Text("4" + Pick(random, ["7", "8", "9", "a", "x", "-", "+", "/", " "]) + "[\"login\",{}]");
    }

    /// <summary>
    /// Sends either well-formed text under the binary kind or 0 to 255 random bytes.
    /// </summary>
    private static FuzzFrame Binary(Random random, FuzzState state)
    {
        if (random.Next(2) == 0) return new FuzzFrame(FrameKind.Binary, Encoding.UTF8.GetBytes(WellFormed(random, state)));
        var bytes = new byte[random.Next(0, 256)];
        random.NextBytes(bytes);
        return new FuzzFrame(FrameKind.Binary, bytes);
    }

    /// <summary>
    /// The surrogates are written as JSON escapes in plain ASCII, so these frames are valid UTF-8
    /// and the fault appears only when the JSON string is decoded. In the namespace variant the
    /// escape lies outside the JSON and is just characters.
    /// </summary>
    private static FuzzFrame LoneSurrogate(Random random)
    {
        var lone = Pick(random, ["\\ud800", "\\udfff", "\\udc00", "\\ud83d", "a\\ud800b", "\\ud800\\ud800", "\\ude00\\ud83d"]);
        var name = Pick(random, CommandNames);
        var text = random.Next(6) switch
        {
            0 => "42[\"" + lone + "\"]",
            1 => "42[\"" + name + "\",{\"" + lone + "\":1}]",
            2 => "42" + AckId(random) + "[\"" + name + "\",{\"" + Pick(random, s_PayloadKeys) + "\":\"" + lone + "\"}]",
            3 => "40{\"token\":\"" + lone + "\"}",
            4 => "42/" + lone + ",[\"login\"]",
            _ => "42" + AckId(random) + "[\"" + name + "\",\"" + lone + "\"]",
        };
        if (random.Next(4) != 0) return FuzzFrame.Text(text);
        // The same surrogate as raw bytes (CESU-style), or other bytes UTF-8 refuses.
        var raw = Pick(random, new byte[][] { [0xed, 0xa0, 0x80], [0xed, 0xbf, 0xbf], [0xc3, 0x28], [0xff], [0xf4, 0x90, 0x80, 0x80], [0xc0, 0xaf] });
        // Joined as bytes because encoding a string as UTF-8 could not produce these ill-formed
        // sequences.
        var head = Encoding.UTF8.GetBytes("42[\"" + name + "\",{\"" + Pick(random, s_PayloadKeys) + "\":\"");
        return new FuzzFrame(FrameKind.Text, [.. head, .. raw, .. "\"}]"u8]);
    }

    private static string DeepNesting(Random random)
    {
        // One case in four is 10,000 to 99,999 levels deep, the others 30 to 2,999. The lower
        // range straddles 64, the default depth limit of System.Text.Json.
        var depth = random.Next(4) == 0 ? random.Next(10000, 100000) : random.Next(30, 3000);
        var objects = random.Next(2) == 0;
        var open = objects ? "{\"a\":" : "[";
        var close = objects ? "}" : "]";
        var inner = new StringBuilder(depth * open.Length * 2);
        for (var i = 0; i < depth; i++) inner.Append(open);
        inner.Append('1');
        // Now and then the nesting is left open.
        if (random.Next(4) != 0) for (var i = 0; i < depth; i++) inner.Append(close);
        var name = Pick(random, CommandNames);
        // One time in three the nesting stands where the event array belongs, without a name;
        // otherwise it is the argument of a named event.
        return random.Next(3) == 0 ? "42" + inner : "42[" + Quote(name) + "," + inner + "]";
    }

    private static string Quote(string s)
    {
        var text = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c is '"' or '\\') text.Append('\\').Append(c);
            else if (c < 0x20) text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else text.Append(c);
        }
        return text.Append('"').ToString();
    }

    /// <summary>
    /// Uses one draw per call. The list must not be empty, or the indexer throws.
    /// </summary>
    private static T Pick<T>(Random random, IReadOnlyList<T> items) => items[random.Next(items.Count)];
}
