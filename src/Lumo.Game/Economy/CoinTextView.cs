using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Scenes;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Economy;

/// <summary>
/// A coin counter: a gold pill with a coin and the balance. A gain with <see cref="coinParticle"/>
/// waits <see cref="DelayForAnimation"/>, sends a burst of coins from <see cref="CoinSourcePos"/> to the
/// counter and counts up only when the first coin arrives; a gain without a burst plays the coin
/// sound and counts up at once; a loss counts down at once, silently. Counting takes <see cref="interval"/> s.
/// </summary>
[RepaintTracked]
public partial class CoinText : View
{
    private readonly Label m_Text;
    private Tween? m_Count;
    private bool m_Subscribed;
    private readonly Action<safeInt> m_OnCoinChanged;

    public CoinText(bool autoUpdate = true, bool withBurst = true, string? name = null) : base(name ?? "CoinText")
    {
        AutoUpdate = autoUpdate;
        coinParticle = withBurst;
        m_OnCoinChanged = c => OnCoinChanged(c);
        Icon = Add(new IconView("coin", GameCoinColor, "CoinIcon"));
        m_Text = Add(new Label("", 26, SKColors.White, "Text") { Weight = FontWeight.Bold, Align = TextAlign.Center, ShadowColor = new SKColor(0, 0, 0, 0x60) });
        Size = new Vector2(150, 50);
        LayoutParts();
        currentCoins = PlayerResources.Coins;
        ShowNumber(currentCoins);
        if (AutoUpdate) Subscribe();
    }

    public static readonly SKColor GameCoinColor = new(0xFF, 0xC2, 0x2E);

    /// <summary>The number shown when no count-up runs.</summary>
    public int currentCoins { get; private set; }

    public bool AutoUpdate { get; }

    /// <summary>Seconds of a count-up.</summary>
    public float interval { get; set; } = 0.8f;

    /// <summary>Whether gains send a coin burst to the counter.</summary>
    public bool coinParticle { get; set; }

    /// <summary>Where the coins fly; the counter's coin when null.</summary>
    public View? m_ParticleDestination { get; set; }

    public IconView Icon { get; }
    public Label NumberText => m_Text;

    /// <summary>The number on screen now (it moves during a count).</summary>
    public string ShownText => m_Text.Text;

    /// <summary>The burst flying now, if any.</summary>
    public CoinFlight? Flight { get; private set; }

    private void LayoutParts()
    {
        Icon.Place(0f, 0.5f, 46, 46, -6, 0);
        m_Text.Stretch(42, 0, 12, 0);
    }

    private void Subscribe()
    {
        if (m_Subscribed) return;
        PlayerResources.OnCoinChanged += m_OnCoinChanged;
        m_Subscribed = true;
    }

    /// <summary>Stops following the balance (the counter's screen is going away).</summary>
    public void Detach()
    {
        if (m_Subscribed) PlayerResources.OnCoinChanged -= m_OnCoinChanged;
        m_Subscribed = false;
        m_Count?.Kill();
        Tasks.CancelOwner(this);
        Flight?.RemoveFromParent();
        Flight = null;
    }

    private static TaskScheduler Tasks => SceneManager.ActiveScene?.Tasks ?? TaskScheduler.Main;

    public void OnCoinChanged(int coins)
    {
        if (currentCoins < coins && coinParticle)
        {
            var delay = DelayForAnimation;
            DelayForAnimation = 0f;
            Tasks.Start(TaskScheduler.Delay(delay, StartBurst), this);
            return;
        }
        if (currentCoins < coins) GameSoundManager.Instance.PlaySFX(GameSoundEvent.Coin);
        SetCoins(coins);
    }

    private void StartBurst()
    {
        if (Root is not { } root) return; // the counter is gone
        var source = new Vector2(CoinSourcePos.X, CoinSourcePos.Y);
        var destinationView = m_ParticleDestination ?? Icon;
        var destination = destinationView.LocalToRoot(new Vector2(destinationView.Width / 2, destinationView.Height / 2));
        Flight?.RemoveFromParent();
        var flight = new CoinFlight(source, destination)
        {
            OnReached = () =>
            {
                GameSoundManager.Instance.PlaySFX(GameSoundEvent.Coin);
                SetCoins(PlayerResources.Coins);
            },
        };
        root.AddChild(flight);
        Flight = flight;
        CoinSourcePos = Vector3.Zero;
    }

    /// <summary>Counts the shown number from <see cref="currentCoins"/> to <paramref name="target"/>.</summary>
    public void SetCoins(int target)
    {
        m_Count?.Kill();
        // A count that was still running goes on from the number on screen, not back from its start.
        var from = m_Shown;
        m_Count = ViewTweens.Play(Tween.Count(from, target, interval, ShowNumber).SetTarget(m_Text).OnComplete(() => currentCoins = target));
    }

    private int m_Shown;

    private void ShowNumber(int n)
    {
        m_Shown = n;
        m_Text.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The pill's soft shadow.
    public override SKRect PaintBounds => Grown(Bounds, 20);

    // The pill is kept as a bitmap (its shadow is a blur) while its size stays.
    private readonly RasterCache m_Face = new();

    protected override bool DefaultClipExact => true;

    protected override void OnDraw(SKCanvas canvas)
    {
        var bounds = Bounds;
        m_Face.Draw(canvas, bounds, 18, bounds, c => PaintPill(c, bounds));
    }

    private static void PaintPill(SKCanvas canvas, SKRect bounds)
    {
        var r = bounds.Height / 2;
        var pill = new SKRect(10, 4, bounds.Width, bounds.Height - 4);
        Shapes.Shadow(canvas, pill, r, new SKColor(0, 0, 0, 0x50), 8, 0, 3);
        Shapes.RoundRect(canvas, pill, r, Fill.Linear(new SKColor(0x2A, 0x1A, 0x5C, 0xE0), new SKColor(0x1A, 0x10, 0x40, 0xE0)));
        Shapes.StrokeRoundRect(canvas, pill, r, new SKColor(0xFF, 0xC8, 0x4A, 0x90), 2);
    }
}

/// <summary>
/// A burst of coins flying to a counter: the coins spring out of the source, and after
/// <see cref="delay"/> seconds each moves every frame a fraction <see cref="speed"/> × frame time of
/// the way to the destination. The first coin within <see cref="ReachDistance"/> raises
/// <see cref="OnReached"/> (once); coins vanish as they arrive. Drawn above every window.
/// </summary>
public sealed class CoinFlight : View
{
    public const int CoinCount = 12;
    public const float ReachDistance = 5f;

    private sealed class Coin
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public bool Gone;
    }

    private readonly List<Coin> m_Coins = new();

    public CoinFlight(Vector2 source, Vector2 destination, int count = CoinCount, int seed = 7) : base("CoinFlight")
    {
        Source = source;
        Destination = destination;
        this.Stretch();
        HitTestEnabled = false;
        OwnLayer = true;
        LayerOrder = int.MaxValue - 1;
        var random = new Random(seed);
        for (var i = 0; i < Math.Clamp(count, 1, 100); i++)
        {
            var a = random.NextSingle() * MathF.PI * 2;
            var s = 140 + random.NextSingle() * 220;
            m_Coins.Add(new Coin { Position = source, Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s, Age = -i * 0.02f });
        }
    }

    public Vector2 Source { get; }
    public Vector2 Destination { get; }
    public float speed { get; set; } = 10f;
    public float delay { get; set; } = 0.3f;
    public Action? OnReached { get; set; }
    public bool reached { get; private set; }
    public int Remaining => m_Coins.Count(c => !c.Gone);

    protected override void OnUpdate(float deltaTime)
    {
        foreach (var coin in m_Coins)
        {
            if (coin.Gone) continue;
            coin.Age += deltaTime;
            if (coin.Age < delay)
            {
                if (coin.Age > 0)
                {
                    coin.Position += coin.Velocity * deltaTime;
                    coin.Velocity *= MathF.Max(0, 1 - 4 * deltaTime);
                }
                continue;
            }
            coin.Position = Vector2.Lerp(coin.Position, Destination, Math.Clamp(speed * deltaTime, 0, 1));
            if (Vector2.Distance(coin.Position, Destination) > ReachDistance) continue;
            coin.Gone = true;
            if (reached) continue;
            reached = true;
            try { OnReached?.Invoke(); }
            catch (Exception ex) { Log.Error($"[CoinText] coin arrival failed: {ex}"); }
        }
        if (m_Coins.All(c => c.Gone)) RemoveFromParent();
    }

    // Only where coins are (the view covers the screen); drawn again every frame while they fly.
    public override SKRect PaintBounds
    {
        get
        {
            var area = SKRect.Empty;
            foreach (var coin in m_Coins)
            {
                if (coin.Gone || coin.Age < 0) continue;
                var p = RootToLocal(coin.Position);
                var r = new SKRect(p.X - 17, p.Y - 17, p.X + 17, p.Y + 17);
                if (area.IsEmpty) area = r;
                else area.Union(r);
            }
            return area;
        }
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        foreach (var coin in m_Coins)
        {
            if (coin.Gone || coin.Age < 0) continue;
            var p = RootToLocal(coin.Position);
            Icons.Draw(canvas, "coin", new SKRect(p.X - 15, p.Y - 15, p.X + 15, p.Y + 15), CoinText.GameCoinColor);
        }
    }
}
