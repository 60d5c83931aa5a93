using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// Draws a view tree: the root's tree first (own-layer views left out), then every own-layer view
/// with its subtree in layer order. Logical units are scaled to pixels here, so drawing stays sharp
/// at any pixel density. A view below full opacity is drawn with its subtree into a layer and
/// blended at its opacity.
/// </summary>
public static class Renderer
{
    public static void Draw(SKCanvas canvas, UIRoot root, SKColor clearColor)
    {
        canvas.ResetMatrix();
        canvas.Clear(clearColor);
        var toPixels = SKMatrix.CreateScale(root.ScaleFactor, root.ScaleFactor);
        DrawView(canvas, root, toPixels, isLayerRoot: true);
        foreach (var layer in root.LayerViews())
        {
            // A layered view still carries the opacity of the views above it.
            var inherited = layer.Parent?.WorldOpacity ?? 1f;
            if (inherited <= 0.002f) continue;
            var saved = inherited < 1f ? SaveAlpha(canvas, inherited, SubtreeBounds(layer, toPixels, true)) : canvas.Save();
            DrawView(canvas, layer, toPixels, isLayerRoot: true);
            canvas.RestoreToCount(saved);
        }
        canvas.ResetMatrix();
        canvas.Flush();
    }

    private static void DrawView(SKCanvas canvas, View view, SKMatrix toPixels, bool isLayerRoot, bool intoCache = false, bool ownOpacity = true)
    {
        if (!view.Active || !view.Visible) return;
        if (view.OwnLayer && !isLayerRoot) return;
        var opacity = ownOpacity ? Math.Clamp(view.Opacity, 0f, 1f) : 1f;
        if (opacity <= 0.002f) return;
        if (view.CacheAsBitmap && !intoCache)
        {
            DrawCached(canvas, view, toPixels, opacity);
            return;
        }
        var dim = view.DimWhenDisabled && !view.Interactable;
        var bounds = opacity < 1f || dim ? SubtreeBounds(view, toPixels, true) : SKRect.Empty;
        var saved = opacity < 1f ? SaveAlpha(canvas, opacity, bounds) : canvas.Save();
        if (dim) SaveDisabled(canvas, bounds);
        var matrix = view.WorldMatrix.PostConcat(toPixels);
        canvas.SetMatrix(matrix);
        try
        {
            view.OnDraw(canvas);
        }
        catch (Exception ex)
        {
            Log.Error($"[Renderer] {view} failed to draw: {ex.Message}");
        }
        if (view.Children.Count > 0)
        {
            var clipped = false;
            if (view.ClipChildren)
            {
                canvas.SetMatrix(matrix);
                canvas.Save();
                clipped = true;
                var r = Math.Min(view.ClipCornerRadius, Math.Min(view.Width, view.Height) / 2);
                if (r > 0) canvas.ClipRoundRect(new SKRoundRect(view.Bounds, r, r), SKClipOperation.Intersect, antialias: true);
                else canvas.ClipRect(view.Bounds, SKClipOperation.Intersect, antialias: true);
            }
            foreach (var child in view.ChildrenInDrawOrder()) DrawView(canvas, child, toPixels, false, intoCache);
            if (clipped) canvas.Restore();
        }
        canvas.SetMatrix(matrix);
        try
        {
            view.OnDrawOver(canvas);
        }
        catch (Exception ex)
        {
            Log.Error($"[Renderer] {view} failed to draw: {ex.Message}");
        }
        canvas.RestoreToCount(saved);
    }

    private readonly record struct CacheKey(float Width, float Height, int Version);

    // The subtree is painted into the bitmap with the view's own matrix turned into the bitmap's.
    private static void DrawCached(SKCanvas canvas, View view, SKMatrix toPixels, float opacity)
    {
        var saved = opacity < 1f ? SaveAlpha(canvas, opacity, SubtreeBounds(view, toPixels, true)) : canvas.Save();
        canvas.SetMatrix(view.WorldMatrix.PostConcat(toPixels));
        var cache = view.SubtreeCache ??= new RasterCache();
        var inverse = view.WorldMatrix.TryInvert(out var inv) ? inv : SKMatrix.Identity;
        try
        {
            cache.Draw(canvas, view.Bounds, view.CacheOpaque ? 0 : OverdrawMargin, new CacheKey(view.Width, view.Height, view.CacheVersion), c =>
            {
                var local = inverse.PostConcat(c.TotalMatrix);
                DrawView(c, view, local, isLayerRoot: view.OwnLayer, intoCache: true, ownOpacity: false);
            }, view.CacheOpaque);
        }
        catch (Exception ex)
        {
            Log.Error($"[Renderer] {view} failed to draw: {ex.Message}");
        }
        canvas.RestoreToCount(saved);
    }

    // Greyscale at 60 % opacity: the look of a widget that cannot be used now.
    private static readonly float[] s_Grey =
    {
        0.30f, 0.59f, 0.11f, 0, 0,
        0.30f, 0.59f, 0.11f, 0, 0,
        0.30f, 0.59f, 0.11f, 0, 0,
        0, 0, 0, 0.6f, 0,
    };

    private static void SaveDisabled(SKCanvas canvas, SKRect deviceBounds)
    {
        canvas.ResetMatrix();
        using var filter = SKColorFilter.CreateColorMatrix(s_Grey);
        using var paint = new SKPaint { ColorFilter = filter };
        canvas.SaveLayer(deviceBounds, paint);
    }

    // A layer only as large as what the subtree draws: a full-screen layer costs milliseconds on the CPU.
    private static int SaveAlpha(SKCanvas canvas, float opacity, SKRect deviceBounds)
    {
        canvas.ResetMatrix();
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * opacity)) };
        return canvas.SaveLayer(deviceBounds, paint);
    }

    /// <summary>Margin around a view's rectangle for what it may draw outside it (shadows, outlines, glows).</summary>
    public const float OverdrawMargin = 40;

    /// <summary>Device-pixel rectangle covering the view and the subtree drawn with it.</summary>
    private static SKRect SubtreeBounds(View view, SKMatrix toPixels, bool isLayerRoot)
    {
        var rect = view.WorldMatrix.PostConcat(toPixels).MapRect(view.Bounds);
        foreach (var child in view.Children)
        {
            if (!child.Active || !child.Visible || child.OwnLayer) continue;
            rect.Union(SubtreeBounds(child, toPixels, false));
        }
        if (isLayerRoot) rect.Inflate(OverdrawMargin, OverdrawMargin);
        return rect;
    }
}
