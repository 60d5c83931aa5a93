using SkiaSharp;

namespace Lumo.Engine.UI;

public enum ImageFit
{
    /// <summary>Fills the rectangle exactly, ignoring the aspect ratio.</summary>
    Stretch,
    /// <summary>The whole image, as large as fits, centred.</summary>
    Contain,
    /// <summary>Covers the rectangle, centred, the overflow cut off.</summary>
    Cover,
}

/// <summary>
/// A picture (<see cref="SKPicture"/>, recorded vector art) or a bitmap (<see cref="SKImage"/>) in
/// the view's rectangle. A bitmap can be drawn nine-slice: <see cref="NineSliceCenter"/> marks the
/// stretchable middle, the corners keep their size. <see cref="Tint"/> multiplies the colours.
/// The view does not own its source; the caller disposes it.
/// </summary>
[RepaintTracked]
public class ImageView : View
{
    public ImageView(string? name = null) : base(name) { }

    public ImageView(SKImage image, string? name = null) : base(name) => Image = image;

    public ImageView(SKPicture picture, string? name = null) : base(name) => Picture = picture;

    public SKImage? Image { get; set => SetPaint(ref field, value); }
    public SKPicture? Picture { get; set => SetPaint(ref field, value); }
    public ImageFit Fit { get; set => SetPaint(ref field, value); } = ImageFit.Contain;

    /// <summary>The stretchable middle of the bitmap in its pixels; null = no nine-slice.</summary>
    public SKRectI? NineSliceCenter { get; set => SetPaint(ref field, value); }

    /// <summary>Multiplied with the image's colours; white = unchanged.</summary>
    public SKColor Tint { get; set => SetPaint(ref field, value); } = SKColors.White;

    /// <summary>Images are drawn inside the rectangle (a covering one is clipped to it).</summary>
    public override SKRect PaintBounds => DrawsAs(typeof(ImageView), typeof(View)) ? Grown(Bounds, 2) : base.PaintBounds;

    /// <summary>Size of the source in its own units.</summary>
    public SKSize SourceSize => Image != null ? new SKSize(Image.Width, Image.Height) : Picture?.CullRect.Size ?? SKSize.Empty;

    public override System.Numerics.Vector2 PreferredSize =>
        Size.X > 0 || Size.Y > 0 ? Size : new System.Numerics.Vector2(SourceSize.Width, SourceSize.Height);

    /// <summary>The rectangle the source is drawn into, by <see cref="Fit"/>.</summary>
    public SKRect DestinationRect()
    {
        var src = SourceSize;
        if (Fit == ImageFit.Stretch || NineSliceCenter != null || src.Width <= 0 || src.Height <= 0) return Bounds;
        var sx = Width / src.Width;
        var sy = Height / src.Height;
        var s = Fit == ImageFit.Contain ? Math.Min(sx, sy) : Math.Max(sx, sy);
        var w = src.Width * s;
        var h = src.Height * s;
        return SKRect.Create((Width - w) / 2, (Height - h) / 2, w, h);
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        if (Width <= 0 || Height <= 0) return;
        using var paint = new SKPaint { IsAntialias = true, FilterQuality = SKFilterQuality.High };
        if (Tint != SKColors.White) paint.ColorFilter = SKColorFilter.CreateBlendMode(Tint, SKBlendMode.Modulate);
        var dest = DestinationRect();
        canvas.Save();
        if (Fit == ImageFit.Cover) canvas.ClipRect(Bounds);
        if (Image != null)
        {
            if (NineSliceCenter is { } center) canvas.DrawImageNinePatch(Image, center, dest, paint);
            else canvas.DrawImage(Image, SKRect.Create(Image.Width, Image.Height), dest, paint);
        }
        else if (Picture != null)
        {
            var src = Picture.CullRect;
            if (src.Width > 0 && src.Height > 0)
            {
                var m = SKMatrix.CreateTranslation(-src.Left, -src.Top)
                    .PostConcat(SKMatrix.CreateScale(dest.Width / src.Width, dest.Height / src.Height))
                    .PostConcat(SKMatrix.CreateTranslation(dest.Left, dest.Top));
                canvas.DrawPicture(Picture, ref m, paint);
            }
        }
        canvas.Restore();
    }

    /// <summary>Records code-drawn art once into a picture of the given size (cheap to draw many times).</summary>
    public static SKPicture Record(float width, float height, Action<SKCanvas> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(SKRect.Create(width, height));
        draw(canvas);
        return recorder.EndRecording();
    }
}
