using System.Security.Cryptography;
using System.Text;
using Platform.Engine;
using Vortel;

namespace Tandrix;

/// <summary>
/// Script encryption (a fixed header, then AES-128 ECB with PKCS#7 over the plain bytes), general
/// AES with a password text, and MD5 digests. The key texts come from the configuration
/// (section "Quillon.Lua", keys "ABPassWord" and "NetMsgPassWord") when the class is first used,
/// falling back to the shipped default; the property setters override them.
/// </summary>
public static class CryptUtility
{
    /// <summary>The key text used when the configuration names none.</summary>
    public const string DefaultPassWord = "plumbrook$88~xq3";

    public const string ConfigSection = "Quillon.Lua";

    /// <summary>The header that marks an encrypted script.</summary>
    public static readonly string LuaHeadName = "_tandrix_";

    private static readonly byte[] Head = Encoding.ASCII.GetBytes(LuaHeadName);
    private static ModuleState S => HostState.Of<ModuleState>();

    private static object Gate => S.Gate;

    [ThreadStatic]
    private static Aes? _cachedAes;

    [ThreadStatic]
    private static string? _cachedPassword;

    /// <summary>Key text for network messages (not used by the host itself).</summary>
    public static string NetMsgPassWord
    {
        get
        {
            EnsureLoaded();
            return S.NetMsgPassWord;
        }

        set
        {
            EnsureLoaded();
            S.NetMsgPassWord = value;
        }
    }

    /// <summary>Key text for scripts, read at every encryption and decryption.</summary>
    public static string ABPassWord
    {
        get
        {
            EnsureLoaded();
            return S.ABPassWord;
        }

        set
        {
            EnsureLoaded();
            S.ABPassWord = value;
        }
    }

    /// <summary>AES of the ASCII form of a text (characters outside ASCII become "?").</summary>
    public static byte[] AESEncrypt(string Data, string password) => AESEncrypt(Encoding.ASCII.GetBytes(Data), password);

    public static byte[] AESEncrypt(byte[] toEncryptArray, string password)
    {
        ArgumentNullException.ThrowIfNull(toEncryptArray);
        return CachedAes(password).EncryptEcb(toEncryptArray, PaddingMode.PKCS7);
    }

    public static byte[] AESDecrypt(byte[] toEncryptArray, string password)
    {
        ArgumentNullException.ThrowIfNull(toEncryptArray);
        return AESDecrypt(toEncryptArray.AsSpan(), password);
    }

    /// <summary>MD5 of the UTF-8 bytes, as 32 upper-case hexadecimal digits.</summary>
    public static string EnMD5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Whether the buffer is longer than the header and starts with it (case-sensitive).</summary>
    public static bool HasLuaHead(byte[] bytes) => bytes.Length > Head.Length && bytes.AsSpan(0, Head.Length).SequenceEqual(Head);

    /// <summary>The encrypted script format; a buffer that already carries the header comes back as it is.</summary>
    public static byte[] EncryptLuaScripts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (HasLuaHead(bytes))
        {
            return bytes;
        }

        var body = AESEncrypt(bytes, ABPassWord);
        var result = new byte[Head.Length + body.Length];
        Head.CopyTo(result, 0);
        body.CopyTo(result, Head.Length);
        return result;
    }

    /// <summary>The plain script bytes; anything without the header comes back as it is.</summary>
    public static byte[] DecryptLuaScripts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!HasLuaHead(bytes))
        {
            return bytes;
        }

        return AESDecrypt(bytes.AsSpan(Head.Length), ABPassWord);
    }

    private static byte[] AESDecrypt(ReadOnlySpan<byte> cipher, string password) =>
        CachedAes(password).DecryptEcb(cipher, PaddingMode.PKCS7);

    // Scripts are small and many: a new cipher object per call cost a quarter of the time at 512 bytes.
    // One object per thread (an Aes instance is not safe to share), made again when the key text changes.
    private static Aes CachedAes(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var cached = _cachedAes;
        if (cached is not null && string.Equals(_cachedPassword, password, StringComparison.Ordinal))
        {
            return cached;
        }

        var aes = CreateAes(password);
        cached?.Dispose();
        _cachedAes = aes;
        _cachedPassword = password;
        return aes;
    }

    private static Aes CreateAes(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.ASCII.GetBytes(password);
        }
        catch
        {
            aes.Dispose();
            throw;
        }

        return aes;
    }

    private static void EnsureLoaded()
    {
        if (S.Loaded)
        {
            return;
        }

        lock (Gate)
        {
            if (S.Loaded)
            {
                return;
            }

            S.ABPassWord = ReadKey("ABPassWord");
            S.NetMsgPassWord = ReadKey("NetMsgPassWord");
            S.Loaded = true;
        }
    }

    // Without a running engine (the content tool) there is no configuration to read.
    private static string ReadKey(string key)
    {
        if (!Engine.HasCurrent)
        {
            return DefaultPassWord;
        }

        try
        {
            var value = AppEngine.GetConfig(ConfigSection, key, false);
            return string.IsNullOrEmpty(value) ? DefaultPassWord : value;
        }
        catch (Exception e)
        {
            Log.Warning("CryptUtility: cannot read {0}.{1}, using the default key: {2}", ConfigSection, key, e.Message);
            return DefaultPassWord;
        }
    }

    // The keys of one engine (its configuration may name others).
    private sealed class ModuleState
    {
        public readonly object Gate = new();
        public volatile bool Loaded;
        public string ABPassWord = DefaultPassWord;
        public string NetMsgPassWord = DefaultPassWord;
    }
}
