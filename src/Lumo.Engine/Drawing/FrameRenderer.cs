using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>
/// Draws a view tree into the same surface frame after frame, redrawing only where something
/// changed: the surface keeps the last frame's pixels, and each frame every drawn view is compared
/// with how it was drawn last time — its device matrix, size, <see cref="View.PaintVersion"/>,
/// cache version, inherited opacity, greying, clipping, interactable state and place in the drawing
/// order. A view that differs (or is new, or gone, or <see cref="View.RepaintEveryFrame"/>) marks
/// its old and new <see cref="View.PaintBounds"/> in device pixels, grown to whole pixels plus one;
/// the frame then clears and draws the tree inside that region only, passing over views outside
/// it. The whole frame is drawn when the surface, the tree, the pixel scale or the clear colour
/// changes, and when the region would cover more than <see cref="FullRedrawFraction"/> of the screen.
/// <para>While own-layer views are shown, everything below the topmost one whose drawing covers the
/// screen (a window's dim; else the topmost layer) — the tree and the lower layers — is kept in a
/// bitmap of its own, redrawn only where views below changed; a frame copies it in and draws the
/// layers from there up over it. A window fading or scaling in above a busy screen then costs a copy
/// of the screen behind it instead of a redraw of every view there. With layers above that window
/// (effects, a counter brought to the front), the screen with the window is kept as a second bitmap,
/// so what flies over a resting window costs a copy of it.</para>
/// </summary>
public sealed class FrameRenderer
{
    // Everything about how a view was drawn that its own pixels depend on, besides its content version.
    private readonly record struct Stamp(
        SKMatrix Matrix, float Width, float Height, int PaintVersion, int CacheVersion, int PictureVersion, bool Cached, bool CacheOpaque,
        bool Interactable, bool ClipChildren, float ClipRadius, Context? Context, View? Parent, int Index, int DrawOrder,
        bool LayerRoot, int LayerOrder);

    // A clip or a layer the view is drawn inside (compared by value, up the chain).
    private sealed record Context(Context? Parent, SKMatrix Matrix, float Width, float Height, float Radius, SKRect Layer, float Alpha, bool Dim);

    private sealed class Entry
    {
        public Stamp Stamp;
        public SKRectI Bounds;
        public int Frame;
        // The layer it was drawn in (the root for the tree).
        public View? Layer;
    }

    private readonly Dictionary<View, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<View> m_Gone = new();
    private readonly List<SKRectI> m_Dirty = new();
    // The layer (the root for the tree) each of m_Dirty's areas was or is drawn in.
    private readonly List<View> m_DirtyLayers = new();
    // The screen below the top window, and (while layers sit above it) the screen with the window.
    private readonly Kept m_Below = new();
    private readonly Kept m_Window = new();
    // Per layer of this frame: whether something it draws covers the whole screen (a window's dim).
    private readonly List<bool> m_Covers = new();
    // The layer being measured (the root for the tree).
    private View? m_Layer;
    private bool m_Covering;
    // Areas that must be redrawn whole or not at all: views whose drawing is not clip-exact, and clips.
    private readonly List<SKRectI> m_Whole = new();
    // The layer (the root for the tree) of each of m_Whole's areas, and the areas the frame itself
    // draws views of: only the pass that draws a view has to hold it whole.
    private readonly List<View> m_WholeLayers = new();
    private readonly List<SKRectI> m_WholeAbove = new();
    private readonly List<SKRectI> m_Drawn = new();
    private FrameSurface? m_Surface;
    private UIRoot? m_Root;
    private int m_Width, m_Height;
    private float m_Scale;
    private SKColor m_Clear;
    private int m_Frame;
    private bool m_Valid;
    private SKRectI m_Screen;

    /// <summary>Above this share of the screen the whole frame is drawn instead of a region.</summary>
    public float FullRedrawFraction { get; set; } = 0.6f;

    /// <summary>False draws every frame whole (the region is still measured).</summary>
    public bool Incremental { get; set; } = true;

    /// <summary>Share of the screen drawn by the last frame (1 for a whole frame).</summary>
    public double LastDrawnFraction { get; private set; }

    /// <summary>The region the last frame drew (device pixels; the whole screen for a whole frame).</summary>
    public SKRectI LastDirtyBounds { get; private set; }

    /// <summary>
    /// The rectangles the last frame drew (device pixels, apart from each other): none when nothing
    /// changed, the whole screen for a whole frame. A window uploads just these to the screen.
    /// </summary>
    public IReadOnlyList<SKRectI> LastDrawnRegions => m_Drawn;

    /// <summary>Keep <see cref="LastChanges"/> (finding what keeps a screen busy).</summary>
    public bool TraceChanges { get; set; }

    /// <summary>With <see cref="TraceChanges"/>: the views the last frame found changed, why, and where.</summary>
    public List<string> LastChanges { get; } = new();

    /// <summary>Time each view's own drawing (<see cref="LastViewTimes"/>; finding what makes a frame slow).</summary>
    public bool ProfileViews { get; set; }

    /// <summary>With <see cref="ProfileViews"/>: milliseconds the last frame spent drawing each view (by name; a cached view's copy, or its repaint, holds its subtree).</summary>
    public Dictionary<string, double> LastViewTimes { get; } = new();

    /// <summary>The next frame is drawn whole.</summary>
    public void Invalidate() => m_Valid = false;

    /// <summary>False draws every view into the frame, without the bitmap kept below the top window.</summary>
    public bool KeepBelowTopLayer { get; set; } = true;

    /// <summary>Share of the screen the last frame redrew in the bitmap kept below the top window (0 when none is kept).</summary>
    public double LastBelowFraction { get; private set; }

    public void Draw(FrameSurface surface, UIRoot root, SKColor clearColor)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(root);
        var full = !m_Valid || !Incremental || !ReferenceEquals(surface, m_Surface) || !ReferenceEquals(root, m_Root)
                   || surface.Width != m_Width || surface.Height != m_Height || root.ScaleFactor != m_Scale || clearColor != m_Clear;
        if (!ReferenceEquals(root, m_Root)) m_Entries.Clear();
        m_Surface = surface;
        m_Root = root;
        m_Width = surface.Width;
        m_Height = surface.Height;
        m_Scale = root.ScaleFactor;
        m_Clear = clearColor;
        m_Screen = new SKRectI(0, 0, m_Width, m_Height);
        m_Frame++;
        m_Dirty.Clear();
        m_DirtyLayers.Clear();
        m_Below.Clear();
        m_Window.Clear();
        m_Whole.Clear();
        m_WholeLayers.Clear();
        m_WholeAbove.Clear();
        m_Drawn.Clear();
        LastChanges.Clear();
        LastViewTimes.Clear();
        Renderer.Profile = ProfileViews ? LastViewTimes : null;
        var layers = root.LayerViews();
        Measure(root, layers);
        var split = KeepBelowTopLayer && Incremental ? Split(layers) : -1;
        // With layers above the top window (effects, a counter in front), the screen with the window
        // is kept too: what flies over a resting window costs a copy of it, not a redraw of it.
        var window = split >= 0 && split + 1 < layers.Count ? split + 1 : -1;
        m_Below.Begin(layers, split, valid: true);
        m_Window.Begin(layers, window, valid: m_Below.Valid);
        // The frame copies the topmost kept pixels in and draws only the layers above them; what
        // changed in a kept part is redrawn there too. (A view whose layer has just gone below or
        // above the split is covered: the kept part is then drawn anew.)
        var drawnFrom = window >= 0 ? window : split;
        for (var i = 0; i < m_Dirty.Count; i++)
        {
            var at = LayerIndex(layers, m_DirtyLayers[i], root);
            if (at < split) m_Below.Dirty.Add(m_Dirty[i]);
            if (at < window) m_Window.Dirty.Add(m_Dirty[i]);
        }
        for (var i = 0; i < m_Whole.Count; i++)
        {
            var at = LayerIndex(layers, m_WholeLayers[i], root);
            (at < split ? m_Below.Wholes : at < window ? m_Window.Wholes : m_WholeAbove).Add(m_Whole[i]);
        }
        if (!full) Group(m_Dirty, m_WholeAbove);
        var fraction = Fraction(m_Dirty, full);
        var reset = full;
        if (fraction > FullRedrawFraction) full = true;
        try
        {
            LastBelowFraction = Update(m_Below, null, root, clearColor, layers, -1, reset);
            Update(m_Window, m_Below, root, clearColor, layers, split, reset);
            var kept = window >= 0 ? m_Window : split >= 0 ? m_Below : null;
            if (full)
            {
                DrawArea(surface, root, clearColor, null, layers, kept, drawnFrom);
                LastDrawnFraction = 1;
                LastDirtyBounds = m_Screen;
                m_Drawn.Add(m_Screen);
            }
            else
            {
                LastDrawnFraction = fraction;
                var bounds = SKRectI.Empty;
                foreach (var r in m_Dirty)
                {
                    bounds = Union(bounds, r);
                    DrawArea(surface, root, clearColor, r, layers, kept, drawnFrom);
                    m_Drawn.Add(r);
                }
                LastDirtyBounds = bounds;
            }
            m_Valid = true;
        }
        catch
        {
            // A frame that failed half way leaves pixels nobody measured.
            m_Valid = false;
            m_Below.Valid = false;
            m_Window.Valid = false;
            throw;
        }
        finally
        {
            Renderer.Profile = null;
        }
    }

    // The layer the kept bitmap ends below: the topmost one whose drawing covers the whole screen (a
    // window's dim, with whatever layers sit above it), else the topmost; -1 without layers. A layer
    // as large as the screen that draws only here and there (coins flying over a window) is no
    // split: the window below it changes as it animates, and would be redrawn with the screen below.
    private int Split(List<View> layers)
    {
        for (var i = layers.Count - 1; i >= 0; i--)
            if (m_Covers[i]) return i;
        return layers.Count - 1;
    }

    private double Fraction(List<SKRectI> rects, bool full)
    {
        if (full) return 1;
        long area = 0;
        foreach (var r in rects) area += (long)r.Width * r.Height;
        return area / (double)((long)m_Width * m_Height);
    }

    // Where a view of this layer (the root for the tree: -1) is drawn; a layer gone from the list is above all.
    private static int LayerIndex(List<View> layers, View layer, UIRoot root)
    {
        if (ReferenceEquals(layer, root)) return -1;
        var at = layers.IndexOf(layer);
        return at < 0 ? int.MaxValue : at;
    }

    // A bitmap of the screen drawn up to (not including) one layer, kept from frame to frame.
    private sealed class Kept
    {
        public FrameSurface? Surface;
        public bool Valid;
        // The layers it holds (with the tree), as of the last frame.
        public readonly List<View> Layers = new();
        public readonly List<SKRectI> Dirty = new();
        public readonly List<SKRectI> Wholes = new();
        public int End = -1;

        public void Clear()
        {
            Dirty.Clear();
            Wholes.Clear();
        }

        // This frame it holds the layers below end (none kept for -1); it stays valid only if they are
        // the ones it held, and <paramref name="valid"/> (what it is drawn over is valid).
        public void Begin(List<View> layers, int end, bool valid)
        {
            End = end;
            var same = valid && end >= 0 && Layers.Count == end;
            for (var i = 0; same && i < end; i++) same = ReferenceEquals(Layers[i], layers[i]);
            Layers.Clear();
            for (var i = 0; i < end; i++) Layers.Add(layers[i]);
            if (!same) Valid = false;
            if (end >= 0) return;
            Surface?.Dispose();
            Surface = null;
        }
    }

    // Brings a kept bitmap up to date, where what it holds changed or whole: the layers from
    // <paramref name="from"/> drawn over the pixels of <paramref name="source"/> (or over a cleared
    // area and the tree). Returns the share of the screen redrawn (0 when nothing is kept).
    private double Update(Kept kept, Kept? source, UIRoot root, SKColor clearColor, List<View> layers, int from, bool reset)
    {
        if (kept.End < 0) return 0;
        if (kept.Surface == null || kept.Surface.Width != m_Width || kept.Surface.Height != m_Height)
        {
            kept.Surface ??= new FrameSurface(m_Width, m_Height);
            kept.Surface.Resize(m_Width, m_Height);
            kept.Valid = false;
        }
        var whole = !kept.Valid || reset;
        if (!whole) Group(kept.Dirty, kept.Wholes);
        var fraction = Fraction(kept.Dirty, whole);
        if (fraction > FullRedrawFraction) whole = true;
        kept.Valid = false;
        if (whole)
        {
            kept.Dirty.Clear();
            kept.Dirty.Add(m_Screen);
            fraction = 1;
        }
        foreach (var r in kept.Dirty)
        {
            if (source?.Surface != null) kept.Surface.CopyFrom(source.Surface, r);
            Renderer.Draw(kept.Surface.Canvas, root, clearColor, whole ? null : r, layers, from, kept.End);
        }
        kept.Valid = true;
        return fraction;
    }

    // One area of the frame (null: all of it): drawn straight, or copied from the topmost kept bitmap
    // with the layers above it drawn over it.
    private void DrawArea(FrameSurface surface, UIRoot root, SKColor clearColor, SKRectI? area, List<View> layers, Kept? kept, int from)
    {
        if (kept?.Surface == null)
        {
            Renderer.Draw(surface.Canvas, root, clearColor, area, layers, -1, int.MaxValue);
            return;
        }
        surface.CopyFrom(kept.Surface, area ?? m_Screen);
        Renderer.Draw(surface.Canvas, root, clearColor, area, layers, from, int.MaxValue);
    }

    /// <summary>At most this many rectangles are drawn apart in one frame; more are merged.</summary>
    private const int MaxRectangles = 4;

    // Turns the changed areas into a few rectangles, each drawn on its own with a plain rectangular
    // clip: rectangles that overlap, or cost little more drawn as one, are merged, and a rectangle
    // that cuts through an area to be drawn whole grows to hold it, until nothing changes.
    private static void Group(List<SKRectI> dirty, List<SKRectI> wholes)
    {
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 0; i < dirty.Count && !changed; i++)
                for (var j = i + 1; j < dirty.Count; j++)
                {
                    var u = SKRectI.Union(dirty[i], dirty[j]);
                    if (!Touches(dirty[i], dirty[j]) && Area(u) > Area(dirty[i]) + Area(dirty[j])) continue;
                    dirty[i] = u;
                    dirty.RemoveAt(j);
                    changed = true;
                    break;
                }
            if (changed) continue;
            if (dirty.Count > MaxRectangles)
            {
                // The pair that grows least when merged.
                var (bi, bj, best) = (0, 1, long.MaxValue);
                for (var i = 0; i < dirty.Count; i++)
                    for (var j = i + 1; j < dirty.Count; j++)
                    {
                        var growth = Area(SKRectI.Union(dirty[i], dirty[j])) - Area(dirty[i]) - Area(dirty[j]);
                        if (growth < best) (bi, bj, best) = (i, j, growth);
                    }
                dirty[bi] = SKRectI.Union(dirty[bi], dirty[bj]);
                dirty.RemoveAt(bj);
                changed = true;
                continue;
            }
            for (var i = 0; i < dirty.Count; i++)
                foreach (var whole in wholes)
                {
                    var r = dirty[i];
                    if (!Touches(r, whole) || Contains(r, whole)) continue;
                    dirty[i] = SKRectI.Union(r, whole);
                    changed = true;
                }
        }
    }

    /// <summary>
    /// The views of <paramref name="root"/>'s tree whose own drawing reaches outside their
    /// <see cref="View.PaintBounds"/>: such a view would be cut off, or leave old pixels behind, when
    /// a frame is redrawn in part. Each view is drawn alone onto a large transparent surface, so this
    /// is for tests and tools, not for frames.
    /// </summary>
    public static List<string> FindOverdraw(UIRoot root)
    {
        ArgumentNullException.ThrowIfNull(root);
        const int pad = 200;
        var found = new List<string>();
        var toPixels = SKMatrix.CreateScale(root.ScaleFactor, root.ScaleFactor);
        using var surface = new FrameSurface(root.PixelWidth + 2 * pad, root.PixelHeight + 2 * pad);
        var shift = SKMatrix.CreateTranslation(pad, pad);
        Check(root);
        return found;

        void Check(View view)
        {
            if (!view.Active || !view.Visible || view.Opacity <= 0.002f) return;
            var matrix = view.WorldMatrix.PostConcat(toPixels);
            if (view.DrawsItself && !view.CacheAsBitmap)
            {
                var canvas = surface.Canvas;
                canvas.ResetMatrix();
                canvas.Clear(SKColors.Transparent);
                canvas.SetMatrix(matrix.PostConcat(shift));
                try
                {
                    view.OnDraw(canvas);
                    view.OnDrawOver(canvas);
                }
                catch (Exception ex)
                {
                    found.Add($"{view}: failed to draw ({ex.Message})");
                }
                canvas.Flush();
                var allowed = view.PaintBounds.IsEmpty ? SKRectI.Empty : Out(matrix.PostConcat(shift).MapRect(view.PaintBounds));
                allowed.Inflate(1, 1);
                var outside = surface.Painted(allowed);
                if (outside is { } r)
                {
                    r.Offset(-pad, -pad);
                    allowed.Offset(-pad, -pad);
                    found.Add($"{view} draws in {r}, outside its paint bounds {allowed}");
                }
            }
            // A cached subtree shows only its bitmap.
            if (view.CacheAsBitmap) return;
            foreach (var child in view.Children) Check(child);
        }
    }

    private static long Area(SKRectI r) => (long)r.Width * r.Height;

    private static bool Touches(SKRectI a, SKRectI b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    private static bool Contains(SKRectI outer, SKRectI inner) =>
        inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    // Walks the tree as the renderer draws it, comparing each view with its last frame.
    private void Measure(UIRoot root, List<View> layers)
    {
        var toPixels = SKMatrix.CreateScale(root.ScaleFactor, root.ScaleFactor);
        m_Layer = root;
        m_Covers.Clear();
        Visit(root, toPixels, isLayerRoot: true, null, m_Screen, moved: false, null, 0, true);
        m_Covering = false;
        for (var i = 0; i < layers.Count; i++)
        {
            m_Covers.Add(false);
            var layer = layers[i];
            m_Layer = layer;
            var inherited = layer.Parent?.WorldOpacity ?? 1f;
            if (inherited <= 0.002f) continue;
            Context? context = null;
            var clip = m_Screen;
            if (inherited < 1f)
            {
                var bounds = Renderer.SubtreeBounds(layer, toPixels, true);
                context = new Context(null, SKMatrix.Identity, 0, 0, 0, bounds, inherited, false);
                clip = Intersect(clip, Out(bounds));
            }
            Visit(layer, toPixels, isLayerRoot: true, context, clip, moved: false, layer.Parent, i, layer.Parent?.InteractableInHierarchy ?? true);
            m_Covers[i] = m_Covering;
            m_Covering = false;
        }
        foreach (var (view, entry) in m_Entries)
            if (entry.Frame != m_Frame) m_Gone.Add(view);
        if (TraceChanges) foreach (var view in m_Gone) LastChanges.Add($"{view.Name} gone {m_Entries[view].Bounds}");
        foreach (var view in m_Gone)
        {
            var gone = m_Entries[view];
            AddDirty(gone.Bounds, gone.Layer);
            m_Entries.Remove(view);
        }
        m_Gone.Clear();
    }

    private void Visit(View view, SKMatrix toPixels, bool isLayerRoot, Context? context, SKRectI clip, bool moved, View? parent, int index, bool interactable)
    {
        // A layered view is measured in its own pass (its bounds must survive the tree's).
        if (view.OwnLayer && !isLayerRoot) return;
        view.SubtreeDeviceBounds = SKRectI.Empty;
        view.PaintDeviceBounds = SKRectI.Empty;
        if (!view.Active || !view.Visible) return;
        var opacity = Math.Clamp(view.Opacity, 0f, 1f);
        if (opacity <= 0.002f) return;
        interactable &= view.Interactable;
        var matrix = view.WorldMatrix.PostConcat(toPixels);
        var dim = view.DimWhenDisabled && !view.Interactable;
        // A picture is faded as one bitmap, not through a layer: its opacity is part of its look, not a clip.
        var picture = view.DrawAsPicture && !view.CacheAsBitmap ? (view.PictureBitmap ??= new PictureCache()) : null;
        picture?.Update(view);
        if (opacity < 1f || dim)
        {
            var layer = Renderer.SubtreeBounds(view, toPixels, true);
            context = new Context(context, SKMatrix.Identity, 0, 0, 0, layer, opacity, dim);
            if (picture == null) clip = Intersect(clip, Out(layer));
        }
        var stamp = new Stamp(matrix, view.Width, view.Height, view.PaintVersion, view.CacheVersion, picture?.Version ?? -1, view.CacheAsBitmap, view.CacheOpaque,
            interactable, view.ClipChildren, view.ClipCornerRadius, context, parent, index, view.DrawOrder, isLayerRoot, view.LayerOrder);
        // A cached subtree shows its bitmap (its rectangle and margin) and changes only with the stamp;
        // a picture covers what its subtree draws.
        var paint = view.CacheAsBitmap ? Grown(view.Bounds, view.CacheOpaque ? 0 : Renderer.OverdrawMargin) : picture?.Bounds ?? view.PaintBounds;
        var bounds = SKRectI.Empty;
        if (!paint.IsEmpty)
        {
            bounds = Out(picture != null ? RasterCache.Covered(matrix, paint) : matrix.MapRect(paint));
            bounds.Inflate(1, 1);
            bounds = Intersect(bounds, clip);
        }
        if (Contains(bounds, m_Screen)) m_Covering = true;
        if (!m_Entries.TryGetValue(view, out var entry))
        {
            entry = new Entry { Layer = m_Layer };
            m_Entries[view] = entry;
            moved = true;
            AddDirty(bounds, m_Layer);
            if (TraceChanges) LastChanges.Add($"{view.Name} new {bounds}");
        }
        else
        {
            var old = entry.Stamp;
            moved |= !ReferenceEquals(old.Parent, parent) || old.Index != index || old.DrawOrder != stamp.DrawOrder
                     || old.LayerRoot != isLayerRoot || old.LayerOrder != stamp.LayerOrder || !ReferenceEquals(entry.Layer, m_Layer);
            if (moved || view.RepaintEveryFrame || !old.Equals(stamp) || entry.Bounds != bounds)
            {
                // Where it was is redrawn in the layer it was drawn in (below the top layer or in it).
                AddDirty(entry.Bounds, entry.Layer);
                AddDirty(bounds, m_Layer);
                if (TraceChanges && bounds.Width > 0)
                    LastChanges.Add($"{view.Name} {(moved ? "moved" : view.RepaintEveryFrame ? "every frame" : !old.Equals(stamp) ? Differs(old, stamp) : "bounds")} {bounds}");
            }
        }
        entry.Stamp = stamp;
        entry.Bounds = bounds;
        entry.Layer = m_Layer;
        entry.Frame = m_Frame;
        view.PaintDeviceBounds = bounds;
        var subtree = bounds;
        if (view.CacheAsBitmap || picture != null)
        {
            // Turned (or, a picture, scaled), the copy has anti-aliased edges: drawn whole or not at all.
            if (picture != null || matrix.SkewX != 0 || matrix.SkewY != 0) AddWhole(bounds);
            view.SubtreeDeviceBounds = bounds;
            return;
        }
        if (view.Children.Count > 0)
        {
            var childContext = context;
            var childClip = clip;
            if (view.ClipChildren)
            {
                childContext = new Context(context, matrix, view.Width, view.Height, view.ClipCornerRadius, SKRect.Empty, 1, false);
                var r = Out(matrix.MapRect(view.Bounds));
                r.Inflate(1, 1);
                childClip = Intersect(clip, r);
                // A rounded or turned clip is an anti-aliased shape, drawn alike only when drawn whole; an
                // upright rectangle covers each pixel the same whatever part of the frame is drawn.
                if (view.ClipCornerRadius > 0 || matrix.SkewX != 0 || matrix.SkewY != 0) AddWhole(childClip);
            }
            var i = 0;
            foreach (var child in view.ChildrenInDrawOrder())
            {
                Visit(child, toPixels, false, childContext, childClip, moved, view, i++, interactable);
                subtree = Union(subtree, child.SubtreeDeviceBounds);
            }
        }
        view.SubtreeDeviceBounds = subtree;
    }

    private static string Differs(Stamp a, Stamp b) =>
        a.Matrix != b.Matrix ? "matrix" : a.PaintVersion != b.PaintVersion ? "repainted" : a.Width != b.Width || a.Height != b.Height ? "size"
        : !Equals(a.Context, b.Context) ? "clip or layer" : a.Interactable != b.Interactable ? "interactable" : "cache";

    private static SKRect Grown(SKRect r, float margin)
    {
        r.Inflate(margin, margin);
        return r;
    }

    private void AddDirty(SKRectI rect, View? layer)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        m_Dirty.Add(rect);
        m_DirtyLayers.Add(layer ?? m_Root!);
    }

    private void AddWhole(SKRectI rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        m_Whole.Add(rect);
        m_WholeLayers.Add(m_Layer ?? m_Root!);
    }

    // Whole pixels covering the rectangle (limited to a sane range, whatever the matrix did).
    internal static SKRectI Out(SKRect r)
    {
        static int Floor(float v) => float.IsNaN(v) ? int.MinValue / 4 : (int)Math.Clamp(MathF.Floor(v), -1e8f, 1e8f);
        static int Ceil(float v) => float.IsNaN(v) ? int.MaxValue / 4 : (int)Math.Clamp(MathF.Ceiling(v), -1e8f, 1e8f);
        return new SKRectI(Floor(r.Left), Floor(r.Top), Ceil(r.Right), Ceil(r.Bottom));
    }

    private static SKRectI Intersect(SKRectI a, SKRectI b)
    {
        var r = SKRectI.Intersect(a, b);
        return r.Width > 0 && r.Height > 0 ? r : SKRectI.Empty;
    }

    private static SKRectI Union(SKRectI a, SKRectI b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        return SKRectI.Union(a, b);
    }
}
