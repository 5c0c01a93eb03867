using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;

namespace Vortel;

/// <summary>Hashes, asset URLs, the network: MD5 in hex, file URLs, Wi-Fi and the device's address.</summary>
public static partial class VTool
{
    /// <summary>The MD5 of the bytes as 32 lower-case hex digits.</summary>
    public static string MD5_bytes(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? []));

    /// <summary>The MD5 of the rest of the stream.</summary>
    public static string MD5_Stream(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    /// <summary>The MD5 of a file in one of the application's folders; another folder is refused, a missing file is an error naming it.</summary>
    public static string MD5_File(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? string.Empty;
        if (!IsApplicationFolder(dir) || !IsApplicationFile(filePath))
        {
            throw new ArgumentException($"MD5_File reads only the application's folders, not {filePath}.");
        }

        using var stream = File.OpenRead(filePath);
        return MD5_Stream(stream);
    }

    /// <summary>The short form of the UTF-8 text's MD5: the middle 16 hex digits (8 to 24).</summary>
    public static string MD5_16bit(string text) => MD5_bytes(Encoding.UTF8.GetBytes(text ?? string.Empty))[8..24];

    /// <summary>A path as a URL the engine's web requests read: "file://" + the full path; a URL stays as it is.</summary>
    public static string FormatToAssetUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("://", StringComparison.Ordinal))
        {
            return path;
        }

        var full = Path.GetFullPath(path).Replace('\\', '/');
        return "file://" + (full.StartsWith('/') ? full : "/" + full);
    }

    /// <summary>Whether the device reaches the internet through a local network (Wi-Fi or cable) rather than mobile data.</summary>
    public static bool IsWifi() => Engine.Current.App.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The first IPv4 address of a host entry (else the first address), or an empty text.</summary>
    public static string GetIpAddressFromIpHostEntry(IPHostEntry entry)
    {
        var list = entry?.AddressList ?? [];
        var v4 = list.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        return (v4 ?? list.FirstOrDefault())?.ToString() ?? string.Empty;
    }

    /// <summary>This device's own address on the local network (IPv4 when it has one), or an empty text offline.</summary>
    public static string GetIpAddress()
    {
        try
        {
            var addresses = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up &&
                            n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(u => u.Address)
                .ToArray();
            return GetIpAddressFromIpHostEntry(new IPHostEntry { AddressList = addresses });
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }
}
