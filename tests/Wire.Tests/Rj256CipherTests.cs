/*
 * Checks a text cipher that runs Rijndael with 256-bit blocks in CBC mode, pads with zeros and
 * writes Base64. The tests build on each other: a known answer pins the BouncyCastle block
 * function, and the chaining test then takes its expected bytes from that same engine. The others
 * go through the static Encrypt and Decrypt to pin padding, empty text, repeatability and the
 * refusal of bad input.
 */
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using TempoTower.Wire;

namespace TempoTower.Wire.Tests;

public class Rj256CipherTests
{
    /// <summary>
    /// Key and Iv are 32 ASCII characters each, hence 32 bytes, the only length the cipher accepts.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrstuv";
    private const string Iv = "ZYXWVUTSRQPONMLKJIHGFEDCBA987654";

    [Fact]
    public void BlockFunctionMatchesTheKnownAnswer()
    {
        // Rijndael's own test vector for a 256-bit key and a 256-bit block: if the engine were
        // AES or a different block size, this would fail before anything else does.
        var engine = new RijndaelEngine(256);
        engine.Init(true, new KeyParameter(Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe")));
        var block = Convert.FromHexString("3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8");
        var output = new byte[32];
        engine.ProcessBlock(block, 0, output, 0);
        Assert.Equal("a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a", Convert.ToHexStringLower(output));
    }

    [Fact]
    public void CbcChainsTheBlocksThroughTheKnownBlockFunction()
    {
        // With an all-zero IV the first cipher block is the bare block function of the first plain
        // block; the second is the block function of (plain2 XOR cipher1). This pins the chaining.
        var key = Encoding.ASCII.GetBytes(Key);
        var cipher = new Rj256Cipher(Key, new string('\0', 32));
        // Two whole blocks, so no padding gets in the way. The cast wraps past 255, and the 64
        // values all differ, so swapped or repeated blocks would show.
        var plain = Enumerable.Range(0, 64).Select(i => (byte)(i * 7 + 1)).ToArray();
        var result = cipher.EncryptBytes(plain);

        var engine = new RijndaelEngine(256);
        engine.Init(true, new KeyParameter(key));
        var first = new byte[32];
        engine.ProcessBlock(plain, 0, first, 0);
        // Skips to the second plain block and XORs it with the first cipher block, which is what
        // CBC feeds to the block function.
        var mixed = plain.Skip(32).Zip(first, (a, b) => (byte)(a ^ b)).ToArray();
        var second = new byte[32];
        engine.ProcessBlock(mixed, 0, second, 0);
        Assert.Equal(first.Concat(second).ToArray(), result);
    }

    /// <summary>
    /// Base64 writes 4 characters for every 3 bytes begun: one block of 32 bytes gives 44 and two
    /// give 88.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 44)]
    [InlineData(31, 44)]
    [InlineData(32, 44)]
    [InlineData(33, 88)]
    [InlineData(64, 88)]
    public void PadsToWholeBlocksButNeverAddsAWholeBlock(int plainBytes, int base64Length)
    {
        var text = new string('a', plainBytes);
        var cipher = Rj256Cipher.Encrypt(Key, Iv, text);
        Assert.Equal(base64Length, cipher.Length);

        // The outer remainder turns a full 32 into 0. For 33 bytes it gives 32 - 1 = 31, and for
        // 32 bytes 32 - 0 = 32, which becomes 0.
        var padding = (32 - plainBytes % 32) % 32;
        // Decrypt returns the padding zeros as part of the text, so a caller that wants the bare
        // text has to trim them.
        Assert.Equal(text + new string('\0', padding), Rj256Cipher.Decrypt(Key, Iv, cipher));
    }

    [Fact]
    public void EmptyTextGivesEmptyTextBothWays()
    {
        Assert.Equal("", Rj256Cipher.Encrypt(Key, Iv, ""));
        Assert.Equal("", Rj256Cipher.Decrypt(Key, Iv, ""));
    }

    [Fact]
    public void SameTextGivesSameCipherTextAndTheIvMatters()
    {
        const string json = "{\"uid\":\"\",\"osinfo\":\"Linux\"}";
        Assert.Equal(Rj256Cipher.Encrypt(Key, Iv, json), Rj256Cipher.Encrypt(Key, Iv, json));
        // Key serves here as a second valid IV, so the IV is all that differs.
        Assert.NotEqual(Rj256Cipher.Encrypt(Key, Iv, json), Rj256Cipher.Encrypt(Key, Key, json));
    }

    /// <summary>
    /// Counting characters instead of bytes would add 21 zeros to this text instead of one.
    /// </summary>
    [Fact]
    public void NonAsciiTextIsPaddedByItsUtf8Bytes()
    {
        // 11 characters, 31 UTF-8 bytes (10 three-byte kana and one ASCII letter): one block, one zero.
        var text = string.Concat(Enumerable.Repeat("な", 10)) + "a";
        Assert.Equal(31, Encoding.UTF8.GetByteCount(text));
        var cipher = Rj256Cipher.Encrypt(Key, Iv, text);
        Assert.Equal(44, cipher.Length);
        Assert.Equal(text + "\0", Rj256Cipher.Decrypt(Key, Iv, cipher));
    }

    [Theory]
    [InlineData("short", Iv, "key")]
    [InlineData(Key, "0123456789abcdefghijklmnopqrstuvw", "iv")]
    [InlineData("0123456789abcdefghijklmnopqrstuな", Iv, "key")] // 32 characters, 34 bytes
    public void RefusesAKeyOrIvThatIsNot32Bytes(string key, string iv, string paramName)
    {
        Assert.Equal(paramName, Assert.Throws<ArgumentException>(() => Rj256Cipher.Encrypt(key, iv, "x")).ParamName);
        // The text is empty, which Decrypt accepts under a good key, so this shows that the key
        // and IV are checked even when there is nothing to decrypt.
        Assert.Equal(paramName, Assert.Throws<ArgumentException>(() => Rj256Cipher.Decrypt(key, iv, "")).ParamName);
    }

    /// <summary>
    /// The 33-byte row holds one full block and a byte over, so checking only for at least one
    /// block would not be enough.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD")] // 3 bytes
    [InlineData("QUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVphYmNkZWZn")] // 33 bytes
    public void RefusesCipherTextThatIsNotBase64OrNotWholeBlocks(string text)
    {
        Assert.Throws<FormatException>(() => Rj256Cipher.Decrypt(Key, Iv, text));
    }
}
