using System.Numerics;

namespace Lumo.Engine.UI;

/// <summary>Placing a view in its parent in one call; each returns the view itself, typed, for chaining.</summary>
public static class ViewPlacement
{
    /// <summary>Anchors to a point of the parent (0..1 each way) with the same pivot, at an offset.</summary>
    public static T Place<T>(this T view, float anchorX, float anchorY, float width, float height, float x = 0, float y = 0) where T : View
    {
        view.AnchorMin = view.AnchorMax = view.Pivot = new Vector2(anchorX, anchorY);
        view.Size = new Vector2(width, height);
        view.Position = new Vector2(x, y);
        return view;
    }

    /// <summary>Fills the parent, less the margins.</summary>
    public static T Stretch<T>(this T view, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : View
    {
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.Pivot = new Vector2(0.5f, 0.5f);
        view.Size = new Vector2(-(left + right), -(top + bottom));
        view.Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return view;
    }

    /// <summary>Top-left anchored at (x, y) in the parent, with the given size.</summary>
    public static T SetRect<T>(this T view, float x, float y, float width, float height) where T : View
    {
        view.AnchorMin = view.AnchorMax = Vector2.Zero;
        view.Size = new Vector2(width, height);
        view.Position = new Vector2(x + view.Pivot.X * width, y + view.Pivot.Y * height);
        return view;
    }
}
