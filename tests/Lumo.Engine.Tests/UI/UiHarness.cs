using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

/// <summary>A view tree on a 540×960 screen driven like the frame loop does: input, update, layout, draw.</summary>
internal sealed class UiHarness
{
    public const float Frame = 1f / 60f;

    public UIRoot Root { get; } = new();

    public UiHarness(int pixelWidth = 540, int pixelHeight = 960) => Root.SetScreenSize(pixelWidth, pixelHeight);

    public T Add<T>(T view) where T : View => Root.Add(view);

    /// <summary>Runs <paramref name="frames"/> frames of update and layout.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Root.Update(Frame);
            Root.Layout();
        }
    }

    public void Down(Vector2 p, int id = 0) { Root.DispatchPointer(PointerPhase.Down, p, id); Step(); }
    public void Move(Vector2 p, int id = 0) { Root.DispatchPointer(PointerPhase.Move, p, id); Step(); }
    public void Up(Vector2 p, int id = 0) { Root.DispatchPointer(PointerPhase.Up, p, id); Step(); }

    public void Tap(Vector2 p, int id = 0)
    {
        Down(p, id);
        Up(p, id);
    }

    /// <summary>Drags from one point to another in <paramref name="steps"/> moves, one per frame, and lifts unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int id = 0, bool release = true)
    {
        Down(from, id);
        for (var i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps), id);
        if (release) Up(to, id);
    }

    public void Type(string text) { Root.DispatchText(new TextEvent(text)); Step(); }

    public KeyEvent Key(Key key)
    {
        var e = new KeyEvent(key, true);
        Root.DispatchKey(e);
        Root.DispatchKey(new KeyEvent(key, false));
        Step();
        return e;
    }

    public SKBitmap Render(SKColor? clear = null)
    {
        Root.Layout();
        using var surface = new FrameSurface(Root.PixelWidth, Root.PixelHeight);
        Renderer.Draw(surface.Canvas, Root, clear ?? SKColors.Black);
        return surface.Snapshot();
    }

    /// <summary>The root-space centre of a laid-out view.</summary>
    public static Vector2 Center(View v) => v.LocalToRoot(new Vector2(v.Width / 2, v.Height / 2));
}
