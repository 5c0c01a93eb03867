/*
 * Tests reading a version manifest, comparing versions and opening the signed envelope around a
 * manifest. Json and File build manifest text by hand, so that tests can hold entries a writer
 * might not produce, and UpdateManifest.Parse must refuse the bad ones. Failures are checked by
 * the reason in the message and by the source name passed in, so an error can be traced to its
 * manifest. Parse faults on paths are Damaged, while envelope faults from UpdateSignature.Open are
 * Untrusted.
 */
using System.Text;
using Vortel;

namespace Update.Tests;

/// <summary>The version manifest and its signed envelope: what a hostile or damaged manifest cannot get through.</summary>
public class ManifestTests
{
    /// <summary>
    /// Has the form of a SHA-256 in hex, 64 digits, which is enough here because no file content is
    /// compared with it.
    /// </summary>
    private static readonly string Sha = new('a', 64);

    /// <summary>
    /// The entries are pasted in as raw JSON, so a caller with several joins them with commas; the
    /// doubled braces mark the inserted values.
    /// </summary>
    private static byte[] Json(string files, string version = "2") =>
        Encoding.UTF8.GetBytes($$"""{"format":1,"version":"{{version}}","files":[{{files}}]}""");

    /// <summary>
    /// The path goes through the serializer, so backslashes and line breaks are escaped and reach
    /// the path check instead of breaking the JSON.
    /// </summary>
    private static string File(string path, long size = 3, string? sha = null) =>
        $$"""{"path":{{System.Text.Json.JsonSerializer.Serialize(path)}},"size":{{size}},"sha256":"{{sha ?? Sha}}"}""";

    [Fact]
    public void A_manifest_reads_back_what_was_written()
    {
        // The second entry has size 0, so an empty file must be accepted, and the total stays 12 +
        // 0 = 12.
        var manifest = new UpdateManifest("1.2.10", [new("Lua/Init.lua.bytes", 12, Sha), new("Bundles/Linux/Linux", 0, new string('0', 64))]);
        var back = UpdateManifest.Parse(manifest.ToJson(), "test");
        Assert.Equal("1.2.10", back.Version);
        Assert.Equal(manifest.Files, back.Files);
        Assert.Equal(12, back.TotalBytes);
    }

    /// <summary>
    /// The .update spellings with other case, a trailing dot, a full-width full stop (U+FF0E) or a
    /// zero width space (U+200B) must all be named as the installer's folder, so they have to be
    /// recognized before the general content folder rule answers. The case of "lua/" matters too:
    /// only "Lua/" is a content folder.
    /// </summary>
    [Theory]
    [InlineData("../outside", "'..'")]
    [InlineData("Lua/../../outside", "'..'")]
    [InlineData("/etc/passwd", "not a relative path")]
    [InlineData("C:/Windows/x", "not a relative path")]
    [InlineData("Lua\\..\\x", "not a relative path")]
    [InlineData("Lua//x", "empty")]
    [InlineData("./x", "'.'")]
    [InlineData(".update/installed.json", "installer's own folder")]
    [InlineData(".UPDATE/journal.json", "installer's own folder")]
    [InlineData(".update./journal.json", "installer's own folder")]
    [InlineData("\uFF0Eupdate/journal.json", "installer's own folder")]
    [InlineData("\u200B.update/journal.json", "installer's own folder")]
    [InlineData("playerprefs.json", "content folder")]
    [InlineData("Pictures/Game/a.png", "content folder")]
    [InlineData("push/reminders.json", "content folder")]
    [InlineData("lua/Init.lua.bytes", "content folder")]
    [InlineData("Lua/a\nb", "control character")]
    [InlineData("", "empty path")]
    public void Paths_that_leave_the_content_folders_or_reach_the_installer_state_are_refused(string path, string why)
    {
        var e = Assert.Throws<UpdateException>(() => UpdateManifest.Parse(Json(File(path)), "https://cdn/manifest.json"));
        Assert.Equal(UpdateFault.Damaged, e.Fault);
        Assert.Contains("https://cdn/manifest.json", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The two size cases also carry a bad hash, yet the size must be the reason given. "Lua/a" and
    /// "Lua/A" count as one path, since they would be the same file on a file system that ignores
    /// case.
    /// </summary>
    [Theory]
    [InlineData("""{"format":1,"version":"2","files":[]""", "not JSON")]
    [InlineData("""[]""", "not a JSON object")]
    [InlineData("""{"format":2,"version":"2","files":[]}""", "format")]
    [InlineData("""{"format":1,"version":"2.x","files":[]}""", "dotted numbers")]
    [InlineData("""{"format":1,"version":"2"}""", "no file list")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a","size":-1,"sha256":"x"}]}""", "no valid size")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a","size":"12","sha256":"x"}]}""", "no valid size")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a","size":1,"sha256":"ABC"}]}""", "no valid sha256")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a","size":1,"sha256":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"},{"path":"Lua/A","size":1,"sha256":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}]}""", "listed twice")]
    public void A_damaged_manifest_is_an_error_naming_it(string json, string why)
    {
        var e = Assert.Throws<UpdateException>(() => UpdateManifest.Parse(Encoding.UTF8.GetBytes(json), "m.json"));
        Assert.Contains("m.json", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Sizes_are_bounded_by_the_limit_the_client_gives()
    {
        // Each file is below both limits, so only the sum of 1200 can decide: a limit of 1200 is
        // still accepted, 1000 is not.
        var json = Json(File("Lua/a", 600) + "," + File("Lua/b", 600, new string('b', 64)));
        Assert.Equal(2, UpdateManifest.Parse(json, "m", maxTotalBytes: 1200).Files.Count);
        Assert.Contains("more than 1000 bytes", Assert.Throws<UpdateException>(() => UpdateManifest.Parse(json, "m", maxTotalBytes: 1000)).Message);
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9, and a missing part counts as 0, so 1.0
    /// equals 1.
    /// </summary>
    [Theory]
    [InlineData("2", "1", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0", "1", 0)]
    [InlineData("0.9.9", "1", -1)]
    public void Versions_compare_part_by_part(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(UpdateVersion.Compare(a, b)));

    [Fact]
    public void A_signed_manifest_opens_only_with_its_public_key_and_unchanged()
    {
        var (privateKey, publicKey) = UpdateSignature.CreateKeyPair();
        var (_, otherKey) = UpdateSignature.CreateKeyPair();
        var json = Json(File("Lua/Init.lua.bytes"));
        var envelope = UpdateSignature.Sign(json, privateKey);
        // Open must give back the signed bytes exactly, not a rewritten form of the JSON.
        Assert.Equal(json, UpdateSignature.Open(envelope, publicKey, "m"));
        Assert.Equal(publicKey, UpdateSignature.PublicKeyOf(privateKey));

        // The manifest changed after signing: one more file slipped in.
        var text = Encoding.UTF8.GetString(envelope);
        // The replacement is itself a well-formed manifest, so only the signature can give the
        // change away.
        var tampered = Convert.ToBase64String(Json(File("Lua/Init.lua.bytes") + "," + File("Lua/Evil.lua.bytes", 3, new string('c', 64))));
        // The pattern depends on how Sign lays out the envelope, with one space after the colon.
        // If it matched nothing the text would stay as signed, which the next check catches.
        var swapped = System.Text.RegularExpressions.Regex.Replace(text, "\"manifest\": \"[^\"]+\"", $"\"manifest\": \"{tampered}\"");
        Assert.NotEqual(text, swapped);

        // Each row breaks one thing: the key, the content, the envelope's fields or its form. The
        // bare manifest in the fifth row must be refused even though its JSON is valid.
        var cases = new (byte[] Envelope, string? Key, string Why)[]
        {
            (envelope, otherKey, "does not match"),
            (Encoding.UTF8.GetBytes(swapped), publicKey, "does not match"),
            (envelope, null, "no public key"),
            (envelope, "not base64!", "not a base64"),
            (json, publicKey, "not signed with"),
            (Encoding.UTF8.GetBytes(text.Replace("\"signature\"", "\"signatur\"")), publicKey, "no signature"),
            ("garbage"u8.ToArray(), publicKey, "not a signed manifest"),
        };
        foreach (var (bytes, key, why) in cases)
        {
            var e = Assert.Throws<UpdateException>(() => UpdateSignature.Open(bytes, key, "https://cdn/manifest.json"));
            Assert.Equal(UpdateFault.Untrusted, e.Fault);
            Assert.Contains(why, e.Message);
            Assert.Contains("https://cdn/manifest.json", e.Message);
        }
    }
}
