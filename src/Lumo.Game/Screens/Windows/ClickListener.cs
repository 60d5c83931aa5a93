using Lumo.Engine.Input;
using Lumo.Engine.UI;

namespace Lumo.Game.Screens.Windows;

/// <summary>Makes any view tappable: <see cref="OnClick"/> on a completed tap, <see cref="OnDown"/> on touch down.</summary>
public class ClickListener : View
{
    public ClickListener(string? name = null) : base(name) => BlocksTouches = true;

    public Action? OnClick { get; set; }
    public Action? OnDown { get; set; }

    public override bool HandlesPointer => true;

    public override void OnPointerDown(PointerEvent e) => OnDown?.Invoke();

    public override void OnPointerUp(PointerEvent e)
    {
        if (e.IsOverTarget) OnClick?.Invoke();
    }
}
