using Lumo.Engine.Input;
using Lumo.Engine.UI;

namespace Lumo.Game.Screens.Game;

/// <summary>The full-screen surface behind the HUD that takes every pointer not on a button and hands it to the view.</summary>
internal sealed class PlaySurface : View
{
    private readonly GameViewImp m_Owner;

    public PlaySurface(GameViewImp owner) : base("PlaySurface")
    {
        m_Owner = owner;
        BlocksTouches = true;
    }

    public override bool HandlesPointer => true;
    public override void OnPointerDown(PointerEvent e) => m_Owner.PointerDown(e.PointerId, e.Position);
    public override void OnPointerMove(PointerEvent e) => m_Owner.PointerMove(e.PointerId, e.Position);
    public override void OnPointerUp(PointerEvent e) => m_Owner.PointerUp(e.PointerId, e.Position);
    public override void OnPointerCancel(PointerEvent e) => m_Owner.PointerUp(e.PointerId, e.Position);
}
