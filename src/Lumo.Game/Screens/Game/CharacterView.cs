using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// One letter of the wheel: a round face with the character. The wheel finds the letter under a
/// pointer and raises the letter's events; the letter only draws itself, gold while selected.
/// </summary>
[RepaintTracked]
public sealed class CharacterView : View
{
    private readonly Label m_Text;

    public CharacterView(float radius) : base("Letter")
    {
        Radius = radius;
        Size = new Vector2(radius * 2, radius * 2);
        m_Text = Add(new Label("", radius * 1.05f, GameTheme.InkViolet, "Text") { Weight = FontWeight.Bold, Align = TextAlign.Center });
        m_Text.Stretch(0, -radius * 0.12f, 0, radius * 0.12f);
        HitTestEnabled = false;
    }

    public char Character { get; private set; }

    /// <summary>The letter's index in the wheel's list of letter views.</summary>
    public int Id { get; private set; }

    public float Radius { get; }
    public bool Selected { get; set => SetPaint(ref field, value); }

    /// <summary>A click on the letter (press and release on it without dragging elsewhere).</summary>
    public event Action<char, int>? OnClicked;

    /// <summary>A pointer was pressed on the letter: character, id, pointer id.</summary>
    public event Action<char, int, int>? OnMouseDown;

    /// <summary>A pointer entered the letter: character, id, pointer id.</summary>
    public event Action<char, int, int>? OnMouseEnter;

    public string Shown => m_Text.Text;

    public void Init(char c, int id)
    {
        Character = c;
        Id = id;
        m_Text.Text = c.ToString();
    }

    public void SetId(int id) => Id = id;

    /// <summary>The letter's centre in the root's coordinates.</summary>
    public Vector2 RootCenter => LocalToRoot(new Vector2(Width / 2, Height / 2));

    internal void RaiseMouseDown(int pointer) => OnMouseDown?.Invoke(Character, Id, pointer);
    internal void RaiseMouseEnter(int pointer) => OnMouseEnter?.Invoke(Character, Id, pointer);
    internal void RaiseClicked() => OnClicked?.Invoke(Character, Id);

    protected override void OnUpdate(float deltaTime)
    {
        m_Text.Color = Selected ? SKColors.White : GameTheme.InkViolet;
    }

    // The two faces are the same for every letter of a size: painted once, shared.
    private static readonly CachedPainting s_Face = new((c, b) => PaintFace(c, b, selected: false));
    private static readonly CachedPainting s_SelectedFace = new((c, b) => PaintFace(c, b, selected: true));

    public override SKRect PaintBounds => Grown(Bounds, Width * 0.25f + 2);

    // Both faces are bitmap copies.
    protected override bool DefaultClipExact => true;

    protected override void OnDraw(SKCanvas canvas)
    {
        // The selected face's glow reaches beyond the letter.
        var pad = Width * 0.25f;
        (Selected ? s_SelectedFace : s_Face).Draw(canvas, new SKRect(-pad, -pad, Width + pad, Height + pad));
    }

    private static void PaintFace(SKCanvas canvas, SKRect area, bool selected)
    {
        var size = area.Width / 1.5f;
        var c = new SKPoint(area.MidX, area.MidY);
        var r = size / 2;
        Shapes.Circle(canvas, new SKPoint(c.X, c.Y + 3), r, GameTheme.Shadow);
        if (selected)
        {
            Shapes.Glow(canvas, c, r * 1.45f, GameTheme.Gold.WithAlpha(0x70));
            Shapes.Circle(canvas, c, r, Fill.Linear(GameTheme.Gold, GameTheme.GoldDeep));
        }
        else
        {
            Shapes.Circle(canvas, c, r, Fill.Linear(GameTheme.LetterFace, GameTheme.LetterFaceShade));
        }
        Shapes.StrokeCircle(canvas, c, r - 1.5f, SKColors.White.WithAlpha(0x90), 2f);
    }
}
