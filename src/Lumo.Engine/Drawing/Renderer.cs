using Lumo.Core;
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
    public static void Draw(SKCanvas canvas, UIRoot root, SKColor clearColor) => Draw(canvas, root, clearColor, null);

    /// <summary>
    /// With <paramref name="area"/>: only that rectangle of the canvas is cleared and drawn (the rest
    /// keeps its pixels), and views whose area measured by <see cref="FrameRenderer"/> this frame
    /// lies outside it are passed over.
    /// </summary>
    internal static void Draw(SKCanvas canvas, UIRoot root, SKColor clearColor, SKRectI? area) =>
        Draw(canvas, root, clearColor, area, root.LayerViews(), -1, int.MaxValue);

    /// <summary>
    /// Part of the drawing order: with <paramref name="fromLayer"/> below 0 the area is cleared and
    /// the root's tree drawn, then the own-layer views from <paramref name="fromLayer"/> (or the
    /// first) up to (not including) <paramref name="toLayer"/>. Drawing layers from k on over the
    /// pixels of a draw up to k gives the pixels of the whole.
    /// </summary>
    internal static void Draw(SKCanvas canvas, UIRoot root, SKColor clearColor, SKRectI? area, List<View> layers, int fromLayer, int toLayer)
    {
        canvas.ResetMatrix();
        var outer = canvas.Save();
        if (area is { } clip) canvas.ClipRect(SKRect.Create(clip.Left, clip.Top, clip.Width, clip.Height), SKClipOperation.Intersect, antialias: false);
        var toPixels = SKMatrix.CreateScale(root.ScaleFactor, root.ScaleFactor);
        var screen = new SKRectI(0, 0, root.PixelWidth, root.PixelHeight);
        if (fromLayer < 0)
        {
            canvas.Clear(clearColor);
            DrawView(canvas, root, toPixels, isLayerRoot: true, cull: area, screen: screen);
        }
        for (var i = Math.Max(0, fromLayer); i < Math.Min(toLayer, layers.Count); i++)
        {
            var layer = layers[i];
            // A layered view still carries the opacity of the views above it.
            var inherited = layer.Parent?.WorldOpacity ?? 1f;
            if (inherited <= 0.002f) continue;
            if (area is { } a && !Touches(a, layer.SubtreeDeviceBounds)) continue;
            var saved = inherited < 1f ? SaveAlpha(canvas, inherited, SubtreeBounds(layer, toPixels, true)) : canvas.Save();
            DrawView(canvas, layer, toPixels, isLayerRoot: true, cull: area, screen: screen);
            canvas.RestoreToCount(saved);
        }
        canvas.RestoreToCount(outer);
        canvas.ResetMatrix();
        canvas.Flush();
    }

    private static bool Touches(SKRectI a, SKRectI b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    private static void DrawView(SKCanvas canvas, View view, SKMatrix toPixels, bool isLayerRoot, bool intoCache = false, bool ownOpacity = true, SKRectI? cull = null, SKRectI? screen = null)
    {
        if (!view.Active || !view.Visible) return;
        if (view.OwnLayer && !isLayerRoot) return;
        var opacity = ownOpacity ? Math.Clamp(view.Opacity, 0f, 1f) : 1f;
        if (opacity <= 0.002f) return;
        if (cull is { } c && !Touches(c, view.SubtreeDeviceBounds)) return;
        if (view.CacheAsBitmap && !intoCache)
        {
            DrawCached(canvas, view, toPixels, opacity);
            return;
        }
        if (view.DrawAsPicture && !intoCache)
        {
            DrawPicture(canvas, view, toPixels, opacity);
            return;
        }
        var drawSelf = cull is not { } own || Touches(own, view.PaintDeviceBounds);
        var dim = view.DimWhenDisabled && !view.Interactable;
        var bounds = opacity < 1f || dim ? SubtreeBounds(view, toPixels, true) : SKRect.Empty;
        var saved = opacity < 1f ? SaveAlpha(canvas, opacity, bounds) : canvas.Save();
        if (dim) SaveDisabled(canvas, bounds);
        var matrix = view.WorldMatrix.PostConcat(toPixels);
        if (drawSelf) Paint(canvas, view, matrix, over: false, screen);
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
            foreach (var child in view.ChildrenInDrawOrder()) DrawView(canvas, child, toPixels, false, intoCache, cull: cull, screen: screen);
            if (clipped) canvas.Restore();
        }
        if (drawSelf) Paint(canvas, view, matrix, over: true, screen);
        canvas.RestoreToCount(saved);
    }

    private const long MaxOffscreenPixels = 4096L * 4096;

    /// <summary>
    /// The view's own drawing. Shapes, text and blurs come out a little differently where a clip's
    /// edge cuts them (the rasteriser handles a cut shape otherwise), and a frame redrawn in part is
    /// drawn under a clip, so all but plain bitmap copies (<see cref="View.ClipExact"/>) are drawn
    /// into a bitmap of their own area on the screen first and copied in: the same pixels whatever
    /// the clip. <paramref name="screen"/> is null inside a cache bitmap (drawn without a clip). A view
    /// drawn again every frame (<see cref="View.RepaintEveryFrame"/>: confetti, coins in flight) needs no
    /// such copy: its whole area is in every frame's region, so no clip's edge ever cuts it.
    /// </summary>
    private static void Paint(SKCanvas canvas, View view, SKMatrix matrix, bool over, SKRectI? screen)
    {
        var started = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try
        {
            // A method the view's class does not override draws nothing.
            if (!view.Draws(over)) return;
            if (screen is not { } bounds || view.RepaintEveryFrame || (view.ClipExact && matrix.SkewX == 0 && matrix.SkewY == 0))
            {
                canvas.SetMatrix(matrix);
                Call(canvas, view, over);
                return;
            }
            var area = FrameRenderer.Out(matrix.MapRect(view.PaintBounds));
            area = SKRectI.Intersect(area, bounds);
            // Wholly off the screen: nothing of it would show.
            if (area.Width <= 0 || area.Height <= 0) return;
            using var surface = area.Width * (long)area.Height > MaxOffscreenPixels ? null
                : SKSurface.Create(new SKImageInfo(area.Width, area.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface == null)
            {
                canvas.SetMatrix(matrix);
                Call(canvas, view, over);
                return;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.SetMatrix(matrix.PostConcat(SKMatrix.CreateTranslation(-area.Left, -area.Top)));
            Call(surface.Canvas, view, over);
            using var image = surface.Snapshot();
            canvas.ResetMatrix();
            canvas.DrawImage(image, area.Left, area.Top);
        }
        catch (Exception ex)
        {
            Log.Error($"[Renderer] {view} failed to draw: {ex.Message}");
        }
        finally
        {
            if (Profile != null && screen != null) Charge(view, started);
        }

        static void Call(SKCanvas canvas, View view, bool over)
        {
            if (over) view.OnDrawOver(canvas);
            else view.OnDraw(canvas);
        }
    }

    /// <summary>Set while a frame is profiled: milliseconds spent on each view's own drawing (by name; a cached view's copy holds its subtree).</summary>
    [ThreadStatic]
    internal static Dictionary<string, double>? Profile;

    private static void Charge(View view, long started)
    {
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Profile![view.Name] = Profile.GetValueOrDefault(view.Name) + ms;
    }

    private readonly record struct CacheKey(float Width, float Height, int Version);

    // The subtree is painted into the bitmap with the view's own matrix turned into the bitmap's.
    private static void DrawCached(SKCanvas canvas, View view, SKMatrix toPixels, float opacity)
    {
        var started = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var profile = Profile;
        // What the subtree costs inside the bitmap is this view's.
        Profile = null;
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
        Profile = profile;
        if (profile != null) Charge(view, started);
    }

    // The subtree painted into one bitmap, copied with the view's matrix and faded by its opacity.
    private static void DrawPicture(SKCanvas canvas, View view, SKMatrix toPixels, float opacity)
    {
        var started = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var profile = Profile;
        Profile = null;
        var saved = canvas.Save();
        var matrix = view.WorldMatrix.PostConcat(toPixels);
        canvas.SetMatrix(matrix);
        var picture = view.PictureBitmap ??= new PictureCache();
        picture.Update(view);
        var inverse = view.WorldMatrix.TryInvert(out var inv) ? inv : SKMatrix.Identity;
        try
        {
            picture.Draw(canvas, view, (byte)Math.Round(255 * opacity), c =>
            {
                var local = inverse.PostConcat(c.TotalMatrix);
                DrawView(c, view, local, isLayerRoot: view.OwnLayer, intoCache: true, ownOpacity: false);
            });
        }
        catch (Exception ex)
        {
            Log.Error($"[Renderer] {view} failed to draw: {ex.Message}");
        }
        canvas.RestoreToCount(saved);
        Profile = profile;
        if (profile != null) Charge(view, started);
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
    internal static SKRect SubtreeBounds(View view, SKMatrix toPixels, bool isLayerRoot)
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
