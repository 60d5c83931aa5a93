using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Particles;

public enum ParticleShape
{
    /// <summary>A small spinning paper strip.</summary>
    Confetti,
    /// <summary>A four-pointed twinkle.</summary>
    Sparkle,
    /// <summary>The burst's <see cref="ParticleBurst.Icon"/>, upright, turning about its vertical axis (a coin, say).</summary>
    Icon,
    Circle,
    Star,
}

/// <summary>How one burst looks and moves. <see cref="Confetti"/> and <see cref="Sparkles"/> are ready-made.</summary>
public sealed record ParticleBurst
{
    public int Count { get; init; } = 40;
    public ParticleShape Shape { get; init; } = ParticleShape.Confetti;
    public SKColor[] Colors { get; init; } = { SKColors.White };

    /// <summary>The <see cref="Icons"/> name a <see cref="ParticleShape.Icon"/> particle draws.</summary>
    public string Icon { get; init; } = "star";

    /// <summary>Directions, in degrees clockwise from pointing right (-90 = up).</summary>
    public float AngleMin { get; init; }
    public float AngleMax { get; init; } = 360;
    public float SpeedMin { get; init; } = 200;
    public float SpeedMax { get; init; } = 600;

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity { get; init; } = 900;

    /// <summary>Share of the speed lost per second to the air.</summary>
    public float Drag { get; init; } = 0.8f;

    public float LifeMin { get; init; } = 1.0f;
    public float LifeMax { get; init; } = 2.0f;
    public float SizeMin { get; init; } = 8;
    public float SizeMax { get; init; } = 16;

    /// <summary>Largest spin, degrees per second either way.</summary>
    public float Spin { get; init; } = 540;

    /// <summary>Particles fade over the last part of their life.</summary>
    public bool FadeOut { get; init; } = true;

    /// <summary>Particles shrink to nothing over their life.</summary>
    public bool Shrink { get; init; }

    /// <summary>Start positions spread this far around the burst point.</summary>
    public float Spread { get; init; }

    public static ParticleBurst Confetti { get; } = new()
    {
        Count = 80,
        Shape = ParticleShape.Confetti,
        Colors = new[] { new SKColor(0xFF, 0x5E, 0x7E), new SKColor(0xFF, 0xC8, 0x3A), new SKColor(0x4C, 0xC3, 0x5E), new SKColor(0x3D, 0xA5, 0xF5), new SKColor(0xA8, 0x6B, 0xF2) },
        AngleMin = -150, AngleMax = -30, SpeedMin = 450, SpeedMax = 1000,
        Gravity = 1100, Drag = 1.6f, LifeMin = 1.6f, LifeMax = 2.6f, SizeMin = 9, SizeMax = 16, Spin = 720,
    };

    public static ParticleBurst Sparkles { get; } = new()
    {
        Count = 24,
        Shape = ParticleShape.Sparkle,
        Colors = new[] { SKColors.White, new SKColor(0xFF, 0xF1, 0x9E), new SKColor(0xFF, 0xD6, 0x4A) },
        SpeedMin = 60, SpeedMax = 260, Gravity = 0, Drag = 2.5f, LifeMin = 0.45f, LifeMax = 0.9f, SizeMin = 10, SizeMax = 22, Spin = 180, Shrink = true,
    };
}

/// <summary>
/// Short-lived effects: bursts of confetti, sparkles or icons from a point, moved every frame by
/// speed, drag and gravity, spinning and fading out. Points are in this view's coordinates (make it
/// fill the screen to burst anywhere). It never catches touches. <see cref="Seed"/> makes bursts
/// repeatable (tests, the screenshot tour).
/// </summary>
public class ParticleSystem : View
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Rotation;
        public float Spin;
        public float Age;
        public float Life;
        public float Size;
        public SKColor Color;
        public ParticleBurst Burst;
        public float Phase;
    }

    private readonly List<Particle> m_Particles = new();
    private Random m_Random = new(1234);

    public ParticleSystem(string? name = null) : base(name)
    {
        HitTestEnabled = false;
    }

    /// <summary>Most particles alive at once; a burst beyond it is cut short.</summary>
    public int MaxParticles { get; set; } = 1500;

    public int Seed { set => m_Random = new Random(value); }

    public int AliveCount => m_Particles.Count;

    public bool IsPlaying => m_Particles.Count > 0;

    /// <summary>Position of each living particle (tests).</summary>
    public IEnumerable<Vector2> Positions => m_Particles.Select(p => p.Position);

    /// <summary>Emits one burst at <paramref name="at"/>; <paramref name="count"/> overrides the burst's own.</summary>
    public void Burst(ParticleBurst burst, Vector2 at, int? count = null)
    {
        ArgumentNullException.ThrowIfNull(burst);
        var n = Math.Min(count ?? burst.Count, MaxParticles - m_Particles.Count);
        for (var i = 0; i < n; i++)
        {
            var angle = Range(burst.AngleMin, burst.AngleMax) * MathF.PI / 180f;
            var speed = Range(burst.SpeedMin, burst.SpeedMax);
            var offset = burst.Spread > 0 ? new Vector2(Range(-1, 1), Range(-1, 1)) * burst.Spread : Vector2.Zero;
            m_Particles.Add(new Particle
            {
                Position = at + offset,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Rotation = Range(0, 360),
                Spin = Range(-burst.Spin, burst.Spin),
                Life = Math.Max(0.05f, Range(burst.LifeMin, burst.LifeMax)),
                Size = Range(burst.SizeMin, burst.SizeMax),
                Color = burst.Colors.Length == 0 ? SKColors.White : burst.Colors[m_Random.Next(burst.Colors.Length)],
                Burst = burst,
                Phase = Range(0, MathF.PI * 2),
            });
        }
    }

    public void Clear() => m_Particles.Clear();

    private float Range(float min, float max) => min + (float)m_Random.NextDouble() * (max - min);

    protected internal override void OnUpdate(float deltaTime)
    {
        if (m_Particles.Count == 0 || !(deltaTime > 0)) return;
        deltaTime = Math.Min(deltaTime, 0.1f);
        for (var i = m_Particles.Count - 1; i >= 0; i--)
        {
            var p = m_Particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                m_Particles.RemoveAt(i);
                continue;
            }
            p.Velocity *= MathF.Max(0, 1 - p.Burst.Drag * deltaTime);
            p.Velocity.Y += p.Burst.Gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.Spin * deltaTime;
            m_Particles[i] = p;
        }
    }

    /// <summary>Around the living particles (drawn again every frame while any live).</summary>
    public override SKRect PaintBounds
    {
        get
        {
            if (m_Particles.Count == 0) return SKRect.Empty;
            var area = SKRect.Empty;
            foreach (var p in m_Particles)
            {
                var r = new SKRect(p.Position.X - p.Size, p.Position.Y - p.Size, p.Position.X + p.Size, p.Position.Y + p.Size);
                if (area.IsEmpty) area = r;
                else area.Union(r);
            }
            return Grown(area, 2);
        }
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        if (m_Particles.Count == 0) return;
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var p in m_Particles)
        {
            var t = p.Age / p.Life;
            var alpha = p.Burst.FadeOut && t > 0.7f ? (1 - t) / 0.3f : 1f;
            var size = p.Burst.Shrink ? p.Size * (1 - t) : p.Size;
            if (alpha <= 0 || size <= 0.2f) continue;
            canvas.Save();
            canvas.Translate(p.Position.X, p.Position.Y);
            canvas.RotateDegrees(p.Rotation);
            paint.Color = p.Color.WithAlpha((byte)(p.Color.Alpha * alpha));
            switch (p.Burst.Shape)
            {
                case ParticleShape.Confetti:
                    // The strip turns over as it flutters: its width swings.
                    var w = size * (0.35f + 0.65f * MathF.Abs(MathF.Sin(p.Phase + p.Age * 9)));
                    canvas.DrawRect(-w / 2, -size * 0.3f, w, size * 0.6f, paint);
                    break;
                case ParticleShape.Sparkle:
                    using (var path = Shapes.StarPath(SKPoint.Empty, size / 2, size / 9, 4)) canvas.DrawPath(path, paint);
                    break;
                case ParticleShape.Icon:
                    // The icon stays upright and turns about its vertical axis.
                    canvas.RotateDegrees(-p.Rotation);
                    canvas.Scale(MathF.Abs(MathF.Cos(p.Phase + p.Age * 6)) * 0.7f + 0.3f, 1);
                    Icons.Draw(canvas, p.Burst.Icon, SKRect.Create(-size / 2, -size / 2, size, size), paint.Color);
                    break;
                case ParticleShape.Star:
                    using (var path = Shapes.StarPath(SKPoint.Empty, size / 2, size / 4.5f)) canvas.DrawPath(path, paint);
                    break;
                default:
                    canvas.DrawCircle(0, 0, size / 2, paint);
                    break;
            }
            canvas.Restore();
        }
    }
}
