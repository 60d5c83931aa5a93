using System.Collections.Concurrent;
using Lumo.Engine.Audio;
using Lumo.Tools.Sound;

namespace Lumo.Tools.Commands;

/// <summary>
/// synth-sounds: renders the game's sound effects and music loops from code into WAV files
/// (16-bit mono; effects at 44.1 kHz, music at 22.05 kHz). The same run always writes the same bytes.
/// Layout: sfx/{GameSoundEvent}_{n}.wav and music/{context}_{n}.wav under the output folder.
/// </summary>
internal static class SynthSoundsCommand
{
    public const string USAGE = "synth-sounds [--out DIR]";
    public const string SFX_FOLDER = "sfx";
    public const string MUSIC_FOLDER = "music";

    /// <summary>One file to write: its path relative to the output folder and how to make it.</summary>
    internal sealed record Item(string RelativePath, Func<Synth> Render);

    /// <summary>Every file the command writes, effects first, in a fixed order.</summary>
    internal static IReadOnlyList<Item> Items()
    {
        var items = new List<Item>();
        foreach (var (ev, takes) in EffectDesigns.All)
            for (var i = 0; i < takes.Length; i++)
            {
                var name = $"{ev}_{i + 1}";
                var take = takes[i];
                items.Add(new Item($"{SFX_FOLDER}/{name}.wav", () => take(new SynthRandom(name))));
            }
        foreach (var (_, tracks) in MusicDesigns.Playlists)
            foreach (var track in tracks)
                items.Add(new Item($"{MUSIC_FOLDER}/{track.Name}.wav", () => MusicDesigns.Render(track)));
        return items;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? outDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--out":
                    if (i + 1 >= args.Count) return Fail(stderr, "--out needs a folder");
                    outDir = args[++i];
                    break;
                default:
                    return Fail(stderr, $"unknown option for synth-sounds: {args[i]}");
            }
        }
        outDir ??= Path.Combine(RepoPaths.Content(), "sounds");

        var items = Items();
        var rendered = new ConcurrentDictionary<string, WavFile>();
        Parallel.ForEach(items, item => rendered[item.RelativePath] = item.Render().ToWav());

        long total = 0;
        try
        {
            foreach (var item in items)
            {
                var wav = rendered[item.RelativePath];
                var path = Path.Combine(outDir, item.RelativePath);
                wav.Save(path);
                var size = new FileInfo(path).Length;
                total += size;
                stdout.WriteLine($"{item.RelativePath,-36} {wav.DurationSeconds,6:0.00} s {size / 1024.0,8:0.0} KiB");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"cannot write to {outDir}: {ex.Message}");
        }
        stdout.WriteLine($"wrote {items.Count} files, {total / 1048576.0:0.0} MiB, to {outDir}");
        return 0;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }
}
