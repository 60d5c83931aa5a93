using System.Security.Cryptography;
using System.Text;
using Lumo.Server.Store;

namespace Lumo.Server.Market;

/// <summary>
/// The market's signing key (ECDSA P-256 over SHA-256). The private key lives in one PEM file that
/// only the server's user can read; it is made on first start. Purchase records are signed over
/// their UTF-8 bytes, and the signature travels as Base64 (IEEE P1363 form, r then s).
/// </summary>
public sealed class MarketSigner : IDisposable
{
    public const string PrivateKeyFileName = "market-key.pem";
    public const string PublicKeyFileName = "market-public.pem";

    private readonly ECDsa m_Key;

    private MarketSigner(ECDsa key) => m_Key = key;

    /// <summary>The public half, as SubjectPublicKeyInfo PEM, for the lobbies that check the records.</summary>
    public string PublicKeyPem => m_Key.ExportSubjectPublicKeyInfoPem();

    public MarketVerifier Verifier() => MarketVerifier.FromPem(PublicKeyPem);

    public string Sign(string record) =>
        Convert.ToBase64String(m_Key.SignData(Encoding.UTF8.GetBytes(record), HashAlgorithmName.SHA256));

    /// <summary>
    /// Reads the private key at <paramref name="path"/>, or makes one there (owner-only) when the file
    /// does not exist; writes the public key beside it either way. Both files are owner-only: one that
    /// was open to others (copied in by hand) loses the group and other bits, with a warning in
    /// <paramref name="warnings"/>.
    /// </summary>
    public static MarketSigner LoadOrCreate(string path, out IReadOnlyList<string> warnings)
    {
        var key = ECDsa.Create();
        try
        {
            if (!File.Exists(path))
            {
                // Servers of one data folder may start together: they take turns, the first makes the key,
                // the others find it; a key file only ever appears whole (written aside, then renamed).
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using (TakeTurn(path + ".lock"))
                {
                    if (File.Exists(path))
                    {
                        Import(key, path);
                    }
                    else
                    {
                        key.GenerateKey(ECCurve.NamedCurves.nistP256);
                        PublishOwnerOnly(path, key.ExportPkcs8PrivateKeyPem());
                    }
                }
            }
            else
            {
                Import(key, path);
            }
            var signer = new MarketSigner(key);
            // Like every file in the data folder, owner-only: lobbies of the same deployment read it as the server's user.
            var published = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, PublicKeyFileName);
            // Checked before the public key is written anew, so a copy left open to others is still reported.
            warnings = PrivateFiles.TightenFiles([path, published]);
            PublishOwnerOnly(published, signer.PublicKeyPem);
            return signer;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void Import(ECDsa key, string path)
    {
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException)
        {
            // The message names the file only: its content is the key.
            throw new InvalidDataException($"{path} holds no readable EC private key.");
        }
        if (key.KeySize != 256) throw new InvalidDataException($"{path} holds a key that is not on P-256.");
    }

    /// <summary>
    /// Holds <paramref name="lockPath"/> open alone (waiting up to 30 s for another server to let go). Every
    /// holder removes the file as it lets go, which is safe: whoever takes a turn after the key exists finds it.
    /// </summary>
    private static FileStream TakeTurn(string lockPath)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, Options = FileOptions.DeleteOnClose };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, options);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Writes <paramref name="text"/> to a private file beside <paramref name="path"/> and renames it into place, so no reader sees half a file.</summary>
    private static void PublishOwnerOnly(string path, string text)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            using (var file = new StreamWriter(temp, Encoding.ASCII, options)) file.Write(text);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public void Dispose() => m_Key.Dispose();
}

/// <summary>Checks purchase records against the market's public key.</summary>
public sealed class MarketVerifier : IDisposable
{
    private readonly ECDsa m_Key;

    private MarketVerifier(ECDsa key) => m_Key = key;

    /// <summary>The key from SubjectPublicKeyInfo PEM; <see cref="InvalidDataException"/> when it holds none.</summary>
    public static MarketVerifier FromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException("The market's public key is not a readable EC public key.");
        }
        return new MarketVerifier(key);
    }

    /// <summary>True when <paramref name="signatureBase64"/> is the market's signature of exactly these bytes.</summary>
    public bool Verify(ReadOnlySpan<byte> record, string signatureBase64)
    {
        var signature = new byte[signatureBase64.Length];
        if (!Convert.TryFromBase64String(signatureBase64, signature, out var length)) return false;
        return m_Key.VerifyData(record, signature.AsSpan(0, length), HashAlgorithmName.SHA256);
    }

    public void Dispose() => m_Key.Dispose();
}
