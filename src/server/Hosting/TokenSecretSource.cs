using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.DataProtection;
using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// Finds the token signing secret: the configured one, else the one kept in the database. The stored
/// secret is encrypted with a key ring kept outside the database, so a copy of the database alone cannot
/// forge tokens.
/// </summary>
public static class TokenSecretSource
{
    private const string SettingName = "token_secret";
    private const string Purpose = "Orvane.Server.TokenSecret.v1";
    private const string ApplicationName = "Orvane.Server";

    /// <param name="log">Gives the log for a warning; called only when there is one.</param>
    public static async Task<byte[]> GetAsync(OrvaneServerOptions options, IOrvaneStorage storage, string keyRingDirectory,
        Func<ILogger> log, CancellationToken cancel)
    {
        if (!string.IsNullOrWhiteSpace(options.TokenSecret)) return FromConfigured(options.TokenSecret);

        string? stored = await storage.GetSettingAsync(SettingName, cancel);
        // The usual start reads the stored secret without starting the key ring (see KeyRingReader); the key ring
        // itself makes the secret, and decides whatever that reader leaves to it.
        if (stored != null && KeyRingReader.TryUnprotect(KeepPrivate(keyRingDirectory), ApplicationName, Purpose, stored) is { } text)
            return Convert.FromBase64String(text);
        return await WithKeyRingAsync(storage, stored, keyRingDirectory, log, cancel);
    }

    private static async Task<byte[]> WithKeyRingAsync(IOrvaneStorage storage, string? stored, string keyRingDirectory, Func<ILogger> log, CancellationToken cancel)
    {
        var protector = OpenKeyRing(keyRingDirectory).CreateProtector(Purpose);
        if (stored != null)
        {
            try
            {
                return Convert.FromBase64String(protector.Unprotect(stored));
            }
            catch (CryptographicException) when (storage.Kind == "postgres")
            {
                // Other servers on the database may be signing with this secret; replacing it would end every
                // token they hand out, and they would go on rejecting this server's.
                throw new InvalidOperationException("The stored token secret cannot be read with this key ring, and other servers " +
                    "on this PostgreSQL database may be using it: give every server the same key ring (--key-ring or ORVANE_KEY_RING) " +
                    "or the same token secret (ORVANE_TOKEN_SECRET).");
            }
            catch (CryptographicException)
            {
                log().LogWarning("[Orvane] The stored token secret cannot be read with this key ring; a new one is made and earlier tokens stop working.");
                byte[] fresh = RandomNumberGenerator.GetBytes(32);
                await storage.SetSettingAsync(SettingName, protector.Protect(Convert.ToBase64String(fresh)), cancel);
                return fresh;
            }
        }
        // Two servers starting on one database at once agree on whichever secret was stored first.
        string candidate = protector.Protect(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        string kept = await storage.GetOrAddSettingAsync(SettingName, candidate, cancel);
        return Convert.FromBase64String(protector.Unprotect(kept));
    }

    private static byte[] FromConfigured(string secret)
    {
        try
        {
            var bytes = Convert.FromBase64String(secret);
            if (bytes.Length >= 32) return bytes;
        }
        catch (FormatException) { }
        var text = Encoding.UTF8.GetBytes(secret);
        if (text.Length < 32) throw new InvalidOperationException("The configured token secret must be at least 32 bytes long.");
        return text;
    }

    // Kept out of GetAsync, so a start that reads the secret with KeyRingReader never loads the key ring.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IDataProtectionProvider OpenKeyRing(string directory) =>
        DataProtectionProvider.Create(new DirectoryInfo(KeepPrivate(directory)), b => b.SetApplicationName(ApplicationName));

    /// <summary>Makes the key ring's folder (if need be) and narrows it to its owner.</summary>
    private static string KeepPrivate(string directory)
    {
        var dir = Directory.CreateDirectory(directory);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir.FullName;
    }
}
