using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using SkiaSharp;

namespace Lumo.Game.Screens.Online;

/// <summary>The ready-made chat phrases, six packs read once from the "ChatDB" content file; pack 0 is free.</summary>
public sealed class ChatDB
{
    public const string RESOURCE_NAME = "ChatDB";
    public const int PACK_COUNT = 6;

    private ChatDB(List<string>[] packs) => ChatPacks = packs;

    /// <summary>The phrases of each pack, pack 0 first; a pack the file lacks is empty.</summary>
    public IReadOnlyList<IReadOnlyList<string>> ChatPacks { get; }

    private static ChatDB? s_Db;

    public static ChatDB GetDB() => s_Db ??= Load();

    private static ChatDB Load()
    {
        var packs = Enumerable.Range(0, PACK_COUNT).Select(_ => new List<string>()).ToArray();
        try
        {
            using var doc = JsonDocument.Parse(Resources.LoadText(RESOURCE_NAME));
            for (var i = 0; i < PACK_COUNT; i++)
            {
                if (!doc.RootElement.TryGetProperty("ChatPack_" + i.ToString(CultureInfo.InvariantCulture), out var list) || list.ValueKind != JsonValueKind.Array) continue;
                foreach (var phrase in list.EnumerateArray())
                    if (phrase.ValueKind == JsonValueKind.String && phrase.GetString() is { Length: > 0 } text) packs[i].Add(text);
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error("[ChatDB] the chat phrases could not be read: " + ex.Message);
        }
        return new ChatDB(packs);
    }

    /// <summary>True when the phrase is written left to right (its first letter is not Persian or Arabic).</summary>
    public static bool IsLeftToRight(string phrase)
    {
        foreach (var c in phrase)
        {
            if (c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF') return false;
            if (char.IsLetter(c)) return true;
        }
        return false;
    }
}

/// <summary>One phrase of the chat panel: tapping it closes the panel and sends the phrase, with its direction, to the match.</summary>
public sealed class ChatItemUI : Button
{
    public ChatItemUI(string text) : base("", Fill.Linear(SKColors.White, new SKColor(0xF3, 0xEC, 0xFF)), 18, "ChatItem")
    {
        this.text = text;
        ltr = ChatDB.IsLeftToRight(text);
        BorderColor = Theme.PanelEdge;
        BorderWidth = 2;
        PressedScale = 0.95f;
        m_Text = Add(new Label(text, 22, Theme.Ink, "Text") { Align = TextAlign.Center, AutoFit = true, MinFontSize = 14, Direction = ltr ? BaseDirection.LeftToRight : BaseDirection.RightToLeft });
        m_Text.Stretch(10, 0, 10, 0);
        Clicked += _ => OnSendClick();
    }

    private readonly Label m_Text;

    public string text { get; }

    /// <summary>The phrase runs left to right.</summary>
    public bool ltr { get; }

    public void OnSendClick()
    {
        WindowBase.Of(this)?.Close();
        GameController.Instance?.SendMsg(text, ltr);
    }
}

/// <summary>The chat window of a match: the phrases of the free pack, two to a row; a phrase tapped is sent.</summary>
public sealed class ChatPhrasePanel : DialogWindow
{
    public const int ChatPackIndex = 0;

    private readonly GridLayout m_Container;
    private readonly List<ChatItemUI> m_Items = new();

    public ChatPhrasePanel() : base("ChatPanel", 480, 520, closeButton: true)
    {
        Title = "پیام‌ها";
        CloseOnBackdropTap = true;
        m_Container = Body.Add(new GridLayout(new Vector2(204, 62), 2, "Phrases") { Spacing = 10, RowSpacing = 10, RightToLeft = true });
        m_Container.Stretch(0, 6, 0, 0);
    }

    public IReadOnlyList<ChatItemUI> Items => m_Items;

    public override void Open()
    {
        base.Open();
        if (m_Items.Count == 0) PopulateButtons();
    }

    public void PopulateButtons()
    {
        m_Container.ClearChildren();
        m_Items.Clear();
        foreach (var phrase in ChatDB.GetDB().ChatPacks[ChatPackIndex])
            m_Items.Add(m_Container.Add(new ChatItemUI(phrase)));
    }
}
