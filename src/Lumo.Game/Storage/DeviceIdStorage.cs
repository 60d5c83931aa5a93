using System.Security.Cryptography;

namespace Lumo.Game.Storage;

/// <summary>
/// The installation's device id, sent with every login. The desktop has no platform device id, so the
/// first use draws a random one and saves it at once; it then stays fixed for the installation.
/// </summary>
public static class DeviceIdStorage
{
    public const string STORAGE_KEY = "DEVICE_ID_STORAGE";

    public sealed class Data
    {
        public string deviceId = "";
    }

    private static readonly StoredRecord<Data> s_Record = new(STORAGE_KEY, () => new Data());

    public static string GetDeviceId() => Record.deviceId;

    private static Data Record
    {
        get
        {
            var data = s_Record.Data;
            // A record without an id (never created, or stored empty) would log in as nobody.
            if (string.IsNullOrEmpty(data.deviceId))
            {
                data.deviceId = NewDeviceId();
                s_Record.Save();
            }
            return data;
        }
    }

    /// <summary>128 random bits as lower-case hexadecimal.</summary>
    internal static string NewDeviceId() => RandomNumberGenerator.GetHexString(32, lowercase: true);
}
