using System.Numerics;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Tests.Screens;

/// <summary>
/// One drawn frame of a scene together with its view tree, to check what the picture shows where:
/// that a widget is in the tree, shown and inside the frame, that it is the one a touch at its middle
/// reaches, that widgets which must not overlap do not, and that the pixels inside a widget's
/// rectangle have its colours.
/// </summary>
public sealed class ScenePicture : IDisposable
{
    private ScenePicture(UIScene scene, SKBitmap bitmap)
    {
        Scene = scene;
        Bitmap = bitmap;
    }

    public UIScene Scene { get; }

    public SKBitmap Bitmap { get; }

    private UIRoot Root => Scene.Root;

    /// <summary>Draws the scene's current frame at its pixel size.</summary>
    public static ScenePicture Of(UIScene scene)
    {
        var bitmap = new SKBitmap(new SKImageInfo(scene.Root.PixelWidth, scene.Root.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap)) scene.Render(canvas);
        return new ScenePicture(scene, bitmap);
    }

    /// <summary>A saved picture of the scene's current frame (what a run wrote to disk), at the scene's pixel size.</summary>
    public static ScenePicture FromPng(UIScene scene, string path)
    {
        var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        Assert.Equal((scene.Root.PixelWidth, scene.Root.PixelHeight), (bitmap.Width, bitmap.Height));
        return new ScenePicture(scene, bitmap);
    }

    /// <summary>The rectangle a view covers on the picture, in pixels.</summary>
    public SKRectI PixelRect(View view) => PixelRect(LogicalRect(view));

    /// <summary>The rectangle a view covers in the root's logical units.</summary>
    public static SKRect LogicalRect(View view) => view.WorldMatrix.MapRect(view.Bounds);

    /// <summary>A rectangle in the root's logical units, in pixels of the picture.</summary>
    public SKRectI PixelRect(SKRect logical)
    {
        var s = Root.ScaleFactor;
        return SKRectI.Round(new SKRect(logical.Left * s, logical.Top * s, logical.Right * s, logical.Bottom * s));
    }

    /// <summary>
    /// The view is part of this scene, active, visible and opaque all the way up, has a size and lies
    /// wholly inside the frame.
    /// </summary>
    public void AssertShown(View view)
    {
        var name = Describe(view);
        Assert.True(ReferenceEquals(view.Root, Root), $"{name} is not in the scene's tree");
        Assert.True(view.ActiveInHierarchy, $"{name} is not active");
        for (var v = view; v != null; v = v.Parent) Assert.True(v.Visible, $"{name} is hidden (by {v.Name})");
        Assert.True(view.WorldOpacity > 0.9f, $"{name} is faded out ({view.WorldOpacity:0.00})");
        var rect = PixelRect(view);
        Assert.True(rect.Width > 4 && rect.Height > 4, $"{name} has no size ({rect})");
        Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= Bitmap.Width && rect.Bottom <= Bitmap.Height,
            $"{name} at {rect} leaves the {Bitmap.Width}x{Bitmap.Height} frame");
    }

    /// <summary>The view is shown and a touch at its middle reaches it (or a view inside it): nothing covers it.</summary>
    public void AssertOnTop(View view)
    {
        AssertShown(view);
        var r = view.WorldMatrix.MapRect(view.Bounds);
        var hit = Root.HitTest(new Vector2(r.MidX, r.MidY));
        for (var v = hit; v != null; v = v.Parent)
            if (ReferenceEquals(v, view)) return;
        Assert.Fail($"a touch at the middle of {Describe(view)} reaches {(hit == null ? "nothing" : Describe(hit))}");
    }

    /// <summary>The view is still in place, but a touch at its middle reaches something drawn above it.</summary>
    public void AssertCovered(View view)
    {
        Assert.True(view.ActiveInHierarchy, $"{Describe(view)} is not active");
        var r = view.WorldMatrix.MapRect(view.Bounds);
        var hit = Root.HitTest(new Vector2(r.MidX, r.MidY));
        Assert.NotNull(hit);
        for (var v = hit; v != null; v = v.Parent)
            Assert.False(ReferenceEquals(v, view), $"{Describe(view)} is not covered: a touch at its middle reaches {Describe(hit)}");
    }

    /// <summary>The label is shown with this text, and its colour is drawn inside its rectangle.</summary>
    public void AssertText(Label label, string text)
    {
        Assert.Equal(text, label.Text);
        AssertShown(label);
        var ink = Count(PixelRect(label), c => Near(c, label.Color, 40));
        Assert.True(ink >= 20, $"the text \"{text}\" of {Describe(label)} is not drawn in its colour ({ink} pixels)");
    }

    /// <summary>No two of the views overlap by more than a pixel's edge (what rounding to pixels leaves).</summary>
    public void AssertApart(params View[] views)
    {
        for (var i = 0; i < views.Length; i++)
            for (var j = i + 1; j < views.Length; j++)
            {
                var (a, b) = (PixelRect(views[i]), PixelRect(views[j]));
                Assert.False(SKRectI.Intersect(a, b) is { Width: > 1, Height: > 1 }, $"{Describe(views[i])} {a} overlaps {Describe(views[j])} {b}");
            }
    }

    /// <summary>
    /// The face of a game button, away from its caption and icon (a strip along the side of its lower
    /// half), lies between its style's two gradient colours.
    /// </summary>
    public void AssertFace(GameButton button)
    {
        AssertShown(button);
        var (top, bottom) = Theme.ButtonColors(button.Style);
        var share = FaceShare(button, top, bottom);
        Assert.True(share >= 0.8, $"{Describe(button)} ({button.Style}) shows its face colours on {share:P0} of the strip beside its caption");
    }

    /// <summary>
    /// The share of pixels of a strip along the left side of the view's lower half (where captions,
    /// icons and letters leave the face bare) whose colour lies between the two colours of a gradient.
    /// </summary>
    public double FaceShare(View view, SKColor top, SKColor bottom)
    {
        var r = PixelRect(view);
        var strip = new SKRectI(r.Left + r.Width / 40 + 2, r.Top + r.Height / 2, r.Left + r.Width / 12 + 3, r.Top + r.Height * 3 / 4);
        var all = Count(strip, _ => true);
        return all == 0 ? 0 : Count(strip, c => Between(c, top, bottom, 24)) / (double)all;
    }

    /// <summary>The average colour of the middle of the view's rectangle.</summary>
    public SKColor Middle(View view)
    {
        var r = PixelRect(view);
        var box = SKRectI.Inflate(new SKRectI(r.MidX, r.MidY, r.MidX + 1, r.MidY + 1), Math.Max(1, r.Width / 8), Math.Max(1, r.Height / 8));
        long red = 0, green = 0, blue = 0, n = 0;
        ForEach(box, c => { red += c.Red; green += c.Green; blue += c.Blue; n++; });
        return new SKColor((byte)(red / n), (byte)(green / n), (byte)(blue / n));
    }

    /// <summary>
    /// Where a bar's fill lies along the middle row of its inside, in pixels: the first and last column
    /// (exclusive) that differ from <paramref name="empty"/>, the same picture with the bar empty; none
    /// when no pixel differs. The bar's inside (its full fill) is returned beside it.
    /// </summary>
    public (int Left, int Right, SKRectI Inside)? FilledRun(ProgressBar bar, ScenePicture empty)
    {
        var inside = PixelRect(bar.WorldMatrix.MapRect(bar.InnerRect));
        var y = inside.MidY;
        int? left = null, right = null;
        for (var x = Math.Max(0, inside.Left - 3); x < Math.Min(Bitmap.Width, inside.Right + 3); x++)
        {
            var (a, b) = (Bitmap.GetPixel(x, y), empty.Bitmap.GetPixel(x, y));
            if (Near(a, b, 40)) continue;
            left ??= x;
            right = x + 1;
        }
        return left is { } l ? (l, right!.Value, inside) : null;
    }

    /// <summary>The number of pixels of the rectangle (clipped to the frame) that match.</summary>
    public int Count(SKRectI rect, Func<SKColor, bool> match)
    {
        var n = 0;
        ForEach(rect, c => { if (match(c)) n++; });
        return n;
    }

    private void ForEach(SKRectI rect, Action<SKColor> act)
    {
        rect.Intersect(new SKRectI(0, 0, Bitmap.Width, Bitmap.Height));
        for (var y = rect.Top; y < rect.Bottom; y++)
            for (var x = rect.Left; x < rect.Right; x++)
                act(Bitmap.GetPixel(x, y));
    }

    /// <summary>A view's name with its parent's, which tells apart the many views called "Label".</summary>
    private static string Describe(View view) => view.Parent is { } parent ? parent.Name + "/" + view.Name : view.Name;

    public static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private static bool Between(SKColor c, SKColor a, SKColor b, int tolerance)
    {
        static bool In(byte v, byte x, byte y, int t) => v >= Math.Min(x, y) - t && v <= Math.Max(x, y) + t;
        return In(c.Red, a.Red, b.Red, tolerance) && In(c.Green, a.Green, b.Green, tolerance) && In(c.Blue, a.Blue, b.Blue, tolerance);
    }

    public void Dispose() => Bitmap.Dispose();
}
