using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// The bitmap of a view drawn as a picture (<see cref="View.DrawAsPicture"/>): the view with its
/// subtree painted once and then copied at the nearest whole pixel, moved and faded; scaled, it is
/// painted again at each 1/32 step of its pixel scale (as <see cref="RasterCache"/> does), so the
/// copy stays a plain pixel copy (a filtered scaled copy of a window costs more than drawing it). Each frame the subtree is
/// compared with the one painted — every view's placement in the picture (the chain of local
/// matrices, so the picture's own movement does not count), size, paint and cache versions,
/// opacity and order — and painted again only when something inside changed.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly record struct Part(
        View View, SKMatrix Local, float Width, float Height, int PaintVersion, int CacheVersion, float Opacity,
        bool Shown, bool Interactable, int DrawOrder, bool ClipChildren, float ClipRadius);

    private List<Part> m_Parts = new();
    private List<Part> m_Next = new();
    private readonly RasterCache m_Raster = new();

    /// <summary>Counts the changes found inside the picture.</summary>
    public int Version { get; private set; }

    /// <summary>What the picture covers, in the view's own coordinates: its rectangle and everything its subtree draws.</summary>
    public SKRect Bounds { get; private set; }

    /// <summary>Times the bitmap was painted (tests).</summary>
    public int Renders => m_Raster.Renders;

    /// <summary>Compares the subtree with the one last seen (a change bumps <see cref="Version"/>) and measures it.</summary>
    public void Update(View view)
    {
        m_Next.Clear();
        var bounds = view.Bounds;
        var volatileParts = false;
        Walk(view, SKMatrix.Identity, top: true, ref bounds, ref volatileParts);
        var same = !volatileParts && m_Next.Count == m_Parts.Count;
        for (var i = 0; same && i < m_Next.Count; i++) same = m_Next[i].Equals(m_Parts[i]);
        if (!same) Version++;
        (m_Parts, m_Next) = (m_Next, m_Parts);
        Bounds = bounds;
    }

    private void Walk(View view, SKMatrix local, bool top, ref SKRect bounds, ref bool volatileParts)
    {
        var shown = view.Active && view.Visible && (top || !view.OwnLayer) && (top || view.Opacity > 0.002f);
        m_Next.Add(new Part(view, local, view.Width, view.Height, view.PaintVersion, view.CacheVersion, top ? 1 : view.Opacity, shown,
            view.Interactable, view.DrawOrder, view.ClipChildren, view.ClipCornerRadius));
        if (!shown) return;
        // A view that draws from state it does not report would look different in each frame.
        if (view.RepaintEveryFrame && view.DrawsItself) volatileParts = true;
        var paint = view.CacheAsBitmap ? Grown(view.Bounds, view.CacheOpaque ? 0 : Renderer.OverdrawMargin) : view.PaintBounds;
        if (!paint.IsEmpty) bounds.Union(local.MapRect(paint));
        foreach (var child in view.ChildrenInDrawOrder())
            Walk(child, child.LocalMatrix.PostConcat(local), top: false, ref bounds, ref volatileParts);
    }

    private static SKRect Grown(SKRect r, float margin)
    {
        r.Inflate(margin, margin);
        return r;
    }

    private readonly record struct Key(float Width, float Height, int Version);

    /// <summary>Draws the picture with the canvas's matrix (the view's own), painting it first when it changed; <paramref name="alpha"/> fades it.</summary>
    public void Draw(SKCanvas canvas, View view, byte alpha, Action<SKCanvas> paint) =>
        m_Raster.Draw(canvas, Bounds, 0, new Key(view.Width, view.Height, Version), paint, alpha: alpha, wholePixels: true);

    public void Dispose() => m_Raster.Dispose();
}
