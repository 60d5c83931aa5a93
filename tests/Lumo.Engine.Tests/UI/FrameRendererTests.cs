using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.Particles;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class FrameRendererTests : FreshEngine
{
    // Draws from a field it never reports: the renderer cannot know when its look changes.
    private sealed class Untracked : View
    {
        public float Phase;

        protected internal override void OnDraw(SKCanvas canvas) =>
            Shapes.Circle(canvas, new SKPoint(Width / 2 + 20 * MathF.Sin(Phase), Height / 2), 18, SKColors.OrangeRed);
    }

    /// <summary>Compares every drawn frame with a whole redraw of the same tree; keeps the first differences.</summary>
    private sealed class Checker : IDisposable
    {
        private readonly FrameSurface m_Whole = new(1, 1);
        private readonly HeadlessHost m_Host;

        public Checker(HeadlessHost host)
        {
            m_Host = host;
            host.FrameDrawn += (surface, root, clear) =>
            {
                Frames++;
                if (host.Frames.LastDrawnFraction < 1) Partial++;
                m_Whole.Resize(surface.Width, surface.Height);
                Renderer.Draw(m_Whole.Canvas, root, clear);
                if (surface.Difference(m_Whole) is { } d && Failures.Count < 5)
                    Failures.Add($"frame {Frames} ({Step}): {d.Region} differs by up to {d.MaxChannelDifference}, drawn {host.Frames.LastDirtyBounds}");
            };
        }

        public string Step = "";
        public bool CheckOverdraw;
        public int Frames;
        public int Partial;
        public readonly List<string> Failures = new();

        public void Run(string step, Action act)
        {
            Step = step;
            act();
            m_Host.RunFrames(2);
            // A view drawing outside the area it declares would be cut off, or leave old pixels, in a frame drawn in part.
            if (CheckOverdraw)
                foreach (var overdraw in FrameRenderer.FindOverdraw(m_Host.Root)) Failures.Add($"{step}: {overdraw}");
        }

        public void Dispose() => m_Whole.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(810, 1440)]
    public void Every_frame_of_a_busy_widget_session_matches_a_whole_redraw(int width, int height)
    {
        Fonts.Load();
        var host = new HeadlessHost(width, height) { DrawEveryFrame = true };
        var parts = WidgetGallery.Build(host.Root);
        var untracked = host.Root.Add(new Untracked());
        untracked.Place(0.5f, 1f, 120, 60, 0, -40);
        var mover = host.Root.Add(new Panel(Fill.Solid(new SKColor(0x30, 0xC0, 0x90)), 14, "Mover") { BorderColor = SKColors.White, BorderWidth = 2 });
        mover.Place(0, 0, 90, 50, 20, 400);
        var note = host.Root.Add(new Label("12", 30, SKColors.White, "Note") { Weight = FontWeight.Bold, Digits = DigitStyle.Persian });
        note.Place(0, 0, 120, 50, 30, 470);
        // The views' own areas are checked once, at the first size.
        using var check = new Checker(host) { CheckOverdraw = width == 540 };

        check.Run("settle", () => host.RunFrames(20));
        check.Run("press and release a button", () =>
        {
            host.PointerDown(parts.Play.LocalToRoot(new Vector2(20, 20)));
            host.RunFrames(6);
            host.PointerUp(parts.Play.LocalToRoot(new Vector2(20, 20)));
            host.RunFrames(6);
        });
        check.Run("toggle slides", () =>
        {
            parts.Music.Click();
            host.RunFrames(30);
        });
        check.Run("typing and the caret", () =>
        {
            host.Root.SetFocus(parts.Name);
            host.TypeText("سلام Lumo");
            host.PressKey(Key.Backspace);
            host.RunFrames(40);
            host.Root.SetFocus(null);
        });
        check.Run("list scrolls", () =>
        {
            var from = parts.List.LocalToRoot(new Vector2(parts.List.Width / 2, parts.List.Height * 0.8f));
            host.Drag([from, from - new Vector2(0, 120)], stepsPerLeg: 8);
            host.RunFrames(40);
        });
        check.Run("particles", () =>
        {
            parts.Effects.Burst(ParticleBurst.Confetti, new Vector2(270, 500), 30);
            parts.Effects.Burst(ParticleBurst.Sparkles, new Vector2(100, 300), 12);
            host.RunFrames(90);
        });
        check.Run("a line grows", () =>
        {
            for (var i = 0; i < 12; i++)
            {
                parts.Trail.AddPoint(new Vector2(60 + i * 30, 600 + 20 * MathF.Sin(i)));
                host.RunFrame();
            }
            parts.Trail.ClearPoints();
        });
        check.Run("moves, turns, fades and order", () =>
        {
            mover.DoMove(new Vector2(300, 520), 0.4f);
            mover.DoRotate(30, 0.4f);
            host.RunFrames(30);
            mover.DrawOrder = -1;
            host.RunFrame();
            mover.DrawOrder = 5;
            parts.Window.DoFade(0.4f, 0.3f);
            host.RunFrames(25);
            parts.Window.DoFade(1f, 0.2f);
            host.RunFrames(15);
        });
        check.Run("text and colours change", () =>
        {
            for (var i = 0; i < 10; i++)
            {
                note.Text = (12 + i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
                note.Color = i % 2 == 0 ? SKColors.Gold : SKColors.White;
                mover.Fill = Fill.Solid(i % 2 == 0 ? SKColors.CornflowerBlue : SKColors.Crimson);
                host.RunFrame();
            }
        });
        check.Run("untracked drawing", () =>
        {
            for (var i = 0; i < 10; i++)
            {
                untracked.Phase = i;
                host.RunFrame();
            }
        });
        check.Run("hidden, removed and disabled", () =>
        {
            note.Visible = false;
            host.RunFrame();
            note.Visible = true;
            mover.Active = false;
            host.RunFrame();
            mover.Active = true;
            parts.Play.Interactable = false;
            host.RunFrame();
            parts.Play.Interactable = true;
            untracked.RemoveFromParent();
            host.RunFrame();
        });
        check.Run("a window on its own layer over a cached background", () =>
        {
            parts.Window.OwnLayer = true;
            host.RunFrame();
            parts.Window.Scale = new Vector2(0.9f);
            host.RunFrame();
            parts.Window.OwnLayer = false;
            parts.Window.Scale = Vector2.One;
        });
        check.Run("resized", () => host.SetScreenPixels(width - 60, height - 100));
        host.Shutdown();

        Assert.True(check.Failures.Count == 0, string.Join("\n", check.Failures));
        Assert.True(check.Partial > check.Frames / 3, $"only {check.Partial} of {check.Frames} frames were drawn in part");
    }

    [Fact]
    public void A_frame_with_nothing_changed_draws_nothing_and_a_repaint_draws_only_that_view()
    {
        Fonts.Load();
        var host = new HeadlessHost(540, 960) { DrawEveryFrame = true };
        host.Root.Add(new Panel(Fill.Linear(SKColors.Navy, SKColors.Purple), 0, "Back")).Stretch();
        var label = host.Root.Add(new Label("یک", 30, SKColors.White));
        label.Place(0.5f, 0.5f, 100, 40, 0, 0);
        host.RunFrames(3);

        Assert.Equal(0, host.Frames.LastDrawnFraction);
        label.Color = SKColors.Gold;
        host.RunFrame();
        var drawn = host.Frames.LastDirtyBounds;
        Assert.InRange(host.Frames.LastDrawnFraction, 0.001, 0.05);
        Assert.True(drawn.Contains(new SKRectI(220, 460, 320, 500)), $"{drawn} should hold the label");
        label.Color = SKColors.Gold;
        host.RunFrame();
        Assert.Equal(0, host.Frames.LastDrawnFraction);
        host.Shutdown();
    }

    /// <summary>
    /// A glow pulsing inside a clipping view (a paged list) that lies at uneven pixel places: an upright
    /// rectangle clip lets the frame redraw only round the glow, a rounded clip (an anti-aliased shape)
    /// is redrawn whole; either way every frame matches a whole redraw, the glow's edges cut by the clip included.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(14f, true)]
    public void A_change_inside_a_clip_redraws_round_it_unless_the_clip_is_rounded(float cornerRadius, bool wholeClip)
    {
        var host = new HeadlessHost(810, 1440) { DrawEveryFrame = true };
        using var check = new Checker(host);
        host.Root.Add(new Panel(Fill.Linear(SKColors.Navy, SKColors.Purple), 0, "Back")).Stretch();
        var clip = host.Root.Add(new Panel(Fill.Solid(SKColors.Beige), cornerRadius, "Clip") { ClipChildren = true, ClipCornerRadius = cornerRadius });
        clip.SetRect(20.3f, 100.7f, 480.4f, 600.2f);
        for (var i = 0; i < 6; i++) clip.Add(new Panel(Fill.Linear(SKColors.Teal, SKColors.DarkGreen), 12, "Card" + i)).SetRect(30 + i % 2 * 220, 20 + i / 2 * 190, 200, 170);
        // Reaches past the clip's top edge, as a selected button's glow does.
        var glow = clip.Add(new Untracked { Name = "Glow", RepaintEveryFrame = false });
        glow.SetRect(60.5f, -20.25f, 120, 120);
        host.RunFrames(3);
        var clipArea = SKRectI.Ceiling(new SKRect(20.3f * 1.5f, 100.7f * 1.5f, 500.7f * 1.5f, 700.9f * 1.5f));
        var largest = 0.0;
        check.Run("pulse", () =>
        {
            for (var i = 0; i < 20; i++)
            {
                glow.Phase = i * 0.4f;
                glow.Repaint();
                host.RunFrame();
                largest = Math.Max(largest, host.Frames.LastDrawnFraction);
                Assert.True(host.Frames.LastDrawnFraction > 0, "a repainted glow drew nothing");
            }
        });
        host.Shutdown();

        Assert.True(check.Failures.Count == 0, string.Join("\n", check.Failures));
        var clipShare = clipArea.Width * (double)clipArea.Height / (810.0 * 1440);
        if (wholeClip) Assert.True(largest >= clipShare * 0.95, $"a rounded clip drew only {largest:P1} of the screen, its area is {clipShare:P1}");
        else Assert.True(largest < clipShare / 3, $"an upright clip drew {largest:P1} of the screen for a glow inside it (its area is {clipShare:P1})");
    }

    // Draws a dot well outside its own rectangle without saying so.
    private sealed class Spill : View
    {
        protected internal override void OnDraw(SKCanvas canvas) => Shapes.Circle(canvas, new SKPoint(Width + 80, Height / 2), 6, SKColors.White);
    }

    [Fact]
    public void A_view_drawing_outside_its_paint_bounds_is_found()
    {
        Fonts.Load();
        var host = new HeadlessHost(540, 960);
        var spill = host.Root.Add(new Spill { Name = "Spill" });
        spill.Place(0, 0, 100, 40, 100, 100);
        var label = host.Root.Add(new Label("درست", 30, SKColors.White));
        label.Place(0, 0, 100, 40, 100, 300);
        host.RunFrame();

        var found = FrameRenderer.FindOverdraw(host.Root);

        Assert.Single(found);
        Assert.StartsWith("Spill (Spill) draws in", found[0]);
        host.Shutdown();
    }
}
