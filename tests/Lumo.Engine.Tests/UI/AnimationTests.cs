/*
 * Tests what moves and draws on screen: view animations and particles in one class, nine-slice
 * images and lines in the other. The animation tests mostly advance the shared TweenManager.Main
 * by hand, one UiHarness.Frame at a time, and then read the view's properties. Particles and
 * drawables are placed in a UiHarness, which must be stepped before its state or its rendered
 * pixels are read. Sample points are chosen just inside or just outside an expected edge, so
 * moving or resizing a view means choosing them again.
 */
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Particles;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class AnimationTests : FreshEngine
{
    /// <summary>
    /// Steps until at least the given time has passed, so the total may run over by part of a
    /// frame; zero runs nothing.
    /// </summary>
    private static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += UiHarness.Frame) TweenManager.Main.Update(UiHarness.Frame);
    }

    /// <summary>
    /// Out is the one row that ends away from rest, at scale 0.85 and opacity 0; the others return
    /// to 1 and 1.
    /// </summary>
    [Theory]
    [InlineData(Animator.Appear, 1f, 1f)]
    [InlineData(Animator.Beat, 1f, 1f)]
    [InlineData(Animator.Skip, 1f, 1f)]
    [InlineData(Animator.In, 1f, 1f)]
    [InlineData(Animator.Out, 0.85f, 0f)]
    public void Each_standard_trigger_plays_and_settles_where_it_should(string trigger, float scale, float opacity)
    {
        // A position other than zero, so a trigger that settles at the origin instead of where the
        // view stood would be caught.
        var v = new View { Position = new Vector2(5, 7) };
        var done = false;
        var changed = false;
        Assert.NotNull(v.Animator.Play(trigger, () => done = true));
        Assert.Equal(trigger, v.Animator.Current);
        for (var i = 0; i < 6; i++)
        {
            TweenManager.Main.Update(UiHarness.Frame);
            // Gathered over six frames, since a moving view may pass through its resting values in
            // a single one.
            changed |= v.Scale != Vector2.One || v.Opacity != 1 || v.Position != new Vector2(5, 7);
        }
        Assert.True(changed, "the trigger moves the view while it plays");
        Run(1f);
        Assert.True(done);
        Assert.False(v.Animator.IsPlaying);
        Assert.Equal(scale, v.Scale.X, 3);
        Assert.Equal(opacity, v.Opacity, 3);
        Assert.Equal(new Vector2(5, 7), v.Position);
    }

    [Fact]
    public void Rapid_triggers_finish_the_previous_one_so_the_view_is_never_left_half_scaled()
    {
        var v = new View();
        v.Animator.Play(Animator.Beat);
        TweenManager.Main.Update(0.05f);
        Assert.NotEqual(Vector2.One, v.Scale);
        // Starting a trigger must complete the running one inside this call, as the scale is
        // checked before the next update.
        v.Animator.Play(Animator.Skip);     // mid-beat
        Assert.Equal(Vector2.One, v.Scale); // the beat jumped to its end
        v.Animator.Play(Animator.Beat);
        TweenManager.Main.Update(0.05f);
        // A trigger cutting off itself is the hard case: if it took the half-scaled view as its
        // base, the scale would not settle at one.
        v.Animator.Play(Animator.Beat);
        Run(1f);
        Assert.Equal(Vector2.One, v.Scale);
        Assert.Equal(Vector2.Zero, v.Position);
    }

    [Fact]
    public void A_view_can_register_its_own_trigger_or_replace_a_standard_one()
    {
        var v = new View();
        var other = new View();
        // Registration belongs to one view's animator, so the other view still plays the standard
        // beat under the same name and does not turn.
        v.Animator.Register(Animator.Beat, x => ViewTweens.RotateTo(x, 30, 0.2f));
        v.Animator.Register("wiggle", x => ViewTweens.MoveTo(x, new Vector2(10, 0), 0.1f));
        v.Animator.Play(Animator.Beat);
        other.Animator.Play(Animator.Beat);
        Run(0.5f);
        Assert.Equal(30, v.Rotation, 3);
        Assert.Equal(0, other.Rotation);
        Assert.Equal(Vector2.One, v.Scale);
        v.Animator.Play("wiggle");
        Run(0.3f);
        Assert.Equal(new Vector2(10, 0), v.Position);
        // An unknown name gives null instead of throwing.
        Assert.Null(v.Animator.Play("no-such"));
        Assert.False(other.Animator.Has("wiggle"));
    }

    [Fact]
    public void View_tweens_move_fade_colour_and_count_up()
    {
        var label = new Label("0", 30, SKColors.White);
        // These four tweens share the view as well as the time, so starting one must not stop the
        // others.
        label.DoMove(new Vector2(100, 50), 0.5f);
        label.DoFade(0.25f, 0.5f);
        label.DoRotate(90, 0.5f);
        label.DoScale(2, 0.5f);
        var shown = new List<string>();
        // The callback records the text at the moment of completion; "120" shows that the last
        // number is written before the callback runs.
        ViewTweens.Play(ViewTweens.CountTo(label, 0, 120, 0.5f).OnComplete(() => shown.Add(label.Text)));
        ViewTweens.Play(ViewTweens.ColorTo(label, SKColors.White, SKColors.Red, 0.5f, c => label.Color = c));
        TweenManager.Main.Update(0.25f);
        // A wide range, so the test does not depend on the easing curve.
        Assert.InRange(label.Position.X, 10, 99);
        Assert.NotEqual("0", label.Text);
        Run(0.6f);
        Assert.Equal((100f, 50f, 0.25f, 90f, 2f), (label.Position.X, label.Position.Y, label.Opacity, label.Rotation, label.Scale.X));
        Assert.Equal("120", label.Text);
        Assert.Equal(SKColors.Red, label.Color);
        Assert.Equal(new[] { "120" }, shown);
        // Killed before any update and then given more time than the move needs: staying at 100
        // shows that the kill does not jump to the end, which would be 0.
        label.DoMove(Vector2.Zero, 1f);
        label.KillTweens();
        Run(1.1f);
        Assert.Equal(100, label.Position.X);
    }

    // Icons that turn as they fly, thrown upwards (a game's coin burst).
    private static readonly ParticleBurst TurningStars = new()
    {
        Count = 16,
        Shape = ParticleShape.Icon,
        Icon = "star",
        AngleMin = -135, AngleMax = -45, SpeedMin = 350, SpeedMax = 700,
        Gravity = 1400, Drag = 0.4f, LifeMin = 1.0f, LifeMax = 1.4f, SizeMin = 22, SizeMax = 30, Spin = 0,
    };

    [Fact]
    public void Bursts_fly_fall_and_die_out_and_are_capped()
    {
        var ui = new UiHarness();
        // The cap of 100 is chosen to lie just above the first two bursts together.
        var fx = ui.Add(new ParticleSystem { Seed = 7, MaxParticles = 100 });
        fx.Stretch();
        ui.Step();
        fx.Burst(ParticleBurst.Confetti, new Vector2(270, 800));
        fx.Burst(TurningStars, new Vector2(270, 800));
        // 16 of these are the stars, so the confetti burst gives the other 80.
        Assert.Equal(96, fx.AliveCount);
        fx.Burst(ParticleBurst.Sparkles, new Vector2(100, 100));
        // Only four places were left, so the third burst is cut short instead of replacing living
        // particles or passing the cap.
        Assert.Equal(100, fx.AliveCount);
        ui.Step(20);
        // Y grows downwards, so an average below 800 means above the starting point.
        Assert.True(fx.Positions.Average(p => p.Y) < 800, "confetti and icons fly up first");
        ui.Step(300);
        Assert.False(fx.IsPlaying);
        // The system is stretched over this point, yet it must not take the touch.
        Assert.Null(ui.Root.HitTest(new Vector2(270, 800)));
    }
}

public class DrawablesTests
{
    [Fact]
    public void Nine_slice_keeps_the_corners_and_stretches_the_middle()
    {
        // A 30×30 bitmap: red 10-pixel border, blue middle.
        using var src = new SKBitmap(30, 30);
        // The canvas is closed before the image is made from the bitmap, so the drawing is
        // finished by then.
        using (var c = new SKCanvas(src))
        {
            c.Clear(SKColors.Red);
            c.DrawRect(10, 10, 10, 10, new SKPaint { Color = SKColors.Blue });
        }
        using var image = SKImage.FromBitmap(src);
        var ui = new UiHarness();
        // The centre rectangle is given in the bitmap's own pixels and leaves a 10-pixel border on
        // each side. The same image drawn 200 lower without it serves as the contrast.
        ui.Add(new ImageView(image) { NineSliceCenter = new SKRectI(10, 10, 20, 20) }).Place(0, 0, 300, 100, 0, 0);
        var plain = ui.Add(new ImageView(image) { Fit = ImageFit.Stretch });
        plain.Place(0, 0, 300, 100, 0, 200);
        ui.Step();
        using var bmp = ui.Render();
        Assert.Equal(SKColors.Red, bmp.GetPixel(5, 50));     // left edge stays 10 wide
        // Probes both sides of each border: it should cover 0 to 10 and 290 to 300, with blue
        // between.
        Assert.Equal(SKColors.Blue, bmp.GetPixel(15, 50));
        Assert.Equal(SKColors.Blue, bmp.GetPixel(285, 50));
        Assert.Equal(SKColors.Red, bmp.GetPixel(295, 50));
        Assert.Equal(SKColors.Red, bmp.GetPixel(15, 250));   // stretched whole: the border grows to 100 wide
    }

    [Fact]
    public void A_line_is_drawn_through_its_points_with_its_width_and_lets_touches_through()
    {
        var ui = new UiHarness();
        var under = ui.Add(new Button(null)).Place(0, 0, 540, 960);
        under.DrawOrder = -1;
        under.Fill = Lumo.Engine.Drawing.Fill.Solid(SKColors.Black);
        var line = ui.Add(new LineRenderer(SKColors.White, 20));
        line.Stretch();
        line.SetPoints(new[] { new Vector2(100, 100), new Vector2(400, 100), new Vector2(400, 400) });
        // Replaces the end at y = 400 instead of adding a fourth point; the pixel checked at y =
        // 340 would be white if the old end remained.
        line.SetLastPoint(new Vector2(400, 300));
        ui.Step();
        using var bmp = ui.Render();
        // A width of 20 round y = 100 covers 90 to 110, so 91 is inside and 115 outside.
        Assert.Equal(SKColors.White, bmp.GetPixel(250, 91));
        Assert.NotEqual(SKColors.White, bmp.GetPixel(250, 115));
        // Distance from the corner point (400, 100) decides: (406, 94) is about 8.5 away, within
        // the radius of 10, while (408, 92) is about 11.3 away.
        Assert.Equal(SKColors.White, bmp.GetPixel(406, 94));     // the join fills the outer corner...
        Assert.NotEqual(SKColors.White, bmp.GetPixel(408, 92));  // ...rounded, not mitred to a point
        Assert.Equal(SKColors.White, bmp.GetPixel(400, 305));  // round cap past the end
        Assert.NotEqual(SKColors.White, bmp.GetPixel(400, 340));
        // The point lies on the line itself, but the button below must receive the touch.
        Assert.Same(under, ui.Root.HitTest(new Vector2(250, 100)));
    }
}
