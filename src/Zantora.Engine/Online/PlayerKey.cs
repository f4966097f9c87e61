using System.Security.Cryptography;

namespace Zantora.Engine.Online;

/// <summary>
/// The installation's key for the online rankings: an ECDSA P-256 key pair made on first use, its private
/// half kept in the data folder (PKCS#8, readable and writable by the user only on Unix) and never sent.
/// A file that cannot be read as such a key is kept aside and a new key made.
/// </summary>
public static class PlayerKey
{
    public const string FileName = "online-key.p8";

    // A P-256 key in PKCS#8 takes about 140 bytes.
    private const long MaxFileBytes = 4096;

    public static ECDsa LoadOrCreate(string dataFolder, Platform.Log? log = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var key = ECDsa.Create();
            try
            {
                // Read only as a regular file of a key's size: a pipe or a device in its place must not hang the game.
                key.ImportPkcs8PrivateKey(Storage.BoundedFile.ReadAll(path, MaxFileBytes), out _);
                if (key.KeySize == 256) return key;
                throw new CryptographicException("not a P-256 key");
            }
            catch (Exception e) when (e is CryptographicException or Storage.FileTooLargeException)
            {
                key.Dispose();
                var aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(path, aside, overwrite: true);
                log?.Error($"online rankings: the key file cannot be read ({e.Message}); kept as {aside}, making a new key");
            }
        }
        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Write(path, made.ExportPkcs8PrivateKey());
        log?.Info("online rankings: a new player key was made");
        return made;
    }

    // Written whole to a file that only the user can read, then moved into place.
    private static void Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }
}
