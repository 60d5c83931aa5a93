using Lumo.Game.Shell;

namespace Lumo.Game.Storage;

/// <summary>The player's music and sound switches, applied to the sound manager when the menu starts.</summary>
public static class SettingManager
{
    public const string STORE_NAME = "Setting_Data";

    public sealed class Data
    {
        public bool MusicEnabled = true;
        public bool SoundEnabled = true;
    }

    private static readonly StoredRecord<Data> s_Record = new(STORE_NAME, () => new Data());

    /// <summary>Loads the switches and applies both to the sound manager.</summary>
    public static void Init()
    {
        s_Record.Load();
        var data = s_Record.Data;
        GameSoundManager.Instance.ToggleMusicEnable(data.MusicEnabled);
        GameSoundManager.Instance.ToggleSfXEnable(data.SoundEnabled);
    }

    /// <summary>Saved when it changes; the settings dialog applies it to the sound manager.</summary>
    public static bool MusicEnabled
    {
        get => s_Record.Data.MusicEnabled;
        set => s_Record.SaveIfChanged(ref s_Record.Data.MusicEnabled, value);
    }

    /// <summary>Saved when it changes; the settings dialog applies it to the sound manager.</summary>
    public static bool SoundEnabled
    {
        get => s_Record.Data.SoundEnabled;
        set => s_Record.SaveIfChanged(ref s_Record.Data.SoundEnabled, value);
    }
}
