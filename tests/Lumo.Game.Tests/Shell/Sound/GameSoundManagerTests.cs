/*
 * Tests the game's sound manager, the bank that fills it from files, and the agent that plays
 * events by name, all without audible output. TestBank writes short WAV files to a temporary
 * folder, SilentAudioBackend loads them and reports what is playing, and the tests move time by
 * calling Update or running host frames. Engine state, HelperMethods.Random and
 * GameSoundManager.Instance are static, so the constructor and Dispose set them up and put them
 * back around each test. A second class checks that a switched-off sound setting survives a
 * simulated restart.
 */
using Lumo.Core;
using Lumo.Engine.Audio;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Storage;

namespace Lumo.Game.Tests.Shell.Sound;

/// <summary>A sound bank laid out like content/sounds, of short tones, in a temporary folder.</summary>
internal sealed class TestBank : IDisposable
{
    public TestBank() => Directory.CreateDirectory(Path.Combine(Root, "sfx"));

    /// <summary>
    /// The GUID gives each bank its own folder, so tests running in parallel cannot overwrite or
    /// delete each other's files. The initializer runs before the constructor body, which already
    /// uses the path.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "lumo-bank-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The name matters beyond the file: the loaded clip carries it, and the bank works out the
    /// event from the part before the underscore.
    /// </summary>
    public string Effect(string name, double seconds = 0.2) => Write(Path.Combine(Root, "sfx", name + ".wav"), seconds);

    public string Track(string name, double seconds) => Write(Path.Combine(Root, "music", name + ".wav"), seconds);

    public static string Write(string path, double seconds)
    {
        const int rate = 8000;
        // The length in samples fixes the playing time: 0.2 s at 8000 samples per second is 1600
        // samples.
        var samples = new short[(int)(seconds * rate)];
        // The peak of 4000 stays well within the range of short. A step of 0.3 radians per sample
        // makes a tone of about 382 Hz.
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(4000 * Math.Sin(i * 0.3));
        new WavFile(rate, 1, samples).Save(path);
        return path;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

public sealed class GameSoundManagerTests : IDisposable
{
    private readonly TestBank m_Bank = new();
    private readonly SilentAudioBackend m_Backend = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// seeded Random replaces it.
    /// </summary>
    private readonly Random m_PreviousRandom = HelperMethods.Random;

    public GameSoundManagerTests()
    {
        GameHost.ResetEngineState();
        // A fixed seed makes the choice of takes the same on each run; tests that need to predict
        // a draw install their own Random.
        HelperMethods.Random = new Random(5);
    }

    public void Dispose()
    {
        GameHost.ResetEngineState();
        HelperMethods.Random = m_PreviousRandom;
        // Some tests make their manager the shared instance. A fresh one keeps later tests from
        // reaching this test's backend and its clips, whose files are deleted next.
        GameSoundManager.Instance = new GameSoundManager();
        m_Bank.Dispose();
    }

    /// <summary>
    /// Writes the file and loads it straight away. Using one name twice in a test would overwrite
    /// the first file, so takes need different names.
    /// </summary>
    private AudioClip Clip(string name, double seconds = 0.2) => m_Backend.LoadClip(m_Bank.Effect(name, seconds))!;
    private AudioClip Track(string name, double seconds) => m_Backend.LoadTrack(m_Bank.Track(name, seconds))!;

    private GameSoundManager Manager(params AudioClipGroup[] groups) => new(m_Backend, groups);

    /// <summary>
    /// Sixty frames make one second, and clips end only as this time passes.
    /// </summary>
    private static void Frames(GameSoundManager manager, int count)
    {
        for (var i = 0; i < count; i++) manager.Update(1 / 60f);
    }

    [Fact]
    public void Each_play_is_a_random_take_of_the_event_and_quick_repeats_overlap()
    {
        var takes = new[] { Clip("Coin_1"), Clip("Coin_2"), Clip("Coin_3") };
        var manager = Manager(new AudioClipGroup { eventName = GameSoundEvent.Coin, audioClips = takes });

        // No Update runs between the plays, so none can finish and all 30 must still be counted.
        // Thirty draws are also enough for this seed to pick each of the three takes at least
        // once.
        for (var i = 0; i < 30; i++) manager.PlaySFX(GameSoundEvent.Coin);

        Assert.Equal(30, m_Backend.PlayingEffectCount);
        Assert.Equal(takes.ToHashSet(), m_Backend.PlayingEffects.ToHashSet());

        // One call ends all overlapping plays of the event, whichever take they use.
        manager.StopSFX(GameSoundEvent.Coin);
        Assert.Equal(0, m_Backend.PlayingEffectCount);
    }

    [Fact]
    public void A_later_group_for_the_same_event_replaces_the_earlier_one()
    {
        // The two lengths tell the groups apart by ear, so to speak: only the length of what was
        // played decides whether it is over after the wait below.
        var old = Clip("Hint_old", 5);
        var current = Clip("Hint_new", 0.1);
        var manager = Manager(
            new AudioClipGroup { eventName = GameSoundEvent.Hint, audioClips = [old] },
            new AudioClipGroup { eventName = GameSoundEvent.Hint, audioClips = [current] });

        Assert.Equal([current], manager.ClipsOf(GameSoundEvent.Hint));
        manager.PlaySFX(GameSoundEvent.Hint);
        // Ten frames are about 0.167 s, enough for the short take to end and far too little for
        // the long one.
        Frames(manager, 10);
        Assert.Equal(0, m_Backend.PlayingEffectCount); // the 0.1 s take, not the 5 s one
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_event_without_clips_logs_its_name_and_plays_nothing(bool stop)
    {
        var manager = Manager(new AudioClipGroup { eventName = GameSoundEvent.Click, audioClips = [Clip("Click_1")] });
        using var log = new LogCapture();

        if (stop) manager.StopSFX(GameSoundEvent.WinLevel);
        else manager.PlaySFX(GameSoundEvent.WinLevel);

        // Comparing the whole list also proves that a single line is logged, and that stopping
        // reports a missing event in the same words as playing.
        Assert.Equal(["Could not find audioClip for name:WinLevel"], log.Messages);
        Assert.Equal(0, m_Backend.PlayingEffectCount);
    }

    [Fact]
    public void Tracks_play_in_list_order_after_a_random_start_and_wrap_around()
    {
        var tracks = new[] { Track("Menu_1", 0.5), Track("Menu_2", 0.5), Track("Menu_3", 0.5) };
        var manager = Manager();
        HelperMethods.Random = new Random(11);
        // A second Random with the same seed foretells the manager's draw. This holds only while
        // the manager's first draw for a playlist is Next with the number of tracks.
        var start = new Random(11).Next(3);

        manager.SetMusicClips(tracks, "Menu");
        var played = new List<AudioClip>();
        // 400 frames are about 6.7 s. A track of 0.5 s lasts some 30 frames, so about 13 starts
        // fit in, well above the 6 required below.
        for (var i = 0; i < 400; i++)
        {
            manager.Update(1 / 60f);
            // Looks at the current track after each frame and notes it only when it changes. With
            // three tracks in rotation, neighbours differ, so no start is missed.
            if (m_Backend.CurrentMusic is { } current && (played.Count == 0 || !ReferenceEquals(played[^1], current))) played.Add(current);
        }

        // Counting begins at 1 because the drawn index is advanced before the first track starts:
        // a draw of 2 plays tracks 0, 1, 2 and so on.
        var expected = Enumerable.Range(1, played.Count).Select(k => tracks[(start + k) % 3]).ToList();
        Assert.True(played.Count >= 6, $"only {played.Count} tracks started");
        Assert.Equal(expected, played);
    }

    [Fact]
    public void Music_off_keeps_the_track_running_silently_and_on_resumes_it_at_minus_ten_decibels()
    {
        var manager = Manager();
        manager.SetMusicClips([Track("Menu_1", 10)], "Menu");
        Frames(manager, 5);
        var track = m_Backend.CurrentMusic;

        manager.ToggleMusicEnable(false);
        // Off is a level of -80 dB, which reaches the backend as exactly 0. The track goes on
        // running, so switching back on continues it rather than starting over.
        Assert.Equal(-80f, manager.MusicVolumeDb);
        Assert.Equal(0f, m_Backend.MusicVolume);
        Frames(manager, 60);
        Assert.True(m_Backend.IsMusicPlaying);

        manager.ToggleMusicEnable(true);
        Assert.Equal(-10f, manager.MusicVolumeDb);
        // -10 dB as a linear factor is 10^(-10/20), about 0.3162.
        Assert.Equal(0.3162f, m_Backend.MusicVolume, 3);
        Assert.Same(track, m_Backend.CurrentMusic);
        Assert.True(m_Backend.IsMusicPlaying);

        manager.ToggleSfXEnable(false);
        Assert.Equal(0f, m_Backend.EffectsVolume);
        manager.ToggleSfXEnable(true);
        Assert.Equal(1f, m_Backend.EffectsVolume);
    }

    [Fact]
    public void The_same_playlist_name_keeps_the_music_and_a_new_one_switches_at_once()
    {
        var menu = Track("Menu_1", 10);
        var game = Track("Game_1", 10);
        var manager = Manager();
        manager.SetMusicClips([menu], "Menu");
        Frames(manager, 3);

        // A different clip under the same name: the name alone decides, so the new list does not
        // interrupt the music that is playing.
        manager.SetMusicClips([game], "Menu");
        Frames(manager, 3);
        Assert.Same(menu, m_Backend.CurrentMusic);

        manager.SetMusicClips([game], "Game");
        // One frame is enough, although the old track still has most of its 10 s left.
        Frames(manager, 1);
        Assert.Same(game, m_Backend.CurrentMusic);
        Assert.Equal("Game", manager.MusicContext);
    }

    [Fact]
    public void Scenes_bring_their_playlists_and_stopped_music_waits_for_the_next_scene()
    {
        var host = new HeadlessHost();
        SceneManager.Register(LevelManager.MainMenu, () => new EmptyScene());
        SceneManager.Register(LevelManager.GameScene, () => new EmptyScene());
        var menu = Track("Menu_1", 30);
        var game = Track("Game_1", 30);
        var manager = Manager();
        // Playlists are tied to scenes before Start, so the first scene load already finds its
        // music.
        manager.SetScenePlaylist(LevelManager.MainMenu, new MusicClipsHolder { musicClips = [menu], MusicContext = "Menu" });
        manager.SetScenePlaylist(LevelManager.GameScene, new MusicClipsHolder { musicClips = [game], MusicContext = "Game" });
        // From here on the host drives the manager: scene changes and frame updates reach it
        // without the test calling Update.
        manager.Start();
        Assert.Same(manager, GameSoundManager.Instance);

        SceneManager.LoadScene(LevelManager.MainMenu);
        host.RunFrames(3);
        Assert.Same(menu, m_Backend.CurrentMusic);

        SceneManager.LoadScene(LevelManager.GameScene);
        host.RunFrames(3);
        Assert.Same(game, m_Backend.CurrentMusic);

        manager.StopMusic();
        // Half a minute of track is left, yet the manager must not start music again by itself
        // during these frames.
        host.RunFrames(30);
        Assert.False(m_Backend.IsMusicPlaying);
        Assert.True(manager.MusicForceStopped);

        // Loading a scene lifts the forced stop, and the music of that scene begins.
        SceneManager.LoadScene(LevelManager.MainMenu);
        host.RunFrames(3);
        Assert.False(manager.MusicForceStopped);
        Assert.Same(menu, m_Backend.CurrentMusic);
        Assert.True(m_Backend.IsMusicPlaying);
    }

    /// <summary>
    /// Names must match an enum member as it is spelled, apart from letter case. "10" is refused
    /// although Enum.TryParse would accept digits as a value, and a refused name is logged like an
    /// event without clips.
    /// </summary>
    [Theory]
    [InlineData("coin", true)]
    [InlineData("DUPLIATEANSWER", true)]
    [InlineData("OnlineMarchDraw", true)]
    [InlineData("Coins", false)]
    [InlineData("10", false)]
    [InlineData("", false)]
    public void Layout_triggers_name_events_ignoring_letter_case(string name, bool plays)
    {
        var manager = Manager(
            new AudioClipGroup { eventName = GameSoundEvent.Coin, audioClips = [Clip("Coin_1")] },
            new AudioClipGroup { eventName = GameSoundEvent.DupliateAnswer, audioClips = [Clip("DupliateAnswer_1")] },
            new AudioClipGroup { eventName = GameSoundEvent.OnlineMarchDraw, audioClips = [Clip("OnlineMarchDraw_1")] });
        // The agent finds its manager through this static, so it has to be set before the call.
        GameSoundManager.Instance = manager;
        using var log = new LogCapture();

        new GameSoundAgent().PlaySFX(name);

        Assert.Equal(plays ? 1 : 0, m_Backend.PlayingEffectCount);
        Assert.Equal(plays ? 0 : 1, log.Messages.Count(m => m.StartsWith("Could not find audioClip for name:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bank_takes_numbered_files_per_event_and_skips_broken_ones_with_a_log_line()
    {
        m_Bank.Effect("Click_1");
        m_Bank.Effect("Click_2");
        m_Bank.Effect("Click_10");
        m_Bank.Effect("click_3");        // wrong case: not the event's name
        m_Bank.Effect("ClickDisabled_1"); // a different event sharing the prefix
        // The file exists but is no WAV, so Hint ends up without clips for another reason than
        // events that have no file.
        File.WriteAllText(Path.Combine(m_Bank.Root, "sfx", "Hint_1.wav"), "not a sound");
        m_Bank.Track("Menu_1", 1);
        m_Bank.Track("Game_1", 1);
        m_Bank.Track("Game_2", 1);
        using var log = new LogCapture();

        // Loading and its log lines happen inside this call, so the capture is opened before it.
        var manager = GameSoundBank.CreateManager(m_Backend, m_Bank.Root);

        // Takes are ordered by number; sorting by text would put Click_10 before Click_2.
        Assert.Equal(["Click_1", "Click_2", "Click_10"], manager.ClipsOf(GameSoundEvent.Click).Select(c => c.Name));
        Assert.Equal(["ClickDisabled_1"], manager.ClipsOf(GameSoundEvent.ClickDisabled).Select(c => c.Name));
        Assert.Empty(manager.ClipsOf(GameSoundEvent.Hint));
        Assert.Single(log.Messages, m => m.Contains("Hint_1.wav") && m.Contains("unreadable"));
        // Events without any file: one line names them all (the broken Hint was logged on its own).
        var missing = Assert.Single(log.Messages, m => m.Contains("no sound file"));
        Assert.Contains("WinLevel", missing);
        // The comma marks the end of a name in the list, so a longer name with the same beginning
        // does not trip the check.
        Assert.DoesNotContain("Hint,", missing);
        Assert.DoesNotContain("Click,", missing);

        // Calls the handler directly, so no host or registered scene is needed to see which
        // playlist a scene selects.
        manager.OnSceneChanged(LevelManager.GameScene);
        Assert.Equal("Game", manager.MusicContext);
        Assert.Equal(["Game_1", "Game_2"], manager.MusicClips.Select(c => c.Name));
    }

    [Fact]
    public void The_shipped_bank_has_every_event_and_both_playlists()
    {
        // Without a folder argument the bank comes from its default place, the shipped sounds.
        var manager = GameSoundBank.CreateManager(m_Backend);

        // Walks the enum itself, so a newly added event fails here until it has a sound file.
        foreach (var ev in Enum.GetValues<GameSoundEvent>()) Assert.NotEmpty(manager.ClipsOf(ev));
        manager.OnSceneChanged(LevelManager.MainMenu);
        Assert.True(manager.MusicClips.Count >= 2);
        Assert.All(manager.MusicClips, t => Assert.InRange(t.DurationSeconds, 20, 40));
        manager.OnSceneChanged(LevelManager.GameScene);
        Assert.True(manager.MusicClips.Count >= 2);
    }

    private sealed class EmptyScene : Scene;
}

/// <summary>The settings switches reach the mixer and survive a restart of the game.</summary>
public sealed class SoundSettingsPersistenceTests : StoreTestBase
{
    [Fact]
    public void Switches_turned_off_come_back_off_at_the_next_start()
    {
        var first = new SilentAudioBackend();
        // The instance must be in place before Init, which applies the stored switches to it.
        GameSoundManager.Instance = new GameSoundManager(first);
        SettingManager.Init();
        Assert.Equal(1f, first.EffectsVolume);

        // What the settings dialog does on a tap of the sound switch.
        SettingManager.SoundEnabled = false;
        // The setting is what gets stored, and this call changes the running mixer; the test does
        // both, as neither is shown to trigger the other.
        GameSoundManager.Instance.ToggleSfXEnable(false);
        Assert.Equal(0f, first.EffectsVolume);
        FlushAndRestart();

        var second = new SilentAudioBackend();
        var manager = new GameSoundManager(second);
        GameSoundManager.Instance = manager;
        // The new backend has never been told about the switch, so the silence checked below can
        // come only from the stored setting.
        SettingManager.Init();

        Assert.Equal(-80f, manager.SfxVolumeDb);
        Assert.Equal(0f, second.EffectsVolume);
        // Music was never switched off, so it returns at its usual level: the two switches are
        // stored independently.
        Assert.Equal(-10f, manager.MusicVolumeDb);
        Assert.Equal(0.3162f, second.MusicVolume, 3);
    }
}
