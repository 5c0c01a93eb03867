/*
 * Plants one damaged file in a fresh per-user folder, starts the real game on it and checks that
 * the game recovers. The Damaged table drives the single test: each row picks the bytes through
 * DamagedCopy, which wraps asset payloads with Bundle, and Write puts them where a download would
 * be. The test then follows the game's log to a usable window and looks on disk for the file under
 * the quarantine folder.
 */
using System.Text;
using Platform.Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The real game with one damaged downloaded copy in its per-user folder, as a bad download or a
/// damaged disk leaves it: the game names the file, moves it aside, and reaches a usable first
/// window on the in-app copy.
/// </summary>
[Collection(DisplayCollection.Name)]
public class DamagedUpdateTests(XDisplay display)
{
    private static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    // An update copy of the Upgrade window's load script that also loads a texture and a sound.
    private const string LoadsTextureAndSound = """
        local Log = CS.Vortel.Log
        local M = {}
        M.AssetPath = "Fonts/wqy-microhei.ttf"
        function M.Start(window)
          M.Window = window
          if M.Loader == nil then
            M.Loader = CS.Vortel.AssetFileLoader.Load(M.AssetPath)
            CS.Vortel.TextureLoader.Load("Textures/Sample/Checker.png", function(ok, t) Log.Info("e2e: texture ok = " .. tostring(ok)) end)
            CS.Vortel.AudioLoader.Load("Sounds/Click.wav", function(ok, c) Log.Info("e2e: sound ok = " .. tostring(ok)) end)
          end
        end
        return M
        """;

    /// <summary>
    /// Each row holds the label that selects the bytes in DamagedCopy, the file's path relative to
    /// the per-user folder, and a log line that proves the asset loaded after all. The last is null
    /// where the two waits on the Upgrade window are proof enough.
    /// </summary>
    public static TheoryData<string, string, string?> Damaged => new()
    {
        { "font", "Bundles/Linux/fonts/wqy-microhei.ttf.bytes", null },
        { "texture", "Bundles/Linux/textures/sample/checker.png.bytes", "e2e: texture ok = true" },
        { "sound", "Bundles/Linux/sounds/click.wav.bytes", "e2e: sound ok = true" },
        { "template", "Bundles/Linux/ui/upgrade.prefab.bytes", null },
        { "manifest", "Bundles/Linux/Linux", null },
        { "script", "Lua/UI/Upgrade/Upgrade.lua.bytes", null },
        { "configuration", "Setting/ThemeConfig.bytes", null },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_downloaded_copy_is_named_set_aside_and_the_first_window_still_opens(string what, string file, string? loadedLine)
    {
        var data = Directory.CreateTempSubdirectory("e2e-damaged-").FullName;
        try
        {
            Write(data, file, DamagedCopy(what, file));
            if (loadedLine is not null)
            {
                // The extra script requests the texture and the sound and logs the line waited for
                // below. It goes in beside the damaged file, so the game must accept one
                // downloaded file while it rejects another.
                Write(data, "Lua/UI/Upgrade/UpgradeState.lua.bytes", Encoding.UTF8.GetBytes(LoadsTextureAndSound));
            }

            using var game = GameProcess.WithDataDir(display.Display, data);
            game.WaitForLine("Upgrade: opened with android", Minute);
            game.WaitForLine("Upgrade: background load finished, ok = true", Minute);
            if (loadedLine is not null)
            {
                // The line says ok = true although the downloaded copy is broken, so the asset
                // must have come from another copy.
                game.WaitForLine(loadedLine, Minute);
            }

            Assert.False(game.HasExited, game.Output);
            Assert.Contains(file, game.Output);
            Assert.Contains("quarantine", game.Output);
            Assert.DoesNotContain("Unhandled exception", game.Output);
            // The quarantine keeps the relative path: Setting/ThemeConfig.bytes ends up at
            // .quarantine/Setting/ThemeConfig.bytes.
            Assert.True(File.Exists(Path.Combine(data, ".quarantine", file)), $"{what}: {file} was not moved aside\n{game.Output}");
            // Moved, not copied: the damaged file must be gone from its old place, or the next
            // start would meet it again.
            Assert.False(File.Exists(Path.Combine(data, file)));
        }
        finally
        {
            // The game is disposed when the try block ends, before this runs, so it no longer uses
            // the folder. WithDataDir leaves the removal to the caller.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Every label in Damaged needs an arm here; an unknown one throws and fails its row.
    /// </summary>
    private static byte[] DamagedCopy(string what, string file) => what switch
    {
        // Readable containers with a damaged payload, and plain garbage where the container itself is read.
        "font" => Bundle(file, GraphicsAssetTypes.FontType, [0x00, 0x01, 0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00]),
        "texture" => Bundle(file, GraphicsAssetTypes.Texture2DType, [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10]),
        "sound" => Bundle(file, AudioClip.TypeName, [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVEfmt "u8, 0xF0, 0xFF, 0xFF, 0xFF]),
        "template" => Bundle(file, NodeTemplates.TypeName, """{ "name": "Upgrade", "layer": 1.5 }"""u8.ToArray()),
        "manifest" => "PK\u0003\u0004 not an archive"u8.ToArray(),
        "script" => [.. "_tandrix_"u8, 1, 2, 3, 4, 5, 6, 7],
        "configuration" => "Id\nint\tstring\n1\n"u8.ToArray(),
        _ => throw new ArgumentException(what),
    };

    private static byte[] Bundle(string file, string type, byte[] payload)
    {
        // The path must start with the prefix being cut.
        // Bundles/Linux/fonts/wqy-microhei.ttf.bytes gives the bundle name
        // fonts/wqy-microhei.ttf.bytes, and dropping the folder and last extension gives the asset
        // name wqy-microhei.ttf.
        var name = file["Bundles/Linux/".Length..];
        var builder = new AssetBundleBuilder(name);
        builder.AddAsset(Path.GetFileNameWithoutExtension(name), type, payload);
        return builder.Build();
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
