using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Hosting;

/// <summary>
/// Reads a text that the key ring in a folder protected, in the key ring's own format, without starting the
/// key-ring machinery: the stored token secret is read at every start, and that machinery (its XML reader, its own
/// services) would then stay in memory for the whole run, also inside the game. Only the plain case is read here:
/// a key file that holds its master key as written by the key ring on this system (AES-256-CBC with HMAC-SHA256),
/// and a folder with no revoked keys. For anything else, and for any payload that does not verify, it answers
/// null and the caller asks the key ring itself, which stays the one that writes.
/// </summary>
public static class KeyRingReader
{
    private const uint MagicHeader = 0x09F0C9F0;
    private const int KeyIdSize = 16;
    private const int KeyModifierSize = 16;
    private const int BlockSize = 16;
    private const int EncryptionKeySize = 32;
    private const int ValidationKeySize = 32;
    private const int MacSize = 32;

    /// <summary>
    /// The text protected by the key ring in <paramref name="directory"/> for <paramref name="applicationName"/> and
    /// <paramref name="purpose"/>, or null when this reader does not handle the case (the key ring may still read it).
    /// </summary>
    public static string? TryUnprotect(string directory, string applicationName, string purpose, string protectedText)
    {
        byte[] payload;
        try { payload = Base64UrlDecode(protectedText); }
        catch (FormatException) { return null; }
        int bodyStart = 4 + KeyIdSize;
        int minimum = bodyStart + KeyModifierSize + BlockSize + BlockSize + MacSize;
        if (payload.Length < minimum || BinaryPrimitives.ReadUInt32BigEndian(payload) != MagicHeader) return null;
        var keyId = new Guid(payload.AsSpan(4, KeyIdSize));
        int cipherLength = payload.Length - bodyStart - KeyModifierSize - BlockSize - MacSize;
        if (cipherLength % BlockSize != 0) return null;

        byte[]? masterKey = ReadMasterKey(directory, keyId);
        if (masterKey == null) return null;
        byte[] keys = new byte[EncryptionKeySize + ValidationKeySize];
        try
        {
            var keyModifier = payload.AsSpan(bodyStart, KeyModifierSize);
            var ivAndCipher = payload.AsSpan(bodyStart + KeyModifierSize, BlockSize + cipherLength);
            var mac = payload.AsSpan(payload.Length - MacSize);

            byte[] label = AdditionalData(payload.AsSpan(4, KeyIdSize), [applicationName, purpose]);
            byte[] context = [.. ContextHeader(), .. keyModifier];
            DeriveKeys(masterKey, label, context, keys);
            var encryptionKey = keys.AsSpan(0, EncryptionKeySize);
            var validationKey = keys.AsSpan(EncryptionKeySize, ValidationKeySize);

            Span<byte> expected = stackalloc byte[MacSize];
            HMACSHA256.HashData(validationKey, ivAndCipher, expected);
            if (!CryptographicOperations.FixedTimeEquals(expected, mac)) return null;

            using var aes = Aes.Create();
            aes.Key = encryptionKey.ToArray();
            byte[] plain = aes.DecryptCbc(ivAndCipher[BlockSize..], ivAndCipher[..BlockSize], PaddingMode.PKCS7);
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain); }
            catch (DecoderFallbackException) { return null; }
            finally { CryptographicOperations.ZeroMemory(plain); }
        }
        catch (CryptographicException) { return null; }
        finally
        {
            CryptographicOperations.ZeroMemory(masterKey);
            CryptographicOperations.ZeroMemory(keys);
        }
    }

    /// <summary>The master key of key <paramref name="keyId"/>, when its file is one this reader knows to read.</summary>
    private static byte[]? ReadMasterKey(string directory, Guid keyId)
    {
        string text;
        try
        {
            // A revoked key must not read; the key ring judges revocations itself.
            if (Directory.EnumerateFiles(directory, "revocation-*.xml").Any()) return null;
            text = File.ReadAllText(Path.Combine(directory, "key-" + keyId.ToString("D") + ".xml"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // One key, one descriptor of the algorithms this reader uses, one master key kept unencrypted (no key
        // encryption is configured on this system; a key kept otherwise is left to the key ring).
        if (Between(text, "<key id=\"", "\"") is not { } id || !Guid.TryParse(id, out var fileId) || fileId != keyId) return null;
        if (Count(text, "<key ") != 1 || Count(text, "<masterKey") != 1 || Count(text, "<value>") != 1
            || !text.Contains("AuthenticatedEncryptorDescriptorDeserializer", StringComparison.Ordinal)
            || !text.Contains("<encryption algorithm=\"AES_256_CBC\"", StringComparison.Ordinal)
            || !text.Contains("<validation algorithm=\"HMACSHA256\"", StringComparison.Ordinal)) return null;
        // The value comes straight inside the master key's element, after at most the key ring's warning comment.
        var rest = text.AsSpan(text.IndexOf('>', text.IndexOf("<masterKey", StringComparison.Ordinal)) + 1).TrimStart();
        if (rest.StartsWith("<!--", StringComparison.Ordinal))
        {
            int end = rest.IndexOf("-->", StringComparison.Ordinal);
            if (end < 0) return null;
            rest = rest[(end + 3)..].TrimStart();
        }
        if (!rest.StartsWith("<value>", StringComparison.Ordinal)) return null;
        rest = rest["<value>".Length..];
        int close = rest.IndexOf("</value>", StringComparison.Ordinal);
        if (close < 0) return null;
        try { return Convert.FromBase64String(rest[..close].ToString()); }
        catch (FormatException) { return null; }
    }

    private static string? Between(string text, string before, string after)
    {
        int start = text.IndexOf(before, StringComparison.Ordinal);
        if (start < 0) return null;
        start += before.Length;
        int end = text.IndexOf(after, start, StringComparison.Ordinal);
        return end < 0 ? null : text[start..end];
    }

    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>What the key ring authenticates beside the text: its header, the key id and the purposes.</summary>
    private static byte[] AdditionalData(ReadOnlySpan<byte> keyId, string[] purposes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true))
        {
            Span<byte> number = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(number, MagicHeader);
            writer.Write(number);
            writer.Write(keyId);
            BinaryPrimitives.WriteInt32BigEndian(number, purposes.Length);
            writer.Write(number);
            // Each purpose with its length in front, as BinaryWriter writes text.
            foreach (var purpose in purposes) writer.Write(purpose);
        }
        return buffer.ToArray();
    }

    /// <summary>The algorithms' description that every key derivation takes as the start of its context.</summary>
    private static byte[] ContextHeader()
    {
        var header = new byte[2 + 4 * 4 + BlockSize + MacSize];
        // Key derivation SP800-108 in counter mode with HMAC-SHA512; CBC encryption with an HMAC.
        header[0] = 0;
        header[1] = 0;
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(2), EncryptionKeySize);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(6), BlockSize);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(10), ValidationKeySize);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(14), MacSize);
        // The empty text encrypted and authenticated with keys derived from nothing.
        var keys = new byte[EncryptionKeySize + ValidationKeySize];
        DeriveKeys([], [], [], keys);
        using (var aes = Aes.Create())
        {
            aes.Key = keys[..EncryptionKeySize];
            aes.EncryptCbc(ReadOnlySpan<byte>.Empty, new byte[BlockSize], header.AsSpan(18, BlockSize), PaddingMode.PKCS7);
        }
        HMACSHA256.HashData(keys.AsSpan(EncryptionKeySize), ReadOnlySpan<byte>.Empty, header.AsSpan(18 + BlockSize, MacSize));
        return header;
    }

    /// <summary>SP800-108 key derivation in counter mode with HMAC-SHA512, filling <paramref name="output"/>.</summary>
    private static void DeriveKeys(ReadOnlySpan<byte> key, ReadOnlySpan<byte> label, ReadOnlySpan<byte> context, Span<byte> output)
    {
        var input = new byte[4 + label.Length + 1 + context.Length + 4];
        label.CopyTo(input.AsSpan(4));
        context.CopyTo(input.AsSpan(4 + label.Length + 1));
        BinaryPrimitives.WriteUInt32BigEndian(input.AsSpan(input.Length - 4), checked((uint)output.Length * 8));
        Span<byte> block = stackalloc byte[HMACSHA512.HashSizeInBytes];
        for (uint counter = 1; output.Length > 0; counter++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(input, counter);
            HMACSHA512.HashData(key, input, block);
            int take = Math.Min(block.Length, output.Length);
            block[..take].CopyTo(output);
            output = output[take..];
        }
        CryptographicOperations.ZeroMemory(block);
    }

    private static byte[] Base64UrlDecode(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 0 => "", 2 => "==", 3 => "=", _ => throw new FormatException() };
        return Convert.FromBase64String(padded);
    }
}
