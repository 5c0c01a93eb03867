/*
 * Builds the "lua" command group; its actions pass their work to Run, which turns the expected
 * exceptions into an error line and exit code 1. The encrypting and decrypting paths share one
 * static key: SelectKey stores it in CryptUtility.ABPassWord, so it has to run before CryptUtility
 * converts anything. File output goes through WriteAtomically, which replaces the target only once
 * the new content is complete. Packing checks the whole folder first and writes only when no
 * script has a fault.
 */
using System.CommandLine;
using System.Security.Cryptography;
using GameTool.Bundles;
using Tandrix;
using Vortel;

namespace GameTool;

/// <summary>"lua encrypt|decrypt|pack": the encrypted script format and the packaging of script folders.</summary>
internal static class LuaCommands
{
    public static Command Create()
    {
        var lua = new Command("lua", "Scripts: encrypt, decrypt, pack a script folder, write the API reference.");
        lua.Subcommands.Add(Transform("encrypt", "Writes <out> in the encrypted script format (a file already encrypted is copied).", CryptUtility.EncryptLuaScripts));
        lua.Subcommands.Add(Transform("decrypt", "Writes the plain script of an encrypted <in> (a plain file is copied).", CryptUtility.DecryptLuaScripts));
        lua.Subcommands.Add(Pack());
        lua.Subcommands.Add(Api());
        return lua;
    }

    private static Option<string?> KeyOption() => new("--key") { Description = "Key text (16, 24 or 32 ASCII characters); overrides --config." };

    private static Option<FileInfo?> ConfigOption() => new("--config")
    {
        Description = "Configuration text to take the key from (section Quillon.Lua, key ABPassWord).",
    };

    /// <summary>
    /// The name is both the subcommand and the verb in its messages, so a failed decrypt reads
    /// "cannot decrypt".
    /// </summary>
    private static Command Transform(string name, string description, Func<byte[], byte[]> transform)
    {
        var input = new Argument<FileInfo>("in") { Description = "Source file." };
        var output = new Argument<FileInfo>("out") { Description = "Destination file (replaced)." };
        var key = KeyOption();
        var config = ConfigOption();
        var command = new Command(name, description) { input, output, key, config };
        command.SetAction(parse =>
        {
            var src = parse.GetValue(input)!;
            var dst = parse.GetValue(output)!;
            return Run(() =>
            {
                // The transform is handed only bytes, so the key must already be in CryptUtility
                // when it is called.
                SelectKey(parse.GetValue(key), parse.GetValue(config));
                if (!src.Exists)
                {
                    throw new FileNotFoundException($"{src.FullName}: no such file.");
                }

                byte[] result;
                try
                {
                    // The source is read whole and converted in memory before the destination is
                    // touched, so both arguments may name the same file.
                    result = transform(File.ReadAllBytes(src.FullName));
                }
                catch (CryptographicException e)
                {
                    // Run would catch the CryptographicException as well, but rethrowing it here
                    // adds the source path and the likely causes to the message.
                    throw new InvalidDataException($"{src.FullName}: cannot {name} ({e.Message}); wrong key or damaged file.");
                }

                WriteAtomically(dst.FullName, result);
                Console.WriteLine($"{name}: {src.FullName} -> {dst.FullName} ({result.Length} bytes)");
            });
        });
        return command;
    }

    private static Command Api()
    {
        var output = new Option<FileInfo>("--out") { Description = "Where the Markdown goes (default: the standard output)." };
        var command = new Command("api", "Writes the Lua API reference: every class and callback type the game registers with its Lua state.") { output };
        command.SetAction(parse =>
        {
            var file = parse.GetValue(output);
            return Run(() =>
            {
                var text = Quillon.LuaApiDoc.Write(LuaCustomExport.Exports);
                if (file is null)
                {
                    // Without --out only the document itself goes to the standard output, with no
                    // status line, so it can be piped. The return leaves just the lambda; Run
                    // still gives 0.
                    Console.Write(text);
                    return;
                }

                WriteAtomically(file.FullName, System.Text.Encoding.UTF8.GetBytes(text));
                Console.WriteLine($"api: {file.FullName}");
            });
        });
        return command;
    }

    private static Command Pack()
    {
        var source = new Argument<DirectoryInfo>("src") { Description = "Folder of .lua sources (searched recursively)." };
        var output = new Argument<DirectoryInfo>("out") { Description = "Folder that receives <name>.lua<ext> files." };
        var ext = new Option<string>("--ext") { Description = "Extension appended to each file name.", DefaultValueFactory = _ => ".bytes" };
        var encrypt = new Option<bool>("--encrypt") { Description = "Write the files in the encrypted script format." };
        var key = KeyOption();
        var config = ConfigOption();
        var command = new Command("pack", "Compiles every script of a folder (a syntax error fails, naming file and line, and nothing is written), then packs each as <name>.lua<ext>, optionally encrypted.") { source, output, ext, encrypt, key, config };
        command.SetAction(parse =>
        {
            var src = parse.GetValue(source)!;
            var dst = parse.GetValue(output)!;
            return Run(() =>
            {
                SelectKey(parse.GetValue(key), parse.GetValue(config));
                if (!src.Exists)
                {
                    throw new DirectoryNotFoundException($"{src.FullName}: no such folder.");
                }

                // Ordinal order makes the sequence independent of the file system and the culture.
                // ToList finishes the search before anything is written, so an output folder
                // inside the source adds nothing to this run. The relative path uses "/" on each
                // system and keeps subfolders: src/ui/Main.lua becomes "ui/Main.lua".
                var files = Directory.EnumerateFiles(src.FullName, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                    .Select(f => (Path: f, Relative: Path.GetRelativePath(src.FullName, f).Replace('\\', '/'))).ToList();
                // The check covers the complete list before the loop below starts, so one faulty
                // script stops the run with the output folder unchanged.
                var faults = ScriptSyntax.Check(files);
                if (faults.Count > 0)
                {
                    throw new ContentFaults(faults);
                }

                var count = 0;
                foreach (var (file, relative) in files)
                {
                    var bytes = File.ReadAllBytes(file);
                    if (parse.GetValue(encrypt))
                    {
                        bytes = CryptUtility.EncryptLuaScripts(bytes);
                    }

                    // Subfolders are carried over: "ui/Main.lua" with the default extension lands
                    // in <out>/ui/Main.lua.bytes. Files are replaced one by one, so an I/O error
                    // partway leaves the earlier ones written.
                    WriteAtomically(Path.Combine(dst.FullName, relative + parse.GetValue(ext)), bytes);
                    count++;
                }

                Console.WriteLine($"pack: {count} scripts from {src.FullName} -> {dst.FullName}{(parse.GetValue(encrypt) ? " (encrypted)" : string.Empty)}");
            });
        });
        return command;
    }

    /// <summary>
    /// Picks the key in the order --key, --config, default. An empty --key counts as not given, and
    /// when --key has text the configuration is not even opened, so its path may be wrong without
    /// an error.
    /// </summary>
    private static void SelectKey(string? key, FileInfo? config)
    {
        if (!string.IsNullOrEmpty(key))
        {
            CryptUtility.ABPassWord = key;
            return;
        }

        if (config is not null)
        {
            if (!config.Exists)
            {
                throw new FileNotFoundException($"{config.FullName}: no such configuration file.");
            }

            var value = new EngineConfigs(File.ReadAllText(config.FullName)).GetConfig(CryptUtility.ConfigSection, "ABPassWord");
            // A configuration file without a value for the key is no error: a null or empty result
            // falls back to the default key.
            CryptUtility.ABPassWord = string.IsNullOrEmpty(value) ? CryptUtility.DefaultPassWord : value;
            return;
        }

        // Set explicitly, so the key in use does not depend on what the static property held
        // before.
        CryptUtility.ABPassWord = CryptUtility.DefaultPassWord;
    }

    // A failed run never leaves half a file behind.
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // The temporary file sits beside its target, so the move is a rename within one folder,
        // not a copy between volumes. For out/Main.lua.bytes it is out/.Main.lua.bytes.tmp.
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
        // If this write fails, the target keeps its old content; only the temporary file can be
        // partial.
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Gives the exit code: 0 when the body finishes, 1 for script faults or a listed exception.
    /// Missing files and folders come under IOException, their base class; InvalidDataException
    /// does not derive from it and is listed separately. Other types pass through, so a body that
    /// throws a new kind of expected error needs it added to the filter.
    /// </summary>
    private static int Run(Action body)
    {
        try
        {
            body();
            return 0;
        }
        catch (ContentFaults faults)
        {
            foreach (var line in faults.Lines)
            {
                Console.Error.WriteLine(line);
            }

            Console.Error.WriteLine("lua pack: " + faults.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
