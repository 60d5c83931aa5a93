using System.Reflection;
using Lumo.Core;
using Lumo.Engine.Platform;
using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// The few platform operations the game asks of the device, in their desktop form: the version code comes
/// from the build (the assembly's "LumoVersionCode" metadata, set by the build property of that name), the
/// desktop has no market packages to look up, and the market's pages open in the browser through the
/// platform services.
/// </summary>
public static class MobileHelper
{
    /// <summary>Name of the assembly metadata (and build property) holding the version code.</summary>
    public const string VERSION_CODE_METADATA = "LumoVersionCode";

    private static int? s_VersionCode;

    static MobileHelper() => ProcessState.Register(Reset);

    /// <summary>Package id to whether it is installed, filled as packages are looked up; it lasts for the process.</summary>
    public static Dictionary<string, bool> AppInstallCache { get; } = new();

    /// <summary>
    /// How a package is looked up: true when the device can launch it. The desktop has no market packages,
    /// so the answer is no; a platform layer that can tell replaces it.
    /// </summary>
    public static Func<string, bool> PackageLookup { get; set; } = _ => false;

    /// <summary>The app's integer version code, as the build stamped it; 0 when the build carries none.</summary>
    public static int GetVersionCode() => s_VersionCode ??= ReadVersionCode(typeof(MobileHelper).Assembly);

    /// <summary>The version code stamped on <paramref name="assembly"/>; 0 (logged) when absent or not a number.</summary>
    public static int ReadVersionCode(Assembly assembly)
    {
        var text = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == VERSION_CODE_METADATA)?.Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)) return code;
        Log.Error("[MobileHelper] the build carries no version code (" + VERSION_CODE_METADATA + " = \"" + text + "\")");
        return 0;
    }

    /// <summary>Whether the package <paramref name="bundleID"/> is installed; the answer is cached, a failing lookup is no.</summary>
    public static bool IsAppInstalled(string bundleID)
    {
        if (AppInstallCache.TryGetValue(bundleID, out var known)) return known;
        bool installed;
        try
        {
            installed = PackageLookup(bundleID);
        }
        catch (Exception ex)
        {
            Log.Warning("[MobileHelper] exception " + ex.Message);
            installed = false;
        }
        AppInstallCache[bundleID] = installed;
        return installed;
    }

    public static bool IsCafebazaarInstalled() => IsAppInstalled(Constants.MARKET_PACKAGE);

    /// <summary>
    /// Opens the app's page where the player can rate it: the market app's page when the market is installed
    /// and takes the link, else the market's web page in the browser (the scene on screen tells the player
    /// how that went).
    /// </summary>
    public static void RateGame()
    {
        if (!IsCafebazaarInstalled())
        {
            Screens.Sharing.WebGlUtils.OpenURL(Constants.UpdateUrl);
            return;
        }
        Task<ServiceOutcome> market;
        try
        {
            market = Platform.Services.OpenUrlAsync(Constants.MarketDetailsLink);
        }
        catch (Exception ex)
        {
            market = Task.FromResult(ServiceOutcome.Failed("market", ex.Message));
        }
        Screens.Sharing.ServiceFeedback.WhenKnown(market, "market", outcome =>
        {
            if (outcome.Succeeded) return;
            Log.Warning("[MobileHelper] the market app could not be opened: " + outcome);
            Screens.Sharing.WebGlUtils.OpenURL(Constants.UpdateUrl);
        });
    }

    /// <summary>Back to a fresh process: the cache is emptied and the lookup is the desktop's again.</summary>
    public static void Reset()
    {
        AppInstallCache.Clear();
        PackageLookup = _ => false;
        s_VersionCode = null;
    }
}
