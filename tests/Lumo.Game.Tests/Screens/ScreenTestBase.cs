using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Storage;

namespace Lumo.Game.Tests.Screens;

/// <summary>
/// A fresh process for every screen test: the temporary profile of <see cref="StoreTestBase"/>, a
/// headless host whose clock the test moves frame by frame, a sound manager that records the
/// effects asked for, and the shipped content.
/// </summary>
public abstract class ScreenTestBase : StoreTestBase
{
    protected ScreenTestBase()
    {
        GameHost.ResetEngineState();
        GameSoundManager.Instance = Sounds = new RecordingSound();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; private set; }
    protected RecordingSound Sounds { get; }

    /// <summary>Registers <paramref name="factory"/> as the scene <paramref name="name"/>, switches to it and runs its first frames.</summary>
    protected T Show<T>(string name, Func<T> factory, int frames = 3) where T : UIScene
    {
        SceneManager.Register(name, factory);
        SceneManager.LoadScene(name);
        Host.RunFrames(frames);
        return (T)SceneManager.ActiveScene!;
    }

    /// <summary>Lets open and close animations finish.</summary>
    protected void Settle(float seconds = 1f) => Host.RunFor(seconds);

    /// <summary>Quits the game as a player does (the stores are flushed) and starts a new process on the same profile.</summary>
    protected void QuitAndRestart()
    {
        Host.Shutdown();
        GameHost.ResetEngineState();
        Restart();
        Host = new HeadlessHost();
    }

    /// <summary>
    /// Draws the scene to "{name}.png" (in LUMO_SCREENSHOT_DIR when set, to look at; else in the
    /// profile folder) and checks the picture is not blank: a frame of one colour means nothing was drawn.
    /// </summary>
    protected string Shoot(UIScene scene, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMO_SCREENSHOT_DIR") is { Length: > 0 } d ? d : DataDir;
        var path = Path.Combine(dir, name + ".png");
        scene.SavePng(path);
        using var bitmap = SkiaSharp.SKBitmap.Decode(path);
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 16)
            for (var x = 0; x < bitmap.Width; x += 16)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 20, $"{name}.png looks blank ({colours.Count} colours)");
        return path;
    }

    protected override void TearDown()
    {
        Host.Shutdown();
        GameHost.ResetEngineState();
    }
}

/// <summary>The silent sound manager that also remembers which effects were asked for.</summary>
public sealed class RecordingSound : GameSoundManager
{
    public List<GameSoundEvent> Played { get; } = new();

    public override void PlaySFX(GameSoundEvent name) => Played.Add(name);
}
