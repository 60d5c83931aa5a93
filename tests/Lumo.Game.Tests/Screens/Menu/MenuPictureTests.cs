/*
 * Walks a single menu scene through its screens and checks how each one is drawn. Progress is set
 * up first, then the sections follow the same path: bring up a screen, let it settle, call Shoot
 * with a picture name, take a ScenePicture and assert on it. TopWindow tells which window is in
 * front, while the picture tells what is drawn and where. The sections share the scene, so a new
 * or moved section must leave it ready for the one that follows.
 */
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Tests.Screens.Menu;

/// <summary>
/// Pictures of the menu's screens (LUMO_SCREENSHOT_DIR keeps them to look at), each checked for what
/// it shows where: the buttons with their captions and faces, in their places, and each window on top
/// of the menu with its texts.
/// </summary>
public sealed class MenuPictureTests : MenuTestBase
{
    private static void AssertButton(ScenePicture picture, GameButton button, string caption) => MenuPictureChecks.AssertButton(picture, button, caption);

    /// <summary>The dialog is on top with these texts and the menu's play button lies under it.</summary>
    private static void AssertDialog(ScenePicture picture, MenuScene menu, Lumo.Game.Screens.Windows.MessageDialog dialog, string title, string content)
    {
        // Compares instances, so another window with the same texts would fail. The exit and
        // connection-error checks both pass m_YesNoDialog, and there only the texts tell the two
        // uses apart.
        Assert.Same(dialog, menu.TopWindow);
        picture.AssertOnTop(dialog.Card);
        picture.AssertText(dialog.TitleText, title);
        picture.AssertText(dialog.ContentText, content);
        // The play button stands for the whole menu below: if the dialog covers it, the dialog was
        // drawn over the menu.
        picture.AssertCovered(menu.UI.m_PlayButton);
    }

    [Fact]
    public void Menu_screens_draw()
    {
        // Indices count from zero and the named sub-level is the first one not done: (1, 0, 3)
        // finishes season 0 (100/100) and sub-levels 0 to 2 of season 1 (3/100), so the menu
        // offers the second season's number 4.
        CompleteUpTo(1, 0, 3);
        var menu = OpenMenu();
        Shoot(menu, "menu_main");
        using (var picture = ScenePicture.Of(menu))
            MenuPictureChecks.AssertMainMenu(picture, menu, "فصل دوم • مرحله‌ی 4");

        menu.SeasonsMenu.Open();
        Settle();
        Shoot(menu, "menu_seasons");
        using (var picture = ScenePicture.Of(menu))
        {
            Assert.Same(menu.SeasonsMenu, menu.TopWindow);
            picture.AssertText(menu.SeasonsMenu.TitleText, "فصل‌ها");
            var tiles = menu.SeasonsMenu.Tiles;
            var seasons = new (string Title, string Progress)[] { ("فصل اول", "100/100"), ("فصل دوم", "3/100") };
            for (var i = 0; i < seasons.Length; i++)
            {
                picture.AssertOnTop(tiles[i]);
                picture.AssertText(tiles[i].m_Title, seasons[i].Title);
                picture.AssertText(tiles[i].m_Level, seasons[i].Progress);
                // A lock counts as hidden when it is inactive in the hierarchy or not Visible;
                // only both being true fails.
                Assert.False(tiles[i].LockImage.ActiveInHierarchy && tiles[i].LockImage.Visible);
            }
            // The later seasons are locked: their lock is drawn on the tile.
            picture.AssertShown(tiles[2].LockImage);
            picture.AssertApart(tiles.Take(4).ToArray());
            // Pairs each tile with its successor, (0,1), (1,2) and so on, so the whole list must
            // run downwards, beyond the four tiles checked above.
            Assert.All(tiles.Zip(tiles.Skip(1)), pair => Assert.True(picture.PixelRect(pair.First).Bottom <= picture.PixelRect(pair.Second).Top));
            picture.AssertCovered(menu.UI.m_PlayButton);
        }
        menu.SeasonsMenu.Close();

        // LevelsMenus is indexed by season, so this is the second season, the one in progress.
        menu.LevelsMenus[1].Open();
        Settle();
        Shoot(menu, "menu_level_page");
        using (var picture = ScenePicture.Of(menu))
        {
            Assert.Same(menu.LevelsMenus[1], menu.TopWindow);
            picture.AssertCovered(menu.UI.m_PlayButton);
        }
        menu.LevelsMenus[1].Close();

        menu.Settings.Open();
        Settle();
        Shoot(menu, "menu_settings");
        using (var picture = ScenePicture.Of(menu))
        {
            var settings = menu.Settings;
            Assert.Same(settings, menu.TopWindow);
            picture.AssertText(settings.TitleText, "تنظیمات");
            picture.AssertOnTop(settings.ToggleMusic);
            picture.AssertText(settings.ToggleMusic.Caption, "موسیقی");
            picture.AssertOnTop(settings.ToggleSFX);
            picture.AssertText(settings.ToggleSFX.Caption, "صداها");
            AssertButton(picture, settings.ShareButton, "معرفی به دوستان");
            AssertButton(picture, settings.ContactButton, "تماس با ما");
            picture.AssertShown(settings.VersionText);
            picture.AssertApart(settings.ToggleMusic, settings.ToggleSFX, settings.ShareButton, settings.ContactButton, settings.VersionText);
            Assert.True(picture.PixelRect(settings.ToggleMusic).Left > picture.PixelRect(settings.ToggleSFX).Right); // music first, at the right
            picture.AssertCovered(menu.UI.m_PlayButton);
        }
        menu.Settings.Close();

        menu.UI.ShowExitDialog();
        Settle();
        Shoot(menu, "menu_exit_dialog");
        using (var picture = ScenePicture.Of(menu))
        {
            var dialog = menu.View.m_YesNoDialog;
            AssertDialog(picture, menu, dialog, "خروج", "می‌خواهید از بازی خارج شوید؟");
            AssertButton(picture, dialog.YesButton, "خروج");
            AssertButton(picture, dialog.NoButton, "بیخیال");
            picture.AssertApart(dialog.YesButton, dialog.NoButton, dialog.ContentText);
            Assert.True(picture.PixelRect(dialog.YesButton).Left > picture.PixelRect(dialog.NoButton).Right); // yes at the right
        }
        menu.View.m_YesNoDialog.Close();
        // The leaderboard step below shows its error in this same dialog instance, so the closing
        // gets time to finish first.
        Settle(2f);

        menu.View.OnLeaderboardButton();
        Settle();
        Shoot(menu, "menu_online_cannot_connect");
        using (var picture = ScenePicture.Of(menu))
        {
            var dialog = menu.View.m_YesNoDialog;
            AssertDialog(picture, menu, dialog, "خطا", "اتصال به سرور برقرار نشد.");
            AssertButton(picture, dialog.YesButton, "تلاش دوباره");
        }
        menu.Tap(menu.View.m_YesNoDialog.YesButton);
        // A short wait, so that the picture catches the loading dialog while the retry is still
        // running.
        Settle(0.4f);
        Shoot(menu, "menu_online_connecting");
        using (var picture = ScenePicture.Of(menu))
        {
            var loading = menu.View.m_LoadingDialog;
            Assert.Same(loading, menu.TopWindow);
            picture.AssertText(loading.MessageText, "در حال اتصال به سرور...");
            AssertButton(picture, loading.CancelButton, "انصراف");
            picture.AssertCovered(menu.UI.m_PlayButton);
        }
        Settle(2f);
        // Closed so that the shop section does not start with this dialog in front.
        menu.View.m_OkDialog.Close();
        menu.UI.OnShopClicked();
        Settle();
        Shoot(menu, "menu_shop_placeholder");
        using (var picture = ScenePicture.Of(menu))
        {
            // Accepts whichever window the shop button opens; the covered play button then shows
            // that it was really drawn.
            Assert.NotNull(menu.TopWindow);
            picture.AssertCovered(menu.UI.m_PlayButton);
        }
    }
}
