using System.Text.Json.Serialization;

namespace Lumo.Protocol;

public static partial class Models
{
    /// <summary>"onGameFound": the match key and where and with whom it is played.</summary>
    public sealed class GameFoundRes
    {
        /// <summary>The key that joins the match on its game server.</summary>
        [JsonPropertyName("key")]
        public string key { get; set => field = value ?? ""; } = "";

        [JsonPropertyName("game")]
        public GameMetaData game { get; set => field = value ?? new(); } = new();
    }

    public sealed class GameMetaData
    {
        /// <summary>The duel class "A", "B" or "C"; the group game's class as requested.</summary>
        [JsonPropertyName("gameClass")]
        public string gameClass { get; set => field = value ?? ""; } = "";

        /// <summary>The user id on seat <see cref="PlayerType.PlayerOne"/> of a duel.</summary>
        [JsonPropertyName("fisrtPlayerId")]
        public string fisrtPlayerId { get; set => field = value ?? ""; } = "";

        [JsonPropertyName("secondPlayerId")]
        public string secondPlayerId { get; set => field = value ?? ""; } = "";

        /// <summary>Address of the game server hosting the match, in the same form as a lobby address.</summary>
        [JsonPropertyName("gameServer")]
        public string gameServer { get; set => field = value ?? ""; } = "";

        [JsonPropertyName("mode")]
        public OnlineGameMode mode { get; set; }

        /// <summary>User ids by seat; index 0 is <see cref="PlayerType.PlayerOne"/>.</summary>
        [JsonPropertyName("playerIds")]
        public string[] playerIds { get; set => field = value ?? Array.Empty<string>(); } = Array.Empty<string>();
    }

    /// <summary>"GameStarted".</summary>
    public sealed class GameStartedResult
    {
        /// <summary>Milliseconds of playing time left when the event was sent.</summary>
        [JsonPropertyName("gameDuration")]
        public long gameDuration { get; set; }
    }

    /// <summary>"GameState": a snapshot of the running match.</summary>
    public sealed class GameState
    {
        public enum ActionState
        {
            Action = 0,
        }

        [JsonPropertyName("gameStarted")]
        public bool gameStarted { get; set; }

        [JsonPropertyName("playerOneId")]
        public string playerOneId { get; set => field = value ?? ""; } = "";

        [JsonPropertyName("playerTwoId")]
        public string playerTwoId { get; set => field = value ?? ""; } = "";

        [JsonPropertyName("gameEnded")]
        public bool gameEnded { get; set; }

        [JsonPropertyName("actionState")]
        public ActionState actionState { get; set; }

        [JsonPropertyName("playerSpecifics")]
        public Dictionary<PlayerType, PlayerState> playerSpecifics { get; set => field = value ?? new(); } = new();
    }

    /// <summary>One seat's standing in a match.</summary>
    public sealed class PlayerState
    {
        [JsonPropertyName("guessedWordsCount")]
        public int guessedWordsCount { get; set; }

        [JsonPropertyName("score")]
        public int score { get; set; }

        /// <summary>When the seat's last accepted word was scored, as the server counts time.</summary>
        [JsonPropertyName("lassGuessTime")]
        public int lassGuessTime { get; set; }

        public PlayerState Clone() => new() { guessedWordsCount = guessedWordsCount, score = score, lassGuessTime = lassGuessTime };

        /// <summary>Standings order: higher score first; at equal score the earlier last word first.</summary>
        public static int CompareStanding(PlayerState a, PlayerState b)
        {
            var byScore = b.score.CompareTo(a.score);
            return byScore != 0 ? byScore : a.lassGuessTime.CompareTo(b.lassGuessTime);
        }
    }

    /// <summary>"GameEnded": the outcome and the final standings.</summary>
    public sealed class GameEndResult
    {
        /// <summary>A draw: <see cref="winner"/> means nothing then.</summary>
        [JsonPropertyName("noWinner")]
        public bool noWinner { get; set; }

        [JsonPropertyName("winner")]
        public PlayerType winner { get; set; }

        [JsonPropertyName("playerSpecifics")]
        public Dictionary<PlayerType, PlayerState> playerSpecifics { get; set => field = value ?? new(); } = new();
    }

    /// <summary>"Words": the puzzle of the match.</summary>
    public sealed class OnlineLevelData
    {
        /// <summary>The target words as written.</summary>
        [JsonPropertyName("words")]
        public string[] words { get; set => field = value ?? Array.Empty<string>(); } = Array.Empty<string>();

        /// <summary>The wheel letters of a duel, one character each.</summary>
        [JsonPropertyName("letters")]
        public string[] letters { get; set => field = value ?? Array.Empty<string>(); } = Array.Empty<string>();

        /// <summary>The successive wheels of a group game.</summary>
        [JsonPropertyName("letterSets")]
        public string[][] letterSets { get; set => field = value ?? Array.Empty<string[]>(); } = Array.Empty<string[]>();
    }

    /// <summary>"OpponentScored": a seat's accepted word.</summary>
    public sealed class OpponentScoredResult
    {
        [JsonPropertyName("playerType")]
        public PlayerType playerType { get; set; }

        /// <summary>Points of the word, added to the seat's total.</summary>
        [JsonPropertyName("score")]
        public int score { get; set; }

        [JsonPropertyName("wordLength")]
        public int wordLength { get; set; }

        /// <summary>Same scale as <see cref="PlayerState.lassGuessTime"/>.</summary>
        [JsonPropertyName("guessTime")]
        public int guessTime { get; set; }
    }

    /// <summary>"emoji".</summary>
    public sealed class EmojiResult
    {
        [JsonPropertyName("emojiIndex")]
        public int emojiIndex { get; set; }

        /// <summary>The sender's seat; a duel client needs no more than the index.</summary>
        [JsonPropertyName("playerType")]
        public PlayerType playerType { get; set; }
    }

    /// <summary>"message": a chat line and who sent it.</summary>
    public sealed class MessageResult
    {
        [JsonPropertyName("msg")]
        public string msg { get; set => field = value ?? ""; } = "";

        /// <summary>The text runs left to right.</summary>
        [JsonPropertyName("ltr")]
        public bool ltr { get; set; }

        [JsonPropertyName("playerType")]
        public PlayerType playerType { get; set; }
    }

    /// <summary>"onMathMakeProgress": players gathered so far and players needed.</summary>
    public sealed class MathMakeProgress
    {
        [JsonPropertyName("current")]
        public int current { get; set; }

        [JsonPropertyName("total")]
        public int total { get; set; }
    }

    /// <summary>Scoring of online words.</summary>
    public static class GameLogicHelper
    {
        /// <summary>Where scoring errors go; the host points it at its log.</summary>
        public static Action<string> LogError { get; set; } = static _ => { };

        /// <summary>2 × length − 3 for words of 3 to 6 characters; 3 for any other length, with an error logged.</summary>
        public static int GetWordScore(string word)
        {
            var length = word.Length;
            if (length is >= 3 and <= 6)
                return 2 * length - 3;
            LogError("Invalid word length:" + length + " for score, word:" + word);
            return 3;
        }
    }
}
