/*
 * Draws the hand that lessons move over the game screen and supplies the coroutines that animate
 * it. A lesson chains MoveTo and FadeTo into an endless routine and hands it to Run, which starts
 * it on the given scheduler and keeps the task so that StopAnimation can cancel it. The routines
 * change Position and Opacity a little each frame.
 */
using System.Collections;
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Tasks;
using Lumo.Engine.Timing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Tutorials;

/// <summary>The guiding hand: a pointing finger drawn in code, its fingertip at the view's pivot.</summary>
[RepaintTracked]
public sealed class TutorialPointer : View
{
    private TimedTask? m_Loop;

    public TutorialPointer() : base("TutorialPointer")
    {
        // The same 96×120 box OnDraw uses, so the pivot falls at (34.6, 7.2), on the drawn
        // fingertip.
        Size = new Vector2(96, 120);
        AnchorMin = AnchorMax = Vector2.Zero;
        // The fingertip is the point that moves over the letters.
        Pivot = new Vector2(0.36f, 0.06f);
        // The hand lies above the wheel and must not take touches meant for the letters.
        HitTestEnabled = false;
    }

    public bool IsAnimating => m_Loop is { IsRunning: true };

    /// <summary>Stops the running animation, if any.</summary>
    public void StopAnimation()
    {
        m_Loop?.Cancel();
        m_Loop = null;
    }

    public void Run(TaskScheduler tasks, IEnumerator routine)
    {
        // Without this, two endless routines would both write Position and Opacity.
        StopAnimation();
        m_Loop = tasks.Start(routine, this);
    }

    /// <summary>Moves the fingertip from where it is to <paramref name="to"/> over <paramref name="seconds"/>, easing in and out.</summary>
    public IEnumerator MoveTo(Vector2 to, float seconds)
    {
        var from = Position;
        for (var t = 0f; t < seconds; t += FrameClock.DeltaTime)
        {
            var p = t / seconds;
            // Smoothstep: a quarter of the time covers about 0.16 of the way, half covers 0.5.
            p = p * p * (3 - 2 * p);
            Position = Vector2.Lerp(from, to, p);
            yield return null;
        }
        // The last step in the loop falls short of the target, so the end is set exactly; zero
        // seconds skips the loop and jumps here.
        Position = to;
    }

    /// <summary>
    /// Changes opacity linearly from its current value; when that already equals the target, it
    /// still waits the full time.
    /// </summary>
    public IEnumerator FadeTo(float opacity, float seconds)
    {
        var from = Opacity;
        for (var t = 0f; t < seconds; t += FrameClock.DeltaTime)
        {
            Opacity = from + (opacity - from) * (t / seconds);
            yield return null;
        }
        Opacity = opacity;
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        // Drawn in a 96×120 box, fingertip near (35, 7).
        var s = Math.Min(Width / 96f, Height / 120f);
        canvas.Save();
        canvas.Scale(s);
        using var hand = new SKPath();
        hand.MoveTo(26, 12);
        hand.CubicTo(26, 2, 44, 2, 44, 12);
        hand.LineTo(44, 50);
        hand.CubicTo(46, 42, 60, 42, 60, 52);
        hand.CubicTo(62, 46, 76, 46, 76, 56);
        hand.CubicTo(78, 52, 90, 52, 90, 62);
        hand.LineTo(90, 84);
        hand.CubicTo(90, 104, 78, 116, 58, 116);
        hand.LineTo(46, 116);
        hand.CubicTo(34, 116, 26, 108, 18, 96);
        hand.LineTo(6, 74);
        hand.CubicTo(2, 66, 12, 58, 20, 66);
        hand.LineTo(26, 74);
        hand.Close();
        using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
        {
            // Its own save keeps the shadow's offset from shifting the hand drawn over it.
            canvas.Save();
            canvas.Translate(4, 6);
            canvas.DrawPath(hand, shadow);
            canvas.Restore();
        }
        Shapes.FillPath(canvas, hand, Fill.Linear(new SKColor(0xFF, 0xF1, 0xE0), new SKColor(0xF6, 0xCF, 0xA8)));
        Shapes.StrokePath(canvas, hand, new SKColor(0x8A, 0x50, 0x30), 4);
        using var crease = Shapes.StrokePaint(new SKColor(0xC0, 0x84, 0x60), 3);
        canvas.DrawLine(60, 54, 60, 66, crease);
        canvas.DrawLine(76, 58, 76, 70, crease);
        // A small ring under the fingertip marks where it touches.
        Shapes.StrokeCircle(canvas, new SKPoint(35, 8), 12, Theme.Gold.WithAlpha(200), 3);
        canvas.Restore();
    }
}
