using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class GalleryTests
{
    private static float Saturation(SKColor c)
    {
        var max = Math.Max(c.Red, Math.Max(c.Green, c.Blue));
        var min = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
        return max == 0 ? 0 : (max - min) / (float)max;
    }

    /// <summary>
    /// Renders every widget to gallery.png in the test output folder (LUMO_GALLERY_PNG picks another path)
    /// and checks what a glance would: the disabled button is grey, the window covers what lies below it,
    /// the list rows are clipped to their frame.
    /// </summary>
    [Fact]
    public void The_widget_gallery_renders()
    {
        var ui = new UiHarness();
        var parts = WidgetGallery.Build(ui.Root);
        ui.Step(12);
        ui.Root.SetFocus(parts.Name);
        using var bmp = ui.Render();
        var path = Environment.GetEnvironmentVariable("LUMO_GALLERY_PNG") is { Length: > 0 } p ? p : Path.Combine(AppContext.BaseDirectory, "gallery.png");
        using (var image = SKImage.FromBitmap(bmp))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(path, data.ToArray());

        SKColor At(Lumo.Engine.UI.View v, float fx, float fy)
        {
            var pt = v.LocalToRoot(new System.Numerics.Vector2(v.Width * fx, v.Height * fy));
            return bmp.GetPixel((int)pt.X, (int)pt.Y);
        }
        Assert.True(Saturation(At(parts.Play, 0.1f, 0.5f)) > 0.4f, "an enabled button keeps its colour");
        Assert.True(Saturation(At(parts.Disabled, 0.1f, 0.5f)) < 0.1f, "a disabled button is grey");
        // The window's face, not the tiles under it.
        var face = At(parts.Window, 0.1f, 0.45f);
        Assert.True(face.Red > 240 && face.Green > 220, $"window face drawn on top, got {face}");
        // Below the list's frame the rows do not spill out.
        var below = At(parts.List, 0.5f, 1.03f);
        Assert.True(below.Red < 200 || below.Green < 200, $"no white row below the list, got {below}");
        Assert.True(parts.Effects.IsPlaying);
        Assert.Same(parts.Window, Assert.Single(ui.Root.LayerViews()));
    }
}
