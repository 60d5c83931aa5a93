using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// A card of the online mode window. It fills itself once, when first shown, from the online
/// configuration stored at that moment; its start button asks the menu for a match, or, when the card
/// could not be filled, says that the figures have not arrived.
/// </summary>
public abstract class OnlineModeCard : View
{
    private bool m_Shown;

    protected OnlineModeCard(string name, MenuView menuView) : base(name)
    {
        ArgumentNullException.ThrowIfNull(menuView);
        Menu = menuView;
        BlocksTouches = true;
    }

    /// <summary>The menu view that takes the card's requests.</summary>
    protected MenuView Menu { get; }

    /// <summary>Whether the card shows figures of the stored configuration.</summary>
    public bool HasData { get; protected set; }

    /// <summary>Fills the card from the stored configuration the first time it is shown.</summary>
    public void EnsureShown()
    {
        if (m_Shown) return;
        m_Shown = true;
        FillFrom(OnlineConfigStorage.GetData().config);
    }

    /// <summary>Fills the card from <paramref name="config"/> (null: none stored) and sets <see cref="HasData"/>.</summary>
    protected abstract void FillFrom(OnlineGameConfig? config);

    /// <summary>The start button: a click, then the request (or the notice that no figures are known).</summary>
    protected void StartMatch(string gameClass, OnlineGameMode mode)
    {
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
        if (!HasData)
        {
            Menu.ShowOnlineConfigMissing();
            return;
        }
        Menu.OnMatchmakingReq(gameClass, mode);
    }
}
