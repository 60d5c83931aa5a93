using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Engine.Timing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Windows;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>
/// A scene drawn as a view tree. The scene owns its <see cref="Root"/>: each frame it updates the tree;
/// the host lays it out once (after the frame's tasks and tweens moved things), feeds input to
/// <see cref="Root"/> and draws it with <see cref="Render"/>.
/// The back key (Escape) first goes to the topmost open window (which usually closes), then to
/// <see cref="OnBackKey"/> when no window took it.
/// </summary>
public abstract class UIScene : Scene
{
    /// <summary>The pixel size new scenes start with; the host sets it to the window's size.</summary>
    public static (int Width, int Height) ScreenPixelSize { get; set; } = (540, 960);

    protected UIScene()
    {
        Root.SetScreenSize(ScreenPixelSize.Width, ScreenPixelSize.Height);
    }

    public UIRoot Root { get; } = new();

    /// <summary>The colour behind everything.</summary>
    public virtual SKColor ClearColor => Theme.SkyTop;

    public override void Load()
    {
        Root.KeyDown += OnKeyDown;
        Build();
        Root.Layout();
    }

    /// <summary>Creates the scene's views.</summary>
    protected abstract void Build();

    public override void Unload()
    {
        Root.KeyDown -= OnKeyDown;
        Root.CancelAllPointers();
        foreach (var dialog in Windows.OfType<OKDialog>()) OKDialog.ForgetInstance(dialog);
    }

    // A host showing this tree lays it out after tweens and tasks ran; laying it out here too cost a
    // second walk of the tree every frame and showed nothing (views read their places from the last
    // layout). A tree no host shows (a host without scene views) is laid out here.
    public override void Update()
    {
        Root.Update(FrameClock.DeltaTime);
        if (!ReferenceEquals(GameHost.Current?.ActiveRoot, Root)) Root.Layout();
    }

    /// <summary>Every window of the scene.</summary>
    public IEnumerable<WindowBase> Windows => Root.Descendants().OfType<WindowBase>();

    /// <summary>The open window drawn on top, or null.</summary>
    public WindowBase? TopWindow => Windows.Where(w => w.IsOpen && w.ActiveInHierarchy).MaxBy(w => w.OwnLayer ? w.LayerOrder : int.MinValue);

    private void OnKeyDown(KeyEvent e)
    {
        // The back key and Enter act once per press: a held key does not close, reopen or confirm again and again.
        if (e.IsRepeat && e.Key is Key.Escape or Key.Enter)
        {
            e.Handled = true;
            return;
        }
        switch (e.Key)
        {
            case Key.Escape:
                e.Handled = true;
                HandleBackKey();
                break;
            case Key.Enter when TopWindow is { } top:
                // Enter belongs to the top window while one is open (it may confirm a message).
                e.Handled = true;
                try { top.OnSubmitKey(); }
                catch (Exception ex) { Log.Error($"[{Name}] enter key failed: {ex}"); }
                break;
        }
    }

    /// <summary>What the back key does: the top window's back action, else <see cref="OnBackKey"/>.</summary>
    public void HandleBackKey()
    {
        try
        {
            if (TopWindow is { } top && top.OnBackKey()) return;
            OnBackKey();
        }
        catch (Exception ex)
        {
            Log.Error($"[{Name}] back key failed: {ex}");
        }
    }

    /// <summary>The back key with no window open.</summary>
    protected virtual void OnBackKey() { }

    /// <summary>Lays out and draws the scene onto <paramref name="canvas"/> at the root's pixel size.</summary>
    public void Render(SKCanvas canvas)
    {
        Root.Layout();
        Renderer.Draw(canvas, Root, ClearColor);
    }

    /// <summary>Draws the current frame into a PNG file.</summary>
    public void SavePng(string path)
    {
        using var surface = new FrameSurface(Root.PixelWidth, Root.PixelHeight);
        Render(surface.Canvas);
        surface.SavePng(path);
    }

    /// <summary>A tap (press and release) at a point in logical units, through real hit testing.</summary>
    public void Tap(Vector2 point, int pointerId = 0)
    {
        Root.Layout();
        Root.DispatchPointer(PointerPhase.Down, point, pointerId);
        Root.DispatchPointer(PointerPhase.Up, point, pointerId);
    }

    /// <summary>A tap on the middle of <paramref name="view"/>.</summary>
    public void Tap(View view)
    {
        Root.Layout();
        Tap(view.LocalToRoot(new Vector2(view.Width / 2, view.Height / 2)));
    }

    public void PressKey(Key key)
    {
        Root.DispatchKey(new KeyEvent(key, true));
        Root.DispatchKey(new KeyEvent(key, false));
    }
}
