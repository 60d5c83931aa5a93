using Lumo.Engine.UI;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Tests.Screens.Menu;

/// <summary>What a picture of the main menu must show, for the menu's own pictures and for the executable's.</summary>
public static class MenuPictureChecks
{
    public static GameButton Button(MenuScene menu, string name) => Assert.IsType<GameButton>(menu.Root.Find(name), exactMatch: false);

    public static Label Text(MenuScene menu, string name) => Assert.IsType<Label>(menu.Root.Find(name), exactMatch: false);

    /// <summary>The button is on top, its caption drawn, its face in its style's colours.</summary>
    public static void AssertButton(ScenePicture picture, GameButton button, string caption)
    {
        picture.AssertOnTop(button);
        picture.AssertText(button.Label!, caption);
        picture.AssertFace(button);
    }

    /// <summary>
    /// The main menu with no window open: every button on top with its caption, the logo, the coins and
    /// the level the play button opens (<paramref name="currentLevel"/>), in their places and apart.
    /// </summary>
    public static void AssertMainMenu(ScenePicture picture, MenuScene menu, string currentLevel)
    {
        var ui = menu.UI;
        Assert.Null(menu.TopWindow);
        AssertButton(picture, ui.m_PlayButton, "بازی");
        AssertButton(picture, ui.SeasonsButton, "فصل‌ها");
        AssertButton(picture, ui.OnlineButton, "رقابت آنلاین");
        picture.AssertText(ui.CurrentLevelText, currentLevel);
        picture.AssertText(Text(menu, "Logo"), "لومو");
        var round = new (string Name, string Caption)[] { ("ShopButton", "فروشگاه"), ("FreeCoinButton", "سکه‌ی رایگان"), ("LeaderboardButton", "جدول امتیازات"), ("QuestButton", "ماموریت‌ها") };
        foreach (var (name, caption) in round)
        {
            picture.AssertOnTop(Button(menu, name));
            picture.AssertText(Text(menu, name + "Caption"), caption);
        }
        picture.AssertOnTop(ui.SettingsButton);
        picture.AssertOnTop(ui.m_RateButton);
        picture.AssertShown(ui.CoinText);

        var buttons = new View[] { ui.SettingsButton, ui.m_RateButton, ui.CoinText, ui.m_PlayButton, ui.CurrentLevelText, ui.SeasonsButton, ui.OnlineButton }
            .Concat(round.Select(r => Button(menu, r.Name))).Concat(round.Select(r => Text(menu, r.Name + "Caption"))).ToArray();
        picture.AssertApart(buttons);
        // Top to bottom: the play button, the level it opens, then seasons at the right of online, then the round buttons right to left.
        Assert.True(picture.PixelRect(ui.m_PlayButton).Bottom <= picture.PixelRect(ui.CurrentLevelText).Top);
        Assert.True(picture.PixelRect(ui.CurrentLevelText).Bottom <= picture.PixelRect(ui.SeasonsButton).Top);
        Assert.Equal(picture.PixelRect(ui.SeasonsButton).Top, picture.PixelRect(ui.OnlineButton).Top);
        Assert.True(picture.PixelRect(ui.SeasonsButton).Left > picture.PixelRect(ui.OnlineButton).Right);
        var lefts = round.Select(r => picture.PixelRect(Button(menu, r.Name)).Left).ToList();
        Assert.Equal(lefts.OrderDescending(), lefts);
        Assert.True(picture.PixelRect(Button(menu, "ShopButton")).Top >= picture.PixelRect(ui.SeasonsButton).Bottom);
    }
}
