using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace TempoTower.Wire;

/// <summary>
/// The payload cipher shared by the game and its app server: Rijndael with a 32-byte block and a
/// 32-byte key, CBC chaining, zero padding, Base64 on the wire. This is deliberately not AES (which
/// fixes the block at 16 bytes); the app server of the original game speaks exactly this form.
/// </summary>
/// <remarks>
/// Key and IV are fixed deployment settings, so the same text always gives the same cipher text.
/// Padding is done here rather than by BouncyCastle's padded wrapper: that wrapper adds a whole
/// block of padding when the text already fills its last block, which the peer does not expect.
/// An instance holds only the validated key and IV; every call builds its own engine, so one
/// instance may be shared between threads.
/// </remarks>
public sealed class Rj256Cipher
{
    /// <summary>Block, key and IV size in bytes.</summary>
    public const int BlockSize = 32;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>Validates the key and IV texts once; both must be exactly 32 bytes in UTF-8.</summary>
    /// <exception cref="ArgumentException">The key or the IV is not 32 UTF-8 bytes.</exception>
    public Rj256Cipher(string key, string iv)
    {
        _key = ToBlock(key, nameof(key), "cipher key");
        _iv = ToBlock(iv, nameof(iv), "cipher IV");
    }

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="text"/> and returns Base64 text.</summary>
    /// <exception cref="ArgumentException">The key or the IV is not 32 UTF-8 bytes.</exception>
    public static string Encrypt(string key, string iv, string text) => new Rj256Cipher(key, iv).Encrypt(text);

    /// <summary>
    /// Deciphers Base64 text and returns the whole plain text, padding included: one U+0000 per
    /// padding byte stays at the end.
    /// </summary>
    /// <exception cref="ArgumentException">The key or the IV is not 32 UTF-8 bytes.</exception>
    /// <exception cref="FormatException">The text is not Base64, or not a whole number of blocks.</exception>
    public static string Decrypt(string key, string iv, string text) => new Rj256Cipher(key, iv).Decrypt(text);

    /// <inheritdoc cref="Encrypt(string, string, string)"/>
    public string Encrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(EncryptBytes(Utf8.GetBytes(text)));
    }

    /// <inheritdoc cref="Decrypt(string, string, string)"/>
    public string Decrypt(string text) => Utf8.GetString(DecryptToBytes(text));

    /// <summary>
    /// Zero-pads <paramref name="plain"/> to whole blocks (adding nothing when it already fills
    /// them, empty included) and enciphers it in CBC mode.
    /// </summary>
    public byte[] EncryptBytes(ReadOnlySpan<byte> plain)
    {
        int length = (plain.Length + BlockSize - 1) / BlockSize * BlockSize;
        var buffer = new byte[length];
        plain.CopyTo(buffer);
        var engine = NewEngine(forEncryption: true);
        Span<byte> chain = stackalloc byte[BlockSize];
        _iv.CopyTo(chain);
        for (int offset = 0; offset < length; offset += BlockSize)
        {
            var block = buffer.AsSpan(offset, BlockSize);
            for (int i = 0; i < BlockSize; i++)
                block[i] ^= chain[i];
            engine.ProcessBlock(block, block);
            block.CopyTo(chain);
        }
        return buffer;
    }

    /// <summary>Decodes Base64 text and deciphers it; the padding zeros are left in the result.</summary>
    /// <exception cref="FormatException">The text is not Base64, or not a whole number of blocks.</exception>
    public byte[] DecryptToBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            throw new FormatException("The cipher text is not valid Base64.", e);
        }
        return DecryptBytes(cipher);
    }

    /// <summary>Deciphers whole blocks in CBC mode into a new buffer of the same length.</summary>
    /// <exception cref="FormatException">The length is not a multiple of 32 bytes.</exception>
    public byte[] DecryptBytes(ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length % BlockSize != 0)
            throw new FormatException($"The cipher text is {cipher.Length} bytes long, not a multiple of {BlockSize}.");
        var plain = new byte[cipher.Length];
        var engine = NewEngine(forEncryption: false);
        ReadOnlySpan<byte> chain = _iv;
        for (int offset = 0; offset < cipher.Length; offset += BlockSize)
        {
            var input = cipher.Slice(offset, BlockSize);
            var output = plain.AsSpan(offset, BlockSize);
            engine.ProcessBlock(input, output);
            for (int i = 0; i < BlockSize; i++)
                output[i] ^= chain[i];
            chain = input;
        }
        return plain;
    }

    private RijndaelEngine NewEngine(bool forEncryption)
    {
        var engine = new RijndaelEngine(BlockSize * 8);
        engine.Init(forEncryption, new KeyParameter(_key));
        return engine;
    }

    private static byte[] ToBlock(string value, string paramName, string what)
    {
        ArgumentNullException.ThrowIfNull(value, paramName);
        var bytes = Utf8.GetBytes(value);
        if (bytes.Length != BlockSize)
            throw new ArgumentException($"The {what} must be exactly {BlockSize} bytes in UTF-8, not {bytes.Length}.", paramName);
        return bytes;
    }
}
