/*
 * Checks which view the root reports for a touch point, across transforms, draw order, separate
 * layers, clipping and switched-off views. Each test builds its own harness, adds views, calls
 * Step so that they are laid out, and then queries HitTest in root coordinates. Views placed at
 * (0.5, 0.5) centre on (270, 480), and the expected hits are measured from there.
 */
using System.Numerics;
using Lumo.Engine.UI;

namespace Lumo.Engine.Tests.UI;

public class HitTestTests
{
    private static Button Btn(string name) => new(null, name: name);

    [Fact]
    public void Scaled_and_rotated_views_are_hit_where_they_are_drawn()
    {
        var ui = new UiHarness();
        // A 200×40 bar turned a quarter turn about its centre (270, 480) stands 40 wide and 200 tall.
        var bar = ui.Add(Btn("bar"));
        bar.Place(0.5f, 0.5f, 200, 40);
        bar.Rotation = 90;
        var small = ui.Add(Btn("small"));
        small.Place(0, 0, 100, 100, 50, 50);
        small.Scale = new Vector2(0.5f);
        ui.Step();
        Assert.Same(bar, ui.Root.HitTest(new Vector2(270, 570)));
        // Unrotated, the bar would span x 170 to 370 and be hit here; turned, it spans only 250 to
        // 290.
        Assert.Null(ui.Root.HitTest(new Vector2(360, 480)));
        // Scaled about its top-left pivot: 50..100 remains, 100..150 no longer.
        Assert.Same(small, ui.Root.HitTest(new Vector2(95, 95)));
        Assert.Null(ui.Root.HitTest(new Vector2(120, 120)));
        // Local coordinates come back unrotated.
        var local = bar.RootToLocal(new Vector2(270, 570));
        // The point is 90 below the centre, and the turned bar's own x axis runs down the screen,
        // so x is 100 + 90 = 190 while y stays at mid-height.
        Assert.Equal(190, local.X, 2);
        Assert.Equal(20, local.Y, 2);
    }

    [Fact]
    public void The_topmost_in_draw_order_is_hit_and_own_layers_come_above_the_tree()
    {
        var ui = new UiHarness();
        var a = ui.Add(Btn("a")).Place(0.5f, 0.5f, 100, 100);
        var b = ui.Add(Btn("b")).Place(0.5f, 0.5f, 100, 100);
        ui.Step();
        Assert.Same(b, ui.Root.HitTest(new Vector2(270, 480)));
        a.DrawOrder = 1;
        Assert.Same(a, ui.Root.HitTest(new Vector2(270, 480)));

        // Two windows: the later (higher layer order) covers the earlier, even though it sits deeper in the tree.
        var holder = ui.Add(new View("holder")).Stretch();
        var w1 = ui.Add(new Panel { OwnLayer = true, LayerOrder = 10, BlocksTouches = true, Name = "w1" }).Stretch();
        var w2 = holder.Add(new Panel { OwnLayer = true, LayerOrder = 20, BlocksTouches = true, Name = "w2" }).Place(0.5f, 0.5f, 300, 300);
        var inW2 = w2.Add(Btn("inW2")).Place(0.5f, 0.5f, 50, 50);
        ui.Step();
        Assert.Same(inW2, ui.Root.HitTest(new Vector2(270, 480)));
        // w2 covers x 120 to 420 and y 330 to 630, its button only y 455 to 505, so this point
        // hits the panel itself and (50, 50) falls through to w1.
        Assert.Same(w2, ui.Root.HitTest(new Vector2(270, 360)));
        Assert.Same(w1, ui.Root.HitTest(new Vector2(50, 50)));
        w2.Active = false;
        Assert.Same(w1, ui.Root.HitTest(new Vector2(270, 480)));
        Assert.Equal(new View[] { w1 }, ui.Root.LayerViews());
    }

    [Fact]
    public void Clipped_hidden_and_pass_through_views_are_not_hit()
    {
        var ui = new UiHarness();
        var mask = ui.Add(new Mask(cornerRadius: 50)).Place(0, 0, 100, 100);
        var inside = mask.Add(Btn("inside")).Place(0, 0, 300, 300);
        var under = ui.Add(Btn("under")).Place(0, 0, 500, 500);
        under.DrawOrder = -1;
        ui.Step();
        Assert.Same(inside, ui.Root.HitTest(new Vector2(50, 50)));
        Assert.Same(under, ui.Root.HitTest(new Vector2(150, 50))); // outside the mask
        // A radius of 50 turns the 100-wide mask into a circle, and (5, 5) is about 64 from its
        // centre.
        Assert.Same(under, ui.Root.HitTest(new Vector2(5, 5)));    // cut off by the rounded corner
        inside.Visible = false;
        Assert.Same(under, ui.Root.HitTest(new Vector2(50, 50)));
        inside.Visible = true;
        // Switching off the mask takes its child out of hit testing as well, although the child is
        // visible again.
        mask.HitTestEnabled = false;
        Assert.Same(under, ui.Root.HitTest(new Vector2(50, 50)));
    }
}
