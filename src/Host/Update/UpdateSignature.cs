using System.Security.Cryptography;
using System.Text.Json;

namespace Vortel;

/// <summary>
/// The signed envelope a manifest travels in: {"algorithm", "manifest" (base64 of the manifest
/// JSON), "signature" (base64)}. ECDSA P-256 with SHA-256 over the exact manifest bytes; the
/// private key stays with whoever builds updates, the game carries the public key in its
/// configuration ("[Vortel] UpdatePublicKey", base64 of the SubjectPublicKeyInfo).
/// </summary>
public static class UpdateSignature
{
    public const string Algorithm = "ECDSA-P256-SHA256";

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as one base64 line.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (one base64 line) of a private key in PEM.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ImportPrivate(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    public static byte[] Sign(byte[] manifestJson, string privateKeyPem)
    {
        using var key = ImportPrivate(privateKeyPem);
        var signature = key.SignData(manifestJson, HashAlgorithmName.SHA256);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("algorithm", Algorithm);
            w.WriteBase64String("manifest", manifestJson);
            w.WriteBase64String("signature", signature);
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>
    /// The manifest bytes of an envelope whose signature the public key accepts. A missing key, a
    /// missing or wrong signature and a damaged envelope are <see cref="UpdateFault.Untrusted"/>.
    /// </summary>
    public static byte[] Open(byte[] envelope, string? publicKey, string source)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            throw Untrusted(source, "no public key is configured ([Vortel] UpdatePublicKey), so no update can be trusted");
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw Untrusted(source, "the configured public key ([Vortel] UpdatePublicKey) is not a base64 SubjectPublicKeyInfo: " + e.Message);
        }

        if (envelope.Length > UpdateManifest.MaxManifestBytes * 2)
        {
            throw Untrusted(source, "envelope too large");
        }

        byte[] manifest, signature;
        try
        {
            using var doc = JsonDocument.Parse(envelope, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Untrusted(source, "not a signed manifest");
            }

            if (!root.TryGetProperty("algorithm", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != Algorithm)
            {
                throw Untrusted(source, $"not signed with {Algorithm}");
            }

            if (!root.TryGetProperty("signature", out var sig) || sig.ValueKind != JsonValueKind.String || !sig.TryGetBytesFromBase64(out signature!) || signature.Length == 0)
            {
                throw Untrusted(source, "no signature");
            }

            if (!root.TryGetProperty("manifest", out var m) || m.ValueKind != JsonValueKind.String || !m.TryGetBytesFromBase64(out manifest!))
            {
                throw Untrusted(source, "no manifest");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a value the reader cannot take (a lone surrogate in a text).
            throw Untrusted(source, "not a signed manifest: " + e.Message);
        }

        if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256))
        {
            throw Untrusted(source, "the signature does not match the configured public key");
        }

        return manifest;
    }

    private static ECDsa ImportPrivate(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch
        {
            key.Dispose();
            throw;
        }

        return key;
    }

    private static UpdateException Untrusted(string source, string why) =>
        new(UpdateFault.Untrusted, $"Update manifest {source} refused: {why}");
}
