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
            var saved = inherited < 1f ? SaveAlpha(canvas, inherited) : canvas.Save();
            DrawView(canvas, layer, toPixels, isLayerRoot: true);
            canvas.RestoreToCount(saved);
        }
        canvas.ResetMatrix();
        canvas.Flush();
    }

    private static void DrawView(SKCanvas canvas, View view, SKMatrix toPixels, bool isLayerRoot)
    {
        if (!view.Active || !view.Visible) return;
        if (view.OwnLayer && !isLayerRoot) return;
        var opacity = Math.Clamp(view.Opacity, 0f, 1f);
        if (opacity <= 0.002f) return;
        var saved = opacity < 1f ? SaveAlpha(canvas, opacity) : canvas.Save();
        if (view.DimWhenDisabled && !view.Interactable) SaveDisabled(canvas);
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
            foreach (var child in view.ChildrenInDrawOrder()) DrawView(canvas, child, toPixels, false);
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

    // Greyscale at 60 % opacity: the look of a widget that cannot be used now.
    private static readonly float[] s_Grey =
    {
        0.30f, 0.59f, 0.11f, 0, 0,
        0.30f, 0.59f, 0.11f, 0, 0,
        0.30f, 0.59f, 0.11f, 0, 0,
        0, 0, 0, 0.6f, 0,
    };

    private static void SaveDisabled(SKCanvas canvas)
    {
        canvas.ResetMatrix();
        using var filter = SKColorFilter.CreateColorMatrix(s_Grey);
        using var paint = new SKPaint { ColorFilter = filter };
        canvas.SaveLayer(paint);
    }

    private static int SaveAlpha(SKCanvas canvas, float opacity)
    {
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * opacity)) };
        return canvas.SaveLayer(paint);
    }
}
