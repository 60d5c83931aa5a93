using Lumo.Engine.UI;
using Lumo.Game.Screens.Menu.Seasons;
using Lumo.Game.Storage;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// The pager of the online mode cards (the duels on the first page, the group game on the next).
/// When the cards are first shown and the player can pay the group game's fee, it waits
/// <see cref="DELAY"/> seconds and turns to the group card.
/// </summary>
public sealed class OnlineModeAutoScroll : View
{
    public const float DELAY = 1f;

    private bool m_Shown;
    private float? m_Wait;

    public OnlineModeAutoScroll() : base("OnlineModeAutoScroll")
    {
        Pager = Add(new ScrollToChild("Pager"));
        Pager.Stretch();
    }

    public ScrollToChild Pager { get; }

    /// <summary>Whether the turn to the group card is still to come.</summary>
    public bool IsWaiting => m_Wait != null;

    /// <summary>The cards are shown: the first time, decides whether to turn to the group card.</summary>
    public void OnShown()
    {
        if (m_Shown) return;
        m_Shown = true;
        if (OnlineConfigStorage.GetData().config is not { } config) return;
        if (PlayerResources.Coins >= config.groupGameData.entranceCoins) m_Wait = DELAY;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (m_Wait is not { } wait) return;
        wait -= deltaTime;
        if (wait > 0)
        {
            m_Wait = wait;
            return;
        }
        m_Wait = null;
        Pager.NextScreen();
    }
}
