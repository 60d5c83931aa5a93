using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

/// <summary>
/// What the online match controller tells the match screen, in the order a match goes through it.
/// The game screen builds its overlay before the controller wakes and hands it over through
/// <see cref="GameController.OnlineView"/>; a screen without one gets <see cref="None"/>.
/// </summary>
public abstract class OnlineGameViewBase
{
    /// <summary>The waiting dialog with <paramref name="msg"/>; when cancellable, cancelling runs <paramref name="onCancel"/>.</summary>
    public abstract void ShowLoading(string msg, bool canCancel, Action? onCancel);

    public abstract void HideLoading();

    /// <summary>The game server refused the join: the match is over.</summary>
    public abstract void JoinFailed();

    public abstract void ShowEndResult(Models.GameEndResult result);

    public abstract void PlayEndSound(Models.GameEndResult result);

    public abstract void SetGameData(Models.GameFoundRes gameData);

    public abstract void SetHintStatus(int usedCount, int totalCount);

    /// <summary>Nobody started the match in time after the join.</summary>
    public abstract void OpponentTimeUp();

    /// <summary>A screen that shows nothing of a match (tests of the controller alone, screens without an overlay).</summary>
    public static OnlineGameViewBase None { get; } = new Silent();

    private sealed class Silent : OnlineGameViewBase
    {
        public override void ShowLoading(string msg, bool canCancel, Action? onCancel) { }
        public override void HideLoading() { }
        public override void JoinFailed() { }
        public override void ShowEndResult(Models.GameEndResult result) { }
        public override void PlayEndSound(Models.GameEndResult result) { }
        public override void SetGameData(Models.GameFoundRes gameData) { }
        public override void SetHintStatus(int usedCount, int totalCount) { }
        public override void OpponentTimeUp() { }
    }
}
