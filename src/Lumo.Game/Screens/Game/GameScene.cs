using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Timing;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Online;
using Lumo.Game.Screens.Tutorials;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The "GameScene" screen: the night-sky background, the playing surface (<see cref="GameViewImp"/>),
/// the HUD and dialogs (<see cref="GameUI"/>) and the puzzle controller, built from the context in
/// <see cref="LevelContext"/>. Without a game context the controller sends the player back to the menu.
/// </summary>
public sealed class GameScene : UIScene, ITutorialScreen
{
    /// <summary>The length of the layout's "1.2 units" (a 9:16 screen 5.625 units wide is 540 logical units).</summary>
    public const float UnitLength = 540f / 5.625f;

    public GameViewImp View { get; private set; } = null!;
    public GameController Controller { get; private set; } = null!;
    public GameUI UI { get; private set; } = null!;

    /// <summary>The overlay of an online match (hidden offline).</summary>
    public OnlineGameView Online { get; private set; } = null!;
    private GameViewSoundReporter? m_Sounds;
    private readonly CachedPainting m_Background = new(DrawBackground);

    /// <summary>The first-visit lessons of the offline game.</summary>
    public TutorialManager? Tutorials { get; private set; }

    /// <summary>Above the wheel and the HUD, below the windows: the tutorials' guiding hand.</summary>
    public View PointerLayer { get; private set; } = null!;

    public IReadOnlyList<(string Letter, Vector2 Center)> LetterViews =>
        View.LetterViews.Select(v => (v.Character.ToString(), PointerLayer.RootToLocal(v.RootCenter))).ToList();

    public Vector2 HintButtonPosition => PointerLayer.RootToLocal(UI.HintButtonPosition);
    public float PointerUnit => 1.2f * UnitLength;
    public YesNoDialog YesNoDialog => UI.m_YesNoDialog;
    Lumo.Engine.Tasks.TaskScheduler ITutorialScreen.Tasks => Tasks;
    public void OnMenuClicked() => UI.OnMenuClicked();

    /// <summary>Unknown offline: no player profile is loaded on this screen.</summary>
    public bool? HasPlayedOnline => null;

    /// <summary>True when the scene found a game to show (false: it is going back to the menu).</summary>
    public bool HasGame { get; private set; }

    public override SKColor ClearColor => Theme.SkyTop;

    private readonly IOnlinePlay m_OnlinePlay;

    /// <summary>The game screen of a build without a game server.</summary>
    public GameScene() : this(OfflinePlay.Instance) { }

    /// <summary>The game screen whose matches are played through <paramref name="onlinePlay"/> (the game's start-up hands it over).</summary>
    public GameScene(IOnlinePlay onlinePlay)
    {
        ArgumentNullException.ThrowIfNull(onlinePlay);
        m_OnlinePlay = onlinePlay;
    }

    public static void Register() => Lumo.Engine.Scenes.SceneManager.Register(LevelManager.GameScene, () => new GameScene());

    protected override void Build()
    {
        var background = Root.Add(new Drawn(m_Background.Draw, "Background") { HitTestEnabled = false, RepaintEveryFrame = false, ClipExact = true });
        background.Stretch();
        View = new GameViewImp();
        Root.AddChild(View.Root);
        Controller = new GameController(View, m_OnlinePlay);
        // The match controller is made in Awake and hands the match to its overlay at once.
        Online = new OnlineGameView(Root, Tasks);
        Controller.OnlineView = Online;
        Controller.Awake();
        if (Controller.GameContext == null) return;
        HasGame = true;
        UI = new GameUI(this, Controller, View);
        Online.Setup(Controller, UI);
        PointerLayer = Root.Add(new View("PointerLayer") { HitTestEnabled = false });
        PointerLayer.Stretch();
        // The HUD's windows are drawn on their own layers, above the pointer layer.
        m_Sounds = new GameViewSoundReporter(View);
        Controller.Start();
        UI.Start();
        Tutorials = new TutorialManager(this);
        Tutorials.Start();
    }

    public override void Update()
    {
        if (HasGame)
        {
            View.Update();
            UI.Update(FrameClock.DeltaTime);
            Online.Update();
        }
        base.Update();
    }

    protected override void OnBackKey()
    {
        if (HasGame) UI.OnBackKey();
    }

    public override void Unload()
    {
        if (HasGame)
        {
            Tutorials?.OnDestroy();
            UI.Detach();
            Online.Detach();
            m_Sounds?.Detach();
            View.Destroy();
        }
        Controller?.OnDestroy();
        m_Background.Dispose();
        base.Unload();
    }

    private static void DrawBackground(SKCanvas canvas, SKRect b)
    {
        Shapes.RoundRect(canvas, b, 0, Theme.Sky);
        Shapes.Glow(canvas, new SKPoint(b.Width * 0.15f, b.Height * 0.12f), b.Width * 0.55f, new SKColor(0xB0, 0x7C, 0xFF, 0x38));
        Shapes.Glow(canvas, new SKPoint(b.Width * 0.9f, b.Height * 0.45f), b.Width * 0.5f, new SKColor(0x5C, 0xB8, 0xFF, 0x28));
        Shapes.Glow(canvas, new SKPoint(b.Width * 0.5f, b.Height * 0.82f), b.Width * 0.7f, new SKColor(0xFF, 0xC8, 0x4A, 0x1C));
        // A few faint stars.
        var random = new Random(5);
        for (var i = 0; i < 40; i++)
        {
            var p = new SKPoint(random.NextSingle() * b.Width, random.NextSingle() * b.Height * 0.7f);
            var r = 0.8f + random.NextSingle() * 1.6f;
            Shapes.Circle(canvas, p, r, new SKColor(0xFF, 0xFF, 0xFF, (byte)(40 + random.Next(80))));
        }
    }
}
