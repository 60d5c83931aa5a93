namespace Lumo.Game.Tests.Screens.Menu;

/// <summary>Pictures of the menu's screens (LUMO_SCREENSHOT_DIR keeps them to look at); each must not be blank.</summary>
public sealed class MenuPictureTests : MenuTestBase
{
    [Fact]
    public void Menu_screens_draw()
    {
        CompleteUpTo(1, 0, 3);
        var menu = OpenMenu();
        Shoot(menu, "menu_main");
        menu.SeasonsMenu.Open();
        Settle();
        Shoot(menu, "menu_seasons");
        menu.SeasonsMenu.Close();
        menu.LevelsMenus[1].Open();
        Settle();
        Shoot(menu, "menu_level_page");
        menu.LevelsMenus[1].Close();
        menu.Settings.Open();
        Settle();
        Shoot(menu, "menu_settings");
        menu.Settings.Close();
        menu.UI.ShowExitDialog();
        Settle();
        Shoot(menu, "menu_exit_dialog");
        menu.View.m_YesNoDialog.Close();
        Settle(2f);
        menu.View.OnLeaderboardButton();
        Settle();
        Shoot(menu, "menu_online_cannot_connect");
        menu.Tap(menu.View.m_YesNoDialog.YesButton);
        Settle(0.4f);
        Shoot(menu, "menu_online_connecting");
        Settle(2f);
        menu.View.m_OkDialog.Close();
        menu.UI.OnShopClicked();
        Settle();
        Shoot(menu, "menu_shop_placeholder");
    }
}
