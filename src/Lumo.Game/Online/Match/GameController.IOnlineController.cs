using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

public partial class GameController
{
    /// <summary>What differs between the duel and the group game, behind the one match controller.</summary>
    public interface IOnlineController
    {
        /// <summary>Sets the match's hint allowance from the stored configuration.</summary>
        void SetTotalHint();

        /// <summary>Takes the entry fee (all the coins, when there are fewer).</summary>
        void DecreaseUserEnterCoins();

        void SetLevelData(Models.OnlineLevelData levelData);

        /// <summary>Builds the wheel and the board of the puzzle.</summary>
        void InitLevelDataView();

        /// <summary>A found word was just sent to the server.</summary>
        void OnWordSubmitted();

        /// <summary>The word the next hints reveal, from <paramref name="notGuessedWords"/> (normalised); null when none fits.</summary>
        string? GetHintWord(List<string> notGuessedWords);
    }
}
