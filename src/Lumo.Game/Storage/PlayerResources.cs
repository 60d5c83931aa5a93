using Lumo.Engine.Storage;
using Lumo.Game.Common;

namespace Lumo.Game.Storage;

/// <summary>
/// The coin balance, the game's single currency. Every change goes through <see cref="Coins"/>, which
/// persists it at once (flushing the preference store, so it survives a crash) and announces it.
/// </summary>
public static class PlayerResources
{
    public const string COIN_KEY = "COIN";
    public const int DEFAULT_COINS = 120;

#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    private static safeInt coins;
#pragma warning restore IDE1006
    private static bool s_Initialized;

    /// <summary>Raised with the new balance after every change.</summary>
    public static event Action<safeInt>? OnCoinChanged;

    /// <summary>Asks the coin counters to show themselves (permanently, or for a while).</summary>
    public static event Action<bool>? OnShowCoinText;

    /// <summary>Asks the coin counters to hide.</summary>
    public static event Action? OnHideCoinText;

    static PlayerResources() => ProcessState.Register(Forget);

    public static safeInt Coins
    {
        get
        {
            EnsureInitialized();
            return coins;
        }
        set
        {
            EnsureInitialized();
            Apply(value);
        }
    }

    public static void ShowCoinText(bool permanent) => OnShowCoinText?.Invoke(permanent);

    public static void HideCoinText() => OnHideCoinText?.Invoke();

    private static void EnsureInitialized()
    {
        if (s_Initialized) return;
        s_Initialized = true;
        if (!SecurePrefs.IsInitialized()) SecurePrefs.Init();
        // Written through the setter path, so a stored balance is written back once and announced.
        Apply(SecurePrefs.GetInt(COIN_KEY, DEFAULT_COINS));
    }

    private static void Apply(safeInt value)
    {
        int next = value;
        if (next == (int)coins) return;
        coins = next;
        // Persist before announcing: a failing listener must not cost the player the change.
        SecurePrefs.SetInt(COIN_KEY, next);
        SecurePrefs.WriteToDisk();
        OnCoinChanged?.Invoke(coins);
    }

    private static void Forget()
    {
        coins = default;
        s_Initialized = false;
    }
}
