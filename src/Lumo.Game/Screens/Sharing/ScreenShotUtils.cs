using System.Globalization;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Platform;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Sharing;

/// <summary>
/// Sharing a picture of the screen on the desktop: the frame is drawn into "shared_img.png" in the
/// profile's cache folder (RGB, replacing the previous one) and the message is put on the clipboard,
/// ready to paste beside the picture; the scene's notice or a dialog says where the picture is.
/// </summary>
public static class ScreenShotUtils
{
    public const string FILE_NAME = "shared_img.png";
    public const string subject = "سوال از دوستان";
    public const string body = "با این حروف چه کلمه هایی میتونی بسازی؟\n\nبازی لومو رو رایگان دانلود کن و خودت رو تو ساخت کلمات به چالش بکش\n{0}";

    public static string CacheFolder => Path.Combine(DataPaths.DataDirectory, "cache");

    public static string SharedImagePath => Path.Combine(CacheFolder, FILE_NAME);

    /// <summary>Shares the scene with the default subject and body (the download link filled in).</summary>
    public static string? shareScreen(UIScene scene) => TakeAndShareScreenshot(scene, subject, string.Format(CultureInfo.InvariantCulture, body, MenuLinks.AppUrl));

    /// <summary>
    /// Draws the scene's frame to the shared picture and copies the text to go with it; the player is
    /// told how that went through the scene's <see cref="ServiceFeedback"/> (only logged in a scene
    /// without one). The picture's path, or null when it could not be written.
    /// </summary>
    public static string? TakeAndShareScreenshot(UIScene scene, string subject, string body)
    {
        if (ServiceFeedback.Of(scene) is { } feedback) return feedback.SharePicture(scene, subject, body);
        var (path, _) = SavePicture(scene);
        if (path != null) ServiceFeedback.LogOnly("copy", Platform.Services.SetClipboardTextAsync(subject + "\n" + body));
        return path;
    }

    /// <summary>Draws the scene's frame into the shared picture (RGB PNG, replacing the last one): its path, or null and why not.</summary>
    public static (string? Path, string Error) SavePicture(UIScene scene)
    {
        try
        {
            using var surface = new FrameSurface(scene.Root.PixelWidth, scene.Root.PixelHeight);
            scene.Render(surface.Canvas);
            using var frame = surface.Snapshot();
            using var rgb = new SKBitmap(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgb888x, SKAlphaType.Opaque));
            using (var canvas = new SKCanvas(rgb))
            {
                canvas.Clear(SKColors.Black);
                canvas.DrawBitmap(frame, 0, 0);
            }
            Directory.CreateDirectory(CacheFolder);
            using var data = rgb.Encode(SKEncodedImageFormat.Png, 100);
            // Written beside and renamed over the old picture, so a reader never sees half a file.
            var temp = SharedImagePath + ".tmp";
            File.WriteAllBytes(temp, data.ToArray());
            File.Move(temp, SharedImagePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"[ScreenShotUtils] could not save the picture: {ex.Message}");
            return (null, ex.Message);
        }
        Log.Info($"[ScreenShotUtils] shared picture saved to {SharedImagePath}");
        return (SharedImagePath, "");
    }
}
