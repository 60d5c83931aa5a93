using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A pressable rounded face (a <see cref="Panel"/>) with an optional label and icon. Pressing shrinks it
/// to <see cref="PressedScale"/>; releasing over it raises <see cref="Clicked"/>; sliding off before
/// releasing, a cancel (a scroll view took the drag, the pointer left the window) or a second finger
/// does nothing. While not <see cref="View.Interactable"/> it is drawn greyed and ignores input.
/// <see cref="HitPadding"/> widens the touch area beyond the drawn face (small icon buttons).
/// </summary>
[RepaintTracked]
public class Button : Panel
{
    private int? m_Pointer;

    public Button(string? text = null, Fill? fill = null, float cornerRadius = 18, string? name = null)
        : base(fill ?? Fill.Linear(new SKColor(0x5B, 0xC2, 0x5A), new SKColor(0x2E, 0x9A, 0x3F)), cornerRadius, name ?? "Button:" + text)
    {
        BlocksTouches = true;
        if (text != null)
        {
            Label = Add(new Label(text, 28, SKColors.White, "Label") { Weight = Text.FontWeight.Bold, AutoFit = true, Align = Text.TextAlign.Center });
            Label.Stretch(12, 4, 12, 4);
        }
    }

    /// <summary>Raised once per completed click (pointer released over the button, or <see cref="Click"/>).</summary>
    public event Action<Button>? Clicked;

    /// <summary>The label made from the constructor's text, if any.</summary>
    public Label? Label { get; }

    /// <summary>Scale while held down (1 = no feedback).</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Extra touch margin around the face, in logical units.</summary>
    public float HitPadding { get; set; }

    public bool IsPressed { get; private set => SetPaint(ref field, value); }

    /// <summary>The mouse rests over the button (desktop): it is drawn a shade lighter.</summary>
    public bool IsHovered { get; private set => SetPaint(ref field, value); }

    /// <summary>Lightening while hovered (0 = none).</summary>
    public float HoverHighlight { get; set => SetPaint(ref field, value); } = 0.12f;

    // The hover shade is a shape drawn over the cached face.
    protected override bool DefaultClipExact => FaceCached && !IsHovered && DrawsAs(typeof(Panel), typeof(Button));

    public override void OnPointerEnter(PointerEvent e) => IsHovered = true;

    public override void OnPointerExit(PointerEvent e) => IsHovered = false;

    protected internal override void OnDrawOver(SKCanvas canvas)
    {
        if (!IsHovered || IsPressed || HoverHighlight <= 0 || !InteractableInHierarchy || Fill == null) return;
        var r = Math.Min(CornerRadius, Math.Min(Width, Height) / 2);
        Shapes.RoundRect(canvas, Bounds, r, SKColors.White.WithAlpha((byte)(255 * Math.Clamp(HoverHighlight, 0, 1))));
    }

    public override bool HandlesPointer => true;
    public override bool DimWhenDisabled => true;

    public override bool ContainsLocal(Vector2 p)
    {
        // The pressed shrink must not make the touch slide off a finger that has not moved.
        var pad = HitPadding + (FeedbackScale < 1 ? Math.Max(Width, Height) * (1 - FeedbackScale) / 2 : 0);
        return p.X >= -pad && p.Y >= -pad && p.X <= Width + pad && p.Y <= Height + pad;
    }

    /// <summary>Clicks from code (a keyboard shortcut): raises <see cref="Clicked"/> when the button can be used.</summary>
    public void Click()
    {
        if (!InteractableInHierarchy || !ActiveInHierarchy) return;
        OnClick();
        Clicked?.Invoke(this);
    }

    /// <summary>Before <see cref="Clicked"/> listeners run (a toggle flips here).</summary>
    protected virtual void OnClick() { }

    public override void OnPointerDown(PointerEvent e)
    {
        if (m_Pointer != null) return;
        m_Pointer = e.PointerId;
        IsPressed = true;
    }

    public override void OnPointerMove(PointerEvent e)
    {
        if (m_Pointer == e.PointerId) IsPressed = e.IsOverTarget;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (m_Pointer != e.PointerId) return;
        m_Pointer = null;
        var click = IsPressed && e.IsOverTarget;
        IsPressed = false;
        if (click) Click();
    }

    public override void OnPointerCancel(PointerEvent e)
    {
        if (m_Pointer != e.PointerId) return;
        m_Pointer = null;
        IsPressed = false;
    }

    protected override void OnEnabled()
    {
        m_Pointer = null;
        IsPressed = false;
        IsHovered = false;
        FeedbackScale = 1f;
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        var target = IsPressed && InteractableInHierarchy ? PressedScale : 1f;
        // About 60 ms to settle: quick enough to feel immediate.
        var k = 1f - MathF.Exp(-deltaTime * 40f);
        FeedbackScale += (target - FeedbackScale) * k;
        if (MathF.Abs(FeedbackScale - target) < 0.001f) FeedbackScale = target;
    }
}

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="Changed"/>. Drawn as a
/// rounded track with a sliding knob unless <see cref="DrawSwitch"/> is off (then the screen draws
/// the face, e.g. a music icon that changes with the state).
/// </summary>
[RepaintTracked]
public class Toggle : Button
{
    private float m_Knob;

    // The corner radius rounds the hover shade to the pill-shaped track.
    public Toggle(bool isOn = false, string? name = null) : base(null, Fill.Solid(SKColors.Transparent), 999, name ?? "Toggle")
    {
        IsOn = isOn;
        m_Knob = isOn ? 1 : 0;
        PressedScale = 0.96f;
    }

    public bool IsOn { get; private set; }

    /// <summary>Raised with the new state when a click or <see cref="SetIsOn"/> changed it.</summary>
    public event Action<bool>? Changed;

    public bool DrawSwitch { get; set => SetPaint(ref field, value); } = true;
    public SKColor OnColor { get; set => SetPaint(ref field, value); } = new(0x4C, 0xC3, 0x5E);
    public SKColor OffColor { get; set => SetPaint(ref field, value); } = new(0x9A, 0x9A, 0xA8);
    public SKColor KnobColor { get; set => SetPaint(ref field, value); } = SKColors.White;

    /// <summary>Sets the state; <paramref name="notify"/> false for loading a saved setting without side effects.</summary>
    public void SetIsOn(bool value, bool notify = true, bool animate = true)
    {
        if (!animate) SetPaint(ref m_Knob, value ? 1 : 0);
        if (IsOn == value) return;
        IsOn = value;
        if (notify) Changed?.Invoke(value);
    }

    protected override void OnClick() => SetIsOn(!IsOn);

    protected internal override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        var target = IsOn ? 1f : 0f;
        var knob = m_Knob + (target - m_Knob) * (1f - MathF.Exp(-deltaTime * 18f));
        if (MathF.Abs(knob - target) < 0.002f) knob = target;
        SetPaint(ref m_Knob, knob);
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        base.OnDraw(canvas);
        if (!DrawSwitch) return;
        var h = Height;
        var track = Bounds;
        Shapes.RoundRect(canvas, track, h / 2, Shapes.Lerp(OffColor, OnColor, m_Knob));
        var r = h / 2 - Math.Max(2, h * 0.1f);
        var x = h / 2 + (Width - h) * m_Knob;
        // A hard, faint shadow: a blurred one would cost a blur every frame while the knob slides.
        Shapes.Circle(canvas, new SKPoint(x, h / 2 + 1.5f), r + 0.5f, SKColors.Black.WithAlpha(40));
        Shapes.Circle(canvas, new SKPoint(x, h / 2), r, KnobColor);
    }
}
