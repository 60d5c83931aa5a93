/*
 * Drives a HeadlessHost and checks both the events a UI tree receives and the pixels drawn from
 * it. Input is given in logical units on a screen 540 wide, while surfaces and snapshots are
 * measured in real pixels, so the tests convert between the two. Pad acts as the probe: PadAt puts
 * it at a known rectangle in a tree, and it records the pointer events that reach it.
 */
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests;

public class HeadlessHostTests : FreshEngine
{
    /// <summary>A view that notes the pointer events and keys it gets.</summary>
    private sealed class Pad : Panel
    {
        public Pad() : base(Fill.Solid(new SKColor(0xE0, 0x40, 0x40))) => BlocksTouches = true;
        public List<string> Got { get; } = new();
        public override bool HandlesPointer => true;
        public override void OnPointerDown(PointerEvent e) => Got.Add($"down {e.LocalPosition.X:0},{e.LocalPosition.Y:0}");
        public override void OnPointerMove(PointerEvent e) => Got.Add("move");
        public override void OnPointerUp(PointerEvent e) => Got.Add($"up {e.Position.X:0},{e.Position.Y:0}");
    }

    private static Pad PadAt(UIRoot root)
    {
        var pad = root.Add(new Pad());
        // With anchors and pivot at zero, Position is the pad's top left corner: it spans 100 to
        // 300 across and 200 to 300 down.
        pad.AnchorMin = pad.AnchorMax = pad.Pivot = Vector2.Zero;
        pad.Position = new Vector2(100, 200);
        pad.Size = new Vector2(200, 100);
        return pad;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Input_in_logical_units_reaches_the_scene_tree_at_any_pixel_density_and_its_tree_is_drawn(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        var sceneRoot = new UIRoot(); // a scene's own tree, made before the host knew the screen size
        var pad = PadAt(sceneRoot);
        var text = new List<string>();
        sceneRoot.TextTyped += e => text.Add(e.Text);
        host.SceneView = () => (sceneRoot, new SKColor(0x10, 0x20, 0x30));

        // One leg in two steps gives two moves. The end point lies outside the pad, yet the pad
        // must still get the up event, because the press began on it.
        host.Drag([new Vector2(110, 210), new Vector2(400, 700)], stepsPerLeg: 2);
        host.TypeText("سلام");

        Assert.Equal((width, height), (sceneRoot.PixelWidth, sceneRoot.PixelHeight));
        Assert.Equal(["down 10,10", "move", "move", "up 400,700"], pad.Got);
        Assert.Equal(["سلام"], text);
        using var shot = host.Snapshot();
        var scale = width / 540f;
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // At 1080 wide the scale is 2, so logical (150,250) is read at pixel (300,500), inside the
        // pad.
        Assert.Equal(new SKColor(0xE0, 0x40, 0x40), shot.GetPixel((int)(150 * scale), (int)(250 * scale)));
        Assert.Equal(new SKColor(0x10, 0x20, 0x30), shot.GetPixel(5, 5));
        Assert.Empty(host.Root.Children);
    }

    [Fact]
    public void A_resize_reaches_the_tree_shown_and_frames_draw_only_when_asked()
    {
        var host = new HeadlessHost();
        var pad = PadAt(host.Root);
        host.RunFrame();

        host.SetScreenPixels(720, 1280);
        host.DrawEveryFrame = true;
        host.RunFrame();

        Assert.Equal((720, 1280), (host.Surface.Width, host.Surface.Height));
        using var shot = host.Surface.Snapshot();
        // The scale is now 720/540, so logical (150,250) lands on pixel (200,333). The tap below
        // still uses logical units.
        Assert.Equal(new SKColor(0xE0, 0x40, 0x40), shot.GetPixel(200, 333));
        host.Tap(new Vector2(150, 250));
        Assert.Equal(["down 50,50", "up 150,250"], pad.Got);
    }
}
