using Lumo.Engine.Hosting;
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Tests.Screens;

/// <summary>Draws a bar empty and at a share, its label hidden, and compares the filled run of its middle row with the share.</summary>
public static class BarChecks
{
    /// <summary>Shares a bar is drawn at: empty, the smallest ones (well under a tenth), half and full.</summary>
    public static TheoryData<float> Shares => new() { 0f, 0.01f, 0.07f, 0.5f, 1f };

    public static void AssertFillsFromTheRight(UIScene scene, ProgressBar bar, float share, HeadlessHost host)
    {
        foreach (var label in bar.Children) label.Visible = false;
        bar.Fraction = 0;
        host.RunFrame();
        using var empty = ScenePicture.Of(scene);
        bar.Fraction = share;
        host.RunFrame();
        using var filled = ScenePicture.Of(scene);
        var run = filled.FilledRun(bar, empty);
        if (share == 0)
        {
            Assert.Null(run);
            return;
        }
        Assert.NotNull(run);
        var (left, right, inside) = run.Value;
        Assert.InRange(right, inside.Right - 2, inside.Right + 2);
        var expected = share * inside.Width;
        Assert.True(Math.Abs(right - left - expected) <= 2, $"a fill of {share:P0} reaches {right - left} pixels from the right of a {inside.Width}-pixel bar; {expected:0.0} expected");
    }
}
