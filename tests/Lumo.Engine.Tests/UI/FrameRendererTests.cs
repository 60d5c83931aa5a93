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
                Counted.Paused = true;
                Renderer.Draw(m_Whole.Canvas, root, clear);
                Counted.Paused = false;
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

    // A full-screen dim whose strength is part of its look (a window's backdrop fading in).
    [RepaintTracked]
    private sealed class Dim : View
    {
        public float Strength { get; set => SetPaint(ref field, value); } = 1f;

        protected override bool DefaultClipExact => true;

        protected internal override void OnDraw(SKCanvas canvas)
        {
            using var paint = new SKPaint { Color = new SKColor(8, 4, 28, (byte)MathF.Round(176 * Strength)) };
            canvas.DrawRect(Bounds, paint);
        }
    }

    /// <summary>
    /// Windows on their own layers over a busy screen: the screen below the topmost window is kept as
    /// a bitmap, redrawn only where views below it change, and every frame still matches a whole
    /// redraw — while the top window's dim fades and its panel scales in, while views below move,
    /// when a second window opens above (the kept part then holds the first), and when it closes.
    /// </summary>
    [Fact]
    public void The_screen_below_the_top_window_is_kept_and_redrawn_only_where_it_changed()
    {
        Fonts.Load();
        var host = new HeadlessHost(540, 960) { DrawEveryFrame = true };
        host.Root.Add(new Panel(Fill.Linear(SKColors.Navy, SKColors.Purple), 0, "Back")).Stretch();
        var tile = host.Root.Add(new Panel(Fill.Linear(SKColors.Gold, SKColors.OrangeRed), 12, "Tile") { BorderColor = SKColors.White, BorderWidth = 2 });
        tile.Place(0, 0, 70, 70, 40, 700);
        var label = host.Root.Add(new Label("سلام", 40, SKColors.White, "Hello"));
        label.Place(0.5f, 0, 300, 60, 0, 120);

        (View Window, Dim Dim, Panel Panel) MakeWindow(string name, SKColor face)
        {
            var window = host.Root.Add(new View(name));
            window.Stretch();
            var dim = window.Add(new Dim());
            dim.Stretch();
            var panel = window.Add(new Panel(Fill.Linear(face, SKColors.White), 24, name + "Panel") { ShadowBlur = 10 });
            panel.Place(0.5f, 0.5f, 360, 300);
            panel.Add(new Label(name, 34, SKColors.Black)).Place(0.5f, 0.5f, 300, 50);
            window.Active = false;
            return (window, dim, panel);
        }

        var first = MakeWindow("یکم", SKColors.SkyBlue);
        var second = MakeWindow("دوم", SKColors.LightGreen);
        using var check = new Checker(host);
        check.Run("settle", () => host.RunFrames(3));

        var belowRedrawn = new Dictionary<string, List<double>>();
        void Frames(string step, int count, Action<int> perFrame) => check.Run(step, () =>
        {
            var fractions = belowRedrawn[step] = new List<double>();
            for (var i = 0; i < count; i++)
            {
                perFrame(i);
                host.RunFrame();
                fractions.Add(host.Frames.LastBelowFraction);
            }
        });

        Frames("first window opens", 1, _ =>
        {
            first.Window.Active = true;
            first.Window.OwnLayer = true;
            first.Window.LayerOrder = 1;
            first.Dim.Strength = 0;
        });
        Frames("its dim fades and its panel scales in", 12, i =>
        {
            first.Dim.Strength = (i + 1) / 12f;
            first.Panel.Scale = new Vector2(0.6f + 0.4f * (i + 1) / 12f);
        });
        Frames("a tile lands below while the dim fades", 12, i =>
        {
            first.Dim.Strength = 1 - i / 24f;
            tile.Position = new Vector2(40 + i * 11, 700 - i * 9);
        });
        Frames("a second window opens above", 1, _ =>
        {
            second.Window.Active = true;
            second.Window.OwnLayer = true;
            second.Window.LayerOrder = 2;
        });
        Frames("the first window changes under the second", 6, i => first.Panel.Scale = new Vector2(1 - 0.02f * i));
        Frames("the second window fades", 6, i => second.Dim.Strength = 1 - i / 6f);
        Frames("the second window closes", 1, _ => second.Window.Active = false);
        Frames("the label changes below the first", 4, i => label.Color = i % 2 == 0 ? SKColors.Gold : SKColors.White);
        Frames("the first window closes", 1, _ => first.Window.Active = false);
        Frames("no window", 4, i => tile.Position = new Vector2(100, 400 + 10 * i));
        host.Shutdown();

        Assert.True(check.Failures.Count == 0, string.Join("\n", check.Failures));
        // Kept below the top window: nothing there changed, so nothing there is redrawn.
        Assert.Equal(1, belowRedrawn["first window opens"][0]);
        Assert.All(belowRedrawn["its dim fades and its panel scales in"], f => Assert.Equal(0, f));
        Assert.All(belowRedrawn["the second window fades"], f => Assert.Equal(0, f));
        // A change below is redrawn there alone; the frame still draws the window over it.
        Assert.All(belowRedrawn["a tile lands below while the dim fades"].Skip(1), f => Assert.InRange(f, 0.001, 0.1));
        Assert.All(belowRedrawn["the label changes below the first"], f => Assert.InRange(f, 0.001, 0.1));
        // A new top window: the kept part now holds the first window, drawn anew once, then only where it changes.
        Assert.Equal(1, belowRedrawn["a second window opens above"][0]);
        Assert.All(belowRedrawn["the first window changes under the second"].Skip(1), f => Assert.InRange(f, 0.001, 0.59));
        // The second window gone, the first is the top again: the part below it is drawn anew.
        Assert.Equal(1, belowRedrawn["the second window closes"][0]);
        Assert.All(belowRedrawn["no window"], f => Assert.Equal(0, f));
    }

    // A disc that counts how often the frames draw it (the checker's whole redraws left out).
    [RepaintTracked]
    private sealed class Counted(string name, SKColor color) : View(name)
    {
        [ThreadStatic]
        public static bool Paused;

        public int Paints;

        protected internal override void OnDraw(SKCanvas canvas)
        {
            if (!Paused) Paints++;
            Shapes.Circle(canvas, new SKPoint(Width / 2, Height / 2), Math.Min(Width, Height) / 2, color);
        }
    }

    /// <summary>
    /// A window whose panel scales and fades in as one picture above a screen of its own: no view
    /// below the window is drawn while it animates (neither into the frame nor into the bitmap kept
    /// below it), also with a full-screen layer above it that draws only a small moving dot (coins
    /// in flight); the views inside the panel are painted only at each 1/32 step of its scale, not
    /// while it only fades; a change inside shows at once; a tile moving below is redrawn there
    /// alone, though the picture (drawn whole) lies beside it; coins flying across the window at rest
    /// draw none of its views. Every frame matches a whole redraw.
    /// </summary>
    [Fact]
    public void A_window_scaling_in_as_a_picture_redraws_nothing_below_it_and_paints_its_views_only_when_needed()
    {
        Fonts.Load();
        var host = new HeadlessHost(540, 960) { DrawEveryFrame = true };
        host.Root.Add(new Panel(Fill.Linear(SKColors.Navy, SKColors.Purple), 0, "Back")).Stretch();
        var below = host.Root.Add(new Counted("Below", SKColors.Gold));
        below.Place(0.5f, 0.5f, 120, 120, 0, 20);
        var tile = host.Root.Add(new Panel(Fill.Linear(SKColors.Gold, SKColors.OrangeRed), 12, "Tile"));
        tile.Place(0, 1, 70, 70, 30, -40);
        var window = host.Root.Add(new View("Window"));
        window.Stretch();
        window.Add(new Dim()).Stretch();
        var panel = window.Add(new View("Panel"));
        panel.Place(0.5f, 0.5f, 360, 300);
        panel.Add(new Panel(Fill.Linear(SKColors.SkyBlue, SKColors.White), 24, "Face") { ShadowBlur = 10 }).Stretch();
        var inside = panel.Add(new Counted("Inside", SKColors.Teal));
        inside.Place(0.5f, 0.5f, 80, 80, 0, 40);
        var label = panel.Add(new Label("سلام", 34, SKColors.Black));
        label.Place(0.5f, 0, 300, 50, 0, 20);
        var flight = host.Root.Add(new View("Flight"));
        flight.Stretch();
        var dot = flight.Add(new Counted("Dot", SKColors.White));
        dot.Place(0, 0, 20, 20, 40, 60);
        flight.Active = false;
        window.Active = false;
        using var check = new Checker(host);
        check.Run("settle", () => host.RunFrames(3));

        var belowDrawn = new List<double>();
        (int Below, int Inside) Frames(int count, Action<int> perFrame)
        {
            var (b, i) = (below.Paints, inside.Paints);
            for (var k = 0; k < count; k++)
            {
                perFrame(k);
                host.RunFrame();
                belowDrawn.Add(host.Frames.LastBelowFraction);
            }
            return (below.Paints - b, inside.Paints - i);
        }

        check.Run("the window opens", () =>
        {
            window.Active = true;
            window.OwnLayer = true;
            window.LayerOrder = 1;
            panel.DrawAsPicture = true;
            panel.Scale = new Vector2(0.85f);
            panel.Opacity = 0;
        });
        (int Below, int Inside) scaling = default, fading = default, underFlight = default;
        var steps = new HashSet<float>();
        check.Run("its panel scales and fades in", () => scaling = Frames(12, k =>
        {
            panel.Scale = new Vector2(0.85f + 0.15f * (k + 1) / 12);
            panel.Opacity = (k + 1) / 12f;
            steps.Add(MathF.Round(panel.Scale.X * 32));
        }));
        check.Run("it only fades", () => fading = Frames(6, k => panel.Opacity = 0.5f + k / 10f));
        check.Run("coins fly above it as it scales", () =>
        {
            flight.Active = true;
            flight.OwnLayer = true;
            flight.LayerOrder = 2;
            host.RunFrame();
            underFlight = Frames(8, k =>
            {
                panel.Scale = new Vector2(0.9f + 0.1f * (k + 1) / 8);
                dot.Position = new Vector2(40 + 12 * k, 60 + 9 * k);
            });
        });
        var shownBefore = inside.Paints;
        check.Run("a label inside changes", () => label.Text = "خداحافظ");
        var repainted = inside.Paints - shownBefore;
        belowDrawn.Clear();
        check.Run("a tile moves below it", () => Frames(6, k => tile.Position = new Vector2(30 + 8 * (k + 1), -40 - 5 * (k + 1))));
        var tileBelowDrawn = belowDrawn.ToList();
        check.Run("the panel comes to rest", () => panel.DrawAsPicture = false);
        (int Below, int Inside) overResting = default;
        check.Run("coins fly across the resting window", () => overResting = Frames(8, k => dot.Position = new Vector2(230 + 9 * k, 480 + 9 * k)));
        host.Shutdown();

        Assert.True(check.Failures.Count == 0, string.Join("\n", check.Failures));
        Assert.Equal(0, scaling.Below);
        Assert.Equal(0, underFlight.Below);
        // Painted again at each new step of the scale (at most), never every frame.
        Assert.InRange(scaling.Inside, 1, steps.Count);
        Assert.InRange(underFlight.Inside, 1, 5);
        Assert.Equal(0, fading.Inside);
        Assert.InRange(repainted, 1, 2);
        Assert.All(tileBelowDrawn, f => Assert.InRange(f, 0.001, 0.05));
        // The window is kept with the screen below it: what flies over it is drawn over a copy.
        Assert.Equal((0, 0), overResting);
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
