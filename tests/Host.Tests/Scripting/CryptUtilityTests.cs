/*
 * Checks how CryptUtility encrypts and decrypts script bytes, where its keys come from, and its
 * MD5 text. Encrypted scripts are a nine-byte header followed by an AES-128 ECB body with PKCS7
 * padding, and data without that form passes through decryption as plain. The keys follow the
 * current engine's configuration until a setter replaces them, so each test starts with its own
 * engine, and the configuration tests create a second one. Several tests compare results with the
 * .NET cryptography classes and not just with CryptUtility itself.
 */
using System.Security.Cryptography;
using System.Text;
using Tandrix;

namespace Host.Tests.Scripting;

public sealed class CryptUtilityTests : IDisposable
{
    /// <summary>
    /// Nine ASCII bytes in front of each encrypted script; the slices [..9] and [9..] in the tests
    /// depend on that length.
    /// </summary>
    private static readonly byte[] Head = Encoding.ASCII.GetBytes("_tandrix_");

    // Keys are read from the configuration of the current engine: start each test from a known one.
    private readonly TestEngine _engine = new(appConfigs: "[Quillon.Lua]\nLuaPath = Lua\n");

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// The size is 9 plus the padded length. PKCS7 adds 1 to 16 bytes, so 15 pads to 16 (25 in
    /// total), while 16 already needs a second block (41).
    /// </summary>
    [Theory]
    [InlineData(0, 25)]
    [InlineData(1, 25)]
    [InlineData(15, 25)]
    [InlineData(16, 41)]
    [InlineData(17, 41)]
    [InlineData(1000, 9 + 1008)]
    public void Encryption_sizes_and_round_trips(int length, int encryptedLength)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)('a' + (i % 26))).ToArray();
        var enc = CryptUtility.EncryptLuaScripts(plain);
        Assert.Equal(encryptedLength, enc.Length);
        Assert.Equal(Head, enc[..9]);
        Assert.Equal(plain, CryptUtility.DecryptLuaScripts(enc));
        // Input that is already encrypted comes back as the same array, so encrypting twice does
        // no harm.
        Assert.Same(enc, CryptUtility.EncryptLuaScripts(enc));
    }

    /// <summary>
    /// The header with no body is the edge between the two forms. Decryption returns it untouched,
    /// and encryption treats it as ordinary data: 9 bytes pad to 16, plus the header makes 25.
    /// </summary>
    [Fact]
    public void The_bare_header_is_plain_for_decryption_and_encrypted_as_data()
    {
        Assert.Same(Head, CryptUtility.DecryptLuaScripts(Head));
        var enc = CryptUtility.EncryptLuaScripts(Head);
        Assert.Equal(25, enc.Length);
        Assert.Equal(Head, CryptUtility.DecryptLuaScripts(enc));
    }

    /// <summary>
    /// Text without the exact header comes back as the same array, not a copy. The upper-case
    /// sample shows that the header match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("print('hi')")]
    [InlineData("")]
    [InlineData("_TANDRIX_ looks like the header in upper case, but it is not")]
    [InlineData("-- 你好，世界")]
    public void Plain_scripts_pass_through_unchanged(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Same(bytes, CryptUtility.DecryptLuaScripts(bytes));
    }

    [Fact]
    public void Ciphertext_is_standard_AES_128_ECB_with_PKCS7()
    {
        var plain = Encoding.UTF8.GetBytes("return 'same bytes as Aes.EncryptEcb'");
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes("plumbrook$88~xq3");
        Assert.Equal(aes.EncryptEcb(plain, PaddingMode.PKCS7), CryptUtility.EncryptLuaScripts(plain)[9..]);
        Assert.Equal(CryptUtility.AESEncrypt(plain, "plumbrook$88~xq3"), CryptUtility.AESEncrypt("return 'same bytes as Aes.EncryptEcb'", "plumbrook$88~xq3"));
        // The string overload turns a character outside ASCII into "?", so these two texts encrypt
        // alike. Text with such characters has to go through the byte overload to survive.
        Assert.Equal(CryptUtility.AESEncrypt("caf?", "plumbrook$88~xq3"), CryptUtility.AESEncrypt("café", "plumbrook$88~xq3"));
    }

    [Fact]
    public void Broken_bodies_and_wrong_keys_fail()
    {
        // A body of 15 bytes is not a whole number of 16-byte blocks, so it cannot be decrypted.
        var fifteen = Head.Concat(new byte[15]).ToArray();
        Assert.ThrowsAny<CryptographicException>(() => CryptUtility.DecryptLuaScripts(fifteen));

        var enc = CryptUtility.EncryptLuaScripts(Encoding.UTF8.GetBytes("return 1 -- a script long enough"));
        // A wrong key shows up as broken padding. By chance such padding can look valid, so the
        // outcome rests on this fixed text and key; changing either may change the result.
        CryptUtility.ABPassWord = "0123456789abcdef";
        Assert.ThrowsAny<CryptographicException>(() => CryptUtility.DecryptLuaScripts(enc));
        // The setter accepts a key of the wrong length. The failure comes at the first use.
        CryptUtility.ABPassWord = "too short";
        Assert.ThrowsAny<CryptographicException>(() => CryptUtility.EncryptLuaScripts([1, 2, 3]));
        Assert.Throws<ArgumentNullException>(() => CryptUtility.DecryptLuaScripts(null!));
    }

    [Fact]
    public void Keys_come_from_the_configuration_and_setters_override_them()
    {
        using var t = new TestEngine(appConfigs: "[Quillon.Lua]\nLuaPath = Lua\nABPassWord = 0123456789abcdef\nNetMsgPassWord = fedcba9876543210\n");
        Assert.Equal("0123456789abcdef", CryptUtility.ABPassWord);
        Assert.Equal("fedcba9876543210", CryptUtility.NetMsgPassWord);
        var enc = CryptUtility.EncryptLuaScripts([1, 2, 3]);
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes("0123456789abcdef");
        // Decrypting with a plain Aes object proves that the configured key was used, which a
        // round trip through CryptUtility would not show.
        Assert.Equal(new byte[] { 1, 2, 3 }, aes.DecryptEcb(enc[9..], PaddingMode.PKCS7));
        CryptUtility.ABPassWord = "plumbrook$88~xq3";
        Assert.Equal("plumbrook$88~xq3", CryptUtility.ABPassWord);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Leaving the keys out of the configuration is allowed: both fall back to the default and no
    /// error is logged.
    /// </summary>
    [Fact]
    public void Without_configured_keys_the_default_applies_silently()
    {
        using var t = new TestEngine(appConfigs: "[Quillon.Lua]\nLuaPath = Lua\n");
        Assert.Equal(CryptUtility.DefaultPassWord, CryptUtility.ABPassWord);
        Assert.Equal("plumbrook$88~xq3", CryptUtility.NetMsgPassWord);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("你好")]
    public void MD5_is_32_upper_hex_digits(string text)
    {
        var md5 = CryptUtility.EnMD5(text);
        Assert.Matches("^[0-9A-F]{32}$", md5);
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text))), md5);
    }

    /// <summary>
    /// A fixed known digest, so this check does not depend on the MD5 class that the theory above
    /// compares with.
    /// </summary>
    [Fact]
    public void MD5_of_a_known_text() => Assert.Equal("900150983CD24FB0D6963F7D28E17F72", CryptUtility.EnMD5("abc"));
}
