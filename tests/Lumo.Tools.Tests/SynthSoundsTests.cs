/*
 * Tests the sound synthesiser and the screenshot checker. The sound tests render the whole set
 * once through a class fixture, then read the WAV files back to check format, length, level and
 * loop seams, and compare them with the committed sounds. The argument and random source tests
 * need no render. The screenshot tests draw small PNGs with Skia, run the checker on them and
 * expect 0 for a pass, 1 for a picture that fails and 2 for input that cannot be compared or
 * found.
 */
using Lumo.Engine.Audio;
using Lumo.Game.Common;
using Lumo.Tools.Commands;
using Lumo.Tools.Sound;
using SkiaSharp;

namespace Lumo.Tools.Tests;

public class SynthSoundsTests
{
    /// <summary>One run of the whole command into a temporary folder, shared by the tests below.</summary>
    public sealed class Rendered : IDisposable
    {
        internal TempDir Dir { get; } = new();
        public int Code { get; }
        public string Out { get; }

        /// <summary>
        /// Nothing is asserted here; a failed run shows up as a non-zero Code in the first test
        /// that looks at it.
        /// </summary>
        public Rendered()
        {
            var stdout = new StringWriter();
            Code = SynthSoundsCommand.Run(["--out", Dir.Path], stdout, new StringWriter());
            Out = stdout.ToString();
        }

        public void Dispose() => Dir.Dispose();
    }

    /// <summary>
    /// xUnit makes a new instance for each test but one Rendered for the class, and disposes it
    /// after the last test. The tests must therefore only read the folder.
    /// </summary>
    public class Output : IClassFixture<Rendered>
    {
        private readonly Rendered m_Run;

        public Output(Rendered run) => m_Run = run;

        /// <summary>
        /// The names come from the command's item list and not from the folder, so an item that was
        /// never written fails when it is read. The sequence is lazy and reads the files again on
        /// each enumeration.
        /// </summary>
        private IEnumerable<(string Relative, WavFile Wav)> Files() =>
            SynthSoundsCommand.Items().Select(i => (i.RelativePath, WavFile.Read(Path.Combine(m_Run.Dir.Path, i.RelativePath))));

        [Fact]
        public void Every_event_has_takes_and_every_file_is_well_formed_16_bit_mono()
        {
            Assert.Equal(0, m_Run.Code);
            // A new member of GameSoundEvent fails here until it has at least a first take.
            foreach (var ev in Enum.GetValues<GameSoundEvent>())
                Assert.True(File.Exists(Path.Combine(m_Run.Dir.Path, "sfx", $"{ev}_1.wav")), $"no take for {ev}");

            foreach (var (relative, wav) in Files())
            {
                var music = relative.StartsWith("music/", StringComparison.Ordinal);
                Assert.Equal(1, wav.Channels);
                Assert.Equal(music ? 22050 : 44100, wav.SampleRate);
                if (music) Assert.InRange(wav.DurationSeconds, 20, 40);
                else Assert.InRange(wav.DurationSeconds, 0.03, 3.0);
                // Widening to int matters: Math.Abs throws on a 16-bit -32768, which has no
                // positive counterpart. The peak must then lie between 3276 and about 29490.
                var peak = wav.Samples.Max(s => Math.Abs((int)s));
                // Audible, never clipped, and no DC offset (it would thump on start and stop).
                Assert.InRange(peak, 32767 / 10, 32767 * 0.9);
                Assert.InRange(wav.Samples.Average(s => (double)s), -200, 200);
                // An effect that starts or ends far from zero would click, so its outer samples
                // stay within 400, about 1.2 percent of full scale. Music is left out because it
                // loops, and its join has a test of its own.
                if (!music)
                {
                    Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 400);
                    Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 400);
                }
            }
            Assert.Contains("wrote " + SynthSoundsCommand.Items().Count + " files", m_Run.Out);
        }

        [Fact]
        public void A_second_render_gives_the_same_bytes_and_the_shipped_sounds_are_this_output()
        {
            var shipped = Path.Combine(TestFiles.RepoRoot, "content", "sounds");
            // Only the effects are rendered a second time; music is compared just with the
            // committed files below.
            foreach (var item in SynthSoundsCommand.Items().Where(i => i.RelativePath.StartsWith("sfx/", StringComparison.Ordinal)))
                Assert.Equal(File.ReadAllBytes(Path.Combine(m_Run.Dir.Path, item.RelativePath)), item.Render().ToWav().ToBytes());
            // Comparing spans yields a plain bool, so a failure can name the file and the remedy
            // instead of printing bytes.
            foreach (var item in SynthSoundsCommand.Items())
                Assert.True(File.ReadAllBytes(Path.Combine(m_Run.Dir.Path, item.RelativePath)).AsSpan()
                        .SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, item.RelativePath))),
                    $"content/sounds/{item.RelativePath} differs from the tool's output: run synth-sounds again and commit");
        }

        [Fact]
        public void Music_loops_have_no_seam()
        {
            foreach (var (relative, wav) in Files().Where(f => f.Relative.StartsWith("music/", StringComparison.Ordinal)))
            {
                var s = wav.Samples;
                // The jump from the last sample to the first is no bigger than the track's ordinary steps.
                var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(x => x).ToList();
                // The limit is the 99.9th percentile and not the maximum, so that a few sharp
                // attacks cannot excuse an audible seam. A 20-second track at 22050 Hz has 440999
                // steps; the limit is the one at index 440558, with 440 ranked above it.
                var p999 = steps[(int)(steps.Count * 0.999)];
                Assert.True(Math.Abs(s[0] - s[^1]) <= p999, $"{relative}: seam {Math.Abs(s[0] - s[^1])} > {p999}");
            }
        }
    }

    [Theory]
    [InlineData(new[] { "--out" }, "--out needs a folder")]
    [InlineData(new[] { "--loud" }, "unknown option for synth-sounds: --loud")]
    public void Bad_arguments_exit_two(string[] args, string message)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, SynthSoundsCommand.Run(args, new StringWriter(), stderr));
        Assert.Contains(message, stderr.ToString());
    }

    [Fact]
    public void The_synth_random_source_is_fixed_by_its_seed()
    {
        var a = new SynthRandom("Coin_1");
        var b = new SynthRandom("Coin_1");
        var c = new SynthRandom("Coin_2");
        // ToList draws the eight values once. A lazy sequence would pull new numbers from the
        // source on the second comparison below.
        var first = Enumerable.Range(0, 8).Select(_ => a.NextULong()).ToList();
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => b.NextULong()));
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => c.NextULong()));
        // This carries on with the same source after its first eight draws and checks that 1
        // itself is not returned.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.NextDouble()), d => Assert.InRange(d, 0, 0.9999999999));
    }
}

/// <summary>
/// The test pictures are 120 by 200 pixels and the checker reports regions of 40 by 40, which gives
/// 3 columns by 5 rows, the 15 regions named in the expected texts.
/// </summary>
public class CheckScreenshotTests
{
    private static string Png(TempDir dir, string name, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(120, 200);
        // The canvas is disposed before the bitmap is encoded, so that the drawing is complete by
        // then.
        using (var canvas = new SKCanvas(bitmap)) draw(canvas);
        var path = dir.File(name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    private static void Sky(SKCanvas c)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 200),
            [new SKColor(0x3A, 0x1F, 0x7A), new SKColor(0x12, 0x6E, 0x9C)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, 120, 200, paint);
    }

    /// <summary>A small screen: a sky and a white circle in the middle.</summary>
    private static void Screen(SKCanvas c)
    {
        Sky(c);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(60, 100, 30, white);
    }

    /// <summary>
    /// Each alteration is drawn over a finished screen, so passing Sky paints out the circle.
    /// Region 40,80 lies wholly inside that circle: its corners are about 28 pixels from the centre
    /// and the radius is 30. The orange patch spans 85 to 115 across and 165 to 195 down, inside
    /// region 80,160. The tint has alpha 6 of 255, about 2 percent, and must still pass.
    /// </summary>
    public static TheoryData<string, Action<SKCanvas>, int, string> Likenesses => new()
    {
        { "the same screen", c => { }, 0, "15 of 15 regions like" },
        { "a faint tint all over", c => { using var p = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 6) }; c.DrawRect(0, 0, 120, 200, p); }, 0, "15 of 15 regions like" },
        { "the circle missing", Sky, 1, "unlike at 40,80 40x40" },
        { "a patch drawn on the sky", c => { using var p = new SKPaint { Color = SKColors.Orange }; c.DrawRect(85, 165, 30, 30, p); }, 1, "unlike at 80,160 40x40" },
    };

    [Theory]
    [MemberData(nameof(Likenesses))]
    public void A_screenshot_is_compared_region_by_region_with_its_reference(string change, Action<SKCanvas> alter, int code, string told)
    {
        using var dir = new TempDir();
        var reference = Png(dir, "reference.png", Screen);
        var shot = Png(dir, "shot.png", c => { Screen(c); alter(c); });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, CheckScreenshotCommand.Run([shot, "--like", reference], stdout, stderr));
        Assert.Contains(told, stdout.ToString());
        // The case name serves only as the failure message. A failing picture must not also claim
        // that all regions match.
        Assert.True(code == 0 || !stdout.ToString().Contains("15 of 15"), change);
    }

    [Fact]
    public void A_reference_of_another_size_or_none_is_an_error()
    {
        using var dir = new TempDir();
        var shot = Png(dir, "shot.png", Screen);
        // Half the size in both directions: the checker must refuse it and tell its size, not
        // scale it to fit.
        using (var small = new SKBitmap(60, 100))
        {
            using (var canvas = new SKCanvas(small)) canvas.Clear(SKColors.Navy);
            using var data = small.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(dir.File("small.png"), data.ToArray());
        }
        var stderr = new StringWriter();
        Assert.Equal(2, CheckScreenshotCommand.Run([shot, "--like", dir.File("small.png")], new StringWriter(), stderr));
        Assert.Contains("is 60x100", stderr.ToString());
        Assert.Equal(2, CheckScreenshotCommand.Run([shot, "--like", dir.File("absent.png")], new StringWriter(), new StringWriter()));
        // With no path after the option the command must stop and not fall back to the plain
        // check.
        Assert.Equal(2, CheckScreenshotCommand.Run([shot, "--like"], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void Blank_and_drawn_screens_are_told_apart()
    {
        using var dir = new TempDir();
        var black = Png(dir, "black.png", c => c.Clear(SKColors.Black));
        var flat = Png(dir, "flat.png", c => c.Clear(new SKColor(0x30, 0x20, 0x60)));
        var drawn = Png(dir, "drawn.png", Screen);
        var notPng = dir.Write("text.png", "hello");

        (int, string) Check(string path)
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // Tuple elements are evaluated left to right, so the command has finished before the
            // writers are read. Both streams are joined because the callers do not care which one
            // carries the reason.
            return (CheckScreenshotCommand.Run([path], stdout, stderr), stdout + "" + stderr);
        }

        Assert.Equal(1, Check(black).Item1);
        // One even colour counts as blank whatever the colour is, so testing for black alone would
        // not be enough.
        Assert.Equal(1, Check(flat).Item1);
        Assert.Equal(0, Check(drawn).Item1);
        Assert.Contains("not a readable picture", Check(notPng).Item2);
        Assert.Equal(2, Check(dir.File("absent.png")).Item1);
    }
}
