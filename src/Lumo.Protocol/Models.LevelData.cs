namespace Lumo.Protocol;

public static partial class Models
{
    /// <summary>
    /// A puzzle as the game screen plays it: the target words as written (board order) and the wheel
    /// letters, one character per entry. Offline it shares both arrays with the level catalogue; online
    /// it arrives from the game server.
    /// </summary>
    public sealed class LevelData
    {
        public string[] words { get; set => field = value ?? Array.Empty<string>(); } = Array.Empty<string>();
        public string[] letters { get; set => field = value ?? Array.Empty<string>(); } = Array.Empty<string>();

        public LevelData() { }

        public LevelData(string[] words, string[] letters)
        {
            this.words = words;
            this.letters = letters;
        }
    }
}
