using System.Numerics;
using Lumo.Game.Common;

namespace Lumo.Game.Economy;

/// <summary>
/// The coin counter. The shared part lives here: whoever grants coins sets where the next coin burst
/// starts and how long it waits, just before changing the balance; the counter that starts the burst
/// puts both back.
/// </summary>
public partial class CoinText
{
    /// <summary>Where the next coin burst starts, in screen-world coordinates; back to the origin once a burst starts.</summary>
    public static Vector3 CoinSourcePos { get; set; } = Vector3.Zero;

    /// <summary>Seconds the next coin burst waits before it starts; back to 0 once a burst is scheduled.</summary>
    public static float DelayForAnimation { get; set; }

    static CoinText() => ProcessState.Register(ResetShared);

    private static void ResetShared()
    {
        CoinSourcePos = Vector3.Zero;
        DelayForAnimation = 0f;
    }
}
