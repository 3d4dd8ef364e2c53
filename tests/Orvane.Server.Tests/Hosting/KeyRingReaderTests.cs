using System.Security.Cryptography;
using Microsoft.AspNetCore.DataProtection;
using Orvane.Server.Hosting;

namespace Orvane.Server.Tests.Hosting;

/// <summary>
/// The reader of stored secrets reads what the key ring wrote, and answers null (so the key ring decides) for
/// anything it must not or cannot read.
/// </summary>
public sealed class KeyRingReaderTests : IDisposable
{
    private const string App = "Orvane.Server";
    private const string Purpose = "Orvane.Server.TokenSecret.v1";
    private readonly string ring = Directory.CreateTempSubdirectory("orvane-ring-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(ring, true); } catch (IOException) { }
    }

    private string Protect(string text, string app = App, string purpose = Purpose) =>
        DataProtectionProvider.Create(new DirectoryInfo(ring), b => b.SetApplicationName(app)).CreateProtector(purpose).Protect(text);

    [Theory]
    [InlineData("")]
    [InlineData("fifteen bytes!!")] // one short of a block, a whole block, one over
    [InlineData("sixteen bytes!!!")]
    [InlineData("seventeen bytes!!")]
    [InlineData("Ünïcödé ★ text")]
    public void Reads_what_the_key_ring_protected(string text)
    {
        Assert.Equal(text, KeyRingReader.TryUnprotect(ring, App, Purpose, Protect(text)));
    }

    [Fact]
    public void Reads_a_stored_token_secret_after_the_key_ring_made_more_keys()
    {
        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        string stored = Protect(secret);
        // A second key ring's key in the same folder (as after a key rolled over) changes nothing for the first text.
        string other = Directory.CreateTempSubdirectory("orvane-ring-other-").FullName;
        try
        {
            DataProtectionProvider.Create(new DirectoryInfo(other)).CreateProtector("x").Protect("y");
            foreach (var file in Directory.GetFiles(other)) File.Copy(file, Path.Combine(ring, Path.GetFileName(file)));
        }
        finally { Directory.Delete(other, true); }
        Assert.Equal(2, Directory.GetFiles(ring, "key-*.xml").Length);
        Assert.Equal(secret, KeyRingReader.TryUnprotect(ring, App, Purpose, stored));
    }

    public static TheoryData<string, Func<KeyRingReaderTests, string>> Refused => new()
    {
        { "another purpose", t => t.Protect("secret", purpose: "Something.else") },
        { "another application", t => t.Protect("secret", app: "Another.App") },
        { "one bit changed", t => Flip(t.Protect("secret"), 30) },
        { "the last bit changed", t => Flip(t.Protect("secret"), -1) },
        { "cut short", t => t.Protect("secret")[..^8] },
        { "not base64url", t => "!!" + t.Protect("secret") },
        { "a revoked key", t => { string p = t.Protect("secret"); File.WriteAllText(Path.Combine(t.ring, "revocation-20260101T000000Z.xml"), "<revocation />"); return p; } },
        { "its key file gone", t => { string p = t.Protect("secret"); foreach (var f in Directory.GetFiles(t.ring)) File.Delete(f); return p; } },
        { "a key file not in the plain form", t => { string p = t.Protect("secret"); foreach (var f in Directory.GetFiles(t.ring)) File.WriteAllText(f, File.ReadAllText(f).Replace("<value>", "<encryptedSecret><value>")); return p; } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Answers_null_when_it_must_not_or_cannot_read(string why, Func<KeyRingReaderTests, string> make)
    {
        Assert.True(KeyRingReader.TryUnprotect(ring, App, Purpose, make(this)) is null, why);
    }

    // Flips one bit of the protected bytes (index from the end when negative) and encodes them again.
    private static string Flip(string protectedText, int index)
    {
        byte[] bytes = Convert.FromBase64String(Pad(protectedText.Replace('-', '+').Replace('_', '/')));
        bytes[index < 0 ? bytes.Length + index : index] ^= 1;
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static string Pad(string text) => text + new string('=', (4 - text.Length % 4) % 4);
}
