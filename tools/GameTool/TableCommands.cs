/*
 * Turns command lines into lists of source files, has them checked, and for "build" writes the
 * results. Both commands pair each path with its path relative to the setting folder and send the
 * pairs through CheckAll, so they apply the same rules. Exit code 2 means the command could not
 * start on its input, 1 that errors were found, and 0 success, with or without warnings. Build
 * writes only after its checks have found no error, and WriteIfChanged then leaves identical
 * targets alone.
 */
using System.CommandLine;
using System.Text;
using Host.Generators;
using Vortel;

namespace GameTool;

/// <summary>"table check|build": checks table sources and compiles them into a setting folder.</summary>
internal static class TableCommands
{
    public static Command Create()
    {
        var table = new Command("table", "Game tables: check sources, compile them into the setting folder.");
        table.Subcommands.Add(Check());
        table.Subcommands.Add(Build());
        return table;
    }

    private static Command Check()
    {
        var files = new Argument<string[]>("files") { Description = "Table files, or folders to search for *.tsv.", Arity = ArgumentArity.OneOrMore };
        var root = new Option<DirectoryInfo?>("--root") { Description = "The setting folder the files lie in (default: the nearest folder named Setting)." };
        var scripts = ScriptsOption();
        var command = new Command("check", "Reports, with file and line, every problem the game would hit reading the tables, and in the texts (LocalizationTexts.tsv): keys the scripts look up that no language defines, keys without a text in some languages (a warning), texts the game's font cannot draw; exit 1 on any error.") { files, root, scripts };
        command.SetAction(parse =>
        {
            var rootDir = parse.GetValue(root)?.FullName;
            var inputs = new List<(string, string)>();
            // Without --scripts, this comes from the folder arguments only. When just single files
            // are given it stays null, and no script lookups are checked.
            string? scriptFolder = parse.GetValue(scripts)?.FullName;
            foreach (var item in parse.GetValue(files)!)
            {
                if (Directory.Exists(item))
                {
                    // Without --root, a folder argument is itself the root of its files. The
                    // search for a folder named Setting is used only for files given one by one.
                    var folderRoot = rootDir ?? item;
                    // The first folder argument with a Lua folder beside it settles the choice;
                    // later ones are tried only while none has been found.
                    scriptFolder ??= SiblingScripts(folderRoot);
                    inputs.AddRange(SourcesIn(item).Select(f => (f, TableChecker.RelativePathOf(f, folderRoot))));
                }
                else if (File.Exists(item))
                {
                    inputs.Add((item, TableChecker.RelativePathOf(item, rootDir)));
                }
                else
                {
                    parse.InvocationConfiguration.Error.WriteLine($"{item}(1): error TBL: no such file or folder");
                    // Ends the command before anything is checked, even when other arguments are
                    // valid.
                    return 2;
                }
            }

            return Report(parse, CheckAll(inputs, scriptFolder), inputs.Count);
        });
        return command;
    }

    private static Command Build()
    {
        var source = new Argument<DirectoryInfo>("src") { Description = "The table source folder (*.tsv; the texts in LocalizationTexts.tsv, one column per language)." };
        var output = new Argument<DirectoryInfo>("out") { Description = "The setting folder to write." };
        var config = new Option<FileInfo?>("--config") { Description = "Configuration text whose [Vortel] SettingExt names the extension of the language files." };
        var languageExt = new Option<string?>("--language-ext") { Description = "Extension of the language files; overrides --config." };
        var scripts = ScriptsOption();
        var command = new Command("build", "Checks every table source (as \"check\" does) and writes tables as <name>.bytes and, from LocalizationTexts.tsv, one language file per column as I18N/<lang><SettingExt>.") { source, output, config, languageExt, scripts };
        command.SetAction(parse =>
        {
            var src = parse.GetValue(source)!;
            var dst = parse.GetValue(output)!;
            if (!src.Exists)
            {
                parse.InvocationConfiguration.Error.WriteLine($"{src.FullName}(1): error TBL: no such folder");
                return 2;
            }

            // --language-ext wins over --config. The extension is demanded before any table is
            // read, so its absence stops the build even if the sources hold no language texts.
            var ext = parse.GetValue(languageExt) ?? LanguageExtension(parse.GetValue(config));
            if (ext is null)
            {
                parse.InvocationConfiguration.Error.WriteLine("table build: error TBL: no extension for the language files: give --language-ext or a --config with [Vortel] SettingExt");
                return 2;
            }

            var inputs = SourcesIn(src.FullName).Select(f => (f, TableChecker.RelativePathOf(f, src.FullName))).ToList();
            var problems = CheckAll(inputs, parse.GetValue(scripts)?.FullName ?? SiblingScripts(src.FullName));
            // Any error ends the build here with nothing written; Report then prints warnings and
            // errors together. When there are only warnings, Report is not called, so the loop
            // below prints them.
            if (problems.Any(p => !p.Warning))
            {
                return Report(parse, problems, inputs.Count);
            }

            foreach (var warning in problems)
            {
                parse.InvocationConfiguration.Output.WriteLine(warning);
            }

            var textsPath = Path.Combine(src.FullName, TextTable.SourceName);
            // Must come after CheckAll, since TextTable.Read expects a file that has passed the
            // table check. A source folder without a text table is allowed and leaves this null.
            var texts = File.Exists(textsPath) ? TextTable.Read(textsPath) : null;
            var languageSources = inputs.Where(i => TableSchema.IsCodeIgnored(i.Item2)).ToList();
            // Language files come either from their own sources or from the columns of the text
            // table, not from both. The test stands before the first write, so a refused build
            // leaves the output folder as it was.
            if (texts is not null && languageSources.Count > 0)
            {
                foreach (var (file, _) in languageSources)
                {
                    parse.InvocationConfiguration.Error.WriteLine($"{file}(1): error TBL: the language files are written from {TextTable.SourceName}; move this file's texts into its column and delete the file");
                }

                return 1;
            }

            var written = 0;
            foreach (var (file, relative) in inputs)
            {
                var target = TableSchema.IsCodeIgnored(relative)
                    ? Path.ChangeExtension(relative, null) + ext
                    : TableSchema.CompiledNameOf(relative);
                // The bytes are copied unchanged under the target name; nothing in the table is
                // converted.
                if (WriteIfChanged(File.ReadAllBytes(file), Path.Combine(dst.FullName, target)))
                {
                    written++;
                }
            }

            // The null test is part of the loop condition, so without a text table the body does
            // not run.
            for (var column = 0; texts is not null && column < texts.Languages.Length; column++)
            {
                var target = Path.Combine(dst.FullName, "I18N", texts.Languages[column] + ext);
                // GetBytes adds no byte-order mark, which would otherwise become part of the first
                // column name, Id.
                if (WriteIfChanged(Encoding.UTF8.GetBytes(texts.LanguageFile(column)), target))
                {
                    written++;
                }
            }

            var languages = texts is null ? "" : $", {texts.Languages.Length} language file(s) from {TextTable.SourceName}";
            parse.InvocationConfiguration.Output.WriteLine($"table build: {inputs.Count} file(s) from {src.FullName} to {dst.FullName}{languages}, {written} written");
            return 0;
        });
        return command;
    }

    private static Option<DirectoryInfo?> ScriptsOption() => new("--scripts")
    {
        Description = "The script folder whose literal text lookups (Text.Get(\"KEY\"), I18NModule.Str(\"KEY\"), ...) must name a defined text (default: the Lua folder beside the setting folder).",
    };

    // content/Setting sits beside content/Lua.
    private static string? SiblingScripts(string settingFolder)
    {
        // The trailing separator has to go first: GetDirectoryName of /content/Setting/ would give
        // /content/Setting, and Lua would be looked for inside the setting folder.
        var parent = Path.GetDirectoryName(Path.GetFullPath(settingFolder).TrimEnd(Path.DirectorySeparatorChar));
        var lua = parent is null ? null : Path.Combine(parent, "Lua");
        // A missing Lua folder is no error; null makes CheckAll work without scripts.
        return lua is not null && Directory.Exists(lua) ? lua : null;
    }

    // The tables as the game reads them; then, when they are sound, the texts against the scripts and the font.
    private static List<TableProblem> CheckAll(List<(string Path, string Relative)> inputs, string? scriptFolder)
    {
        var problems = TableChecker.Check(inputs);
        // Only a text table directly in the setting folder matches, because the whole relative
        // path is compared. If there is none, FirstOrDefault returns a default tuple whose Path is
        // null.
        var texts = inputs.FirstOrDefault(i => TableSchema.Normalize(i.Relative) == TextTable.SourceName).Path;
        // One problem in the text table is enough to skip the text checks, as TextTable.Read
        // relies on a well-formed file. Problems in other tables do not prevent them.
        if (texts is null || problems.Any(p => p.File == texts))
        {
            return problems;
        }

        // Without a script folder the list is empty, yet missing translations and undrawable
        // characters are still looked for. Sorting keeps the order of the messages the same on
        // every file system.
        IEnumerable<string> scripts = scriptFolder is null ? [] : Directory.EnumerateFiles(scriptFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        problems.AddRange(TextChecker.Check(TextTable.Read(texts), scripts, Platform.Engine.Font.Default.MissingCharacters));
        return problems;
    }

    /// <summary>
    /// EnumerateFiles promises no order. Sorting matters because TableChecker treats the first file
    /// of a table as the reference for columns and duplicate keys.
    /// </summary>
    private static IEnumerable<string> SourcesIn(string folder) =>
        Directory.EnumerateFiles(folder, "*" + TableSchema.SourceExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>
    /// Prints each problem to standard output and the failure summary to standard error, and
    /// returns the exit code. Two errors and one warning print three lines, count as "2 problem(s)"
    /// and return 1; the warning alone returns 0.
    /// </summary>
    private static int Report(ParseResult parse, List<TableProblem> problems, int fileCount)
    {
        foreach (var problem in problems)
        {
            parse.InvocationConfiguration.Output.WriteLine(problem);
        }

        var errors = problems.Where(p => !p.Warning).ToList();
        var warnings = problems.Count - errors.Count;
        if (errors.Count == 0)
        {
            parse.InvocationConfiguration.Output.WriteLine($"table check: {fileCount} file(s), no problems{(warnings > 0 ? $", {warnings} warning(s)" : "")}");
            return 0;
        }

        parse.InvocationConfiguration.Error.WriteLine($"table check: {errors.Count} problem(s) in {errors.Select(p => p.File).Distinct().Count()} file(s) ({fileCount} table file(s) checked); the build fails");
        return 1;
    }

    private static string? LanguageExtension(FileInfo? config)
    {
        if (config is null)
        {
            // Null tells Build that no extension is known, which it reports as an error.
            return null;
        }

        return new EngineConfigs(File.ReadAllText(config.FullName)).GetConfig("Vortel", "SettingExt", false);
    }

    // Unchanged files keep their time stamps, so incremental builds stay quiet.
    private static bool WriteIfChanged(byte[] bytes, string target)
    {
        // Compares whole contents, not times or sizes, so a target that was edited by hand is
        // written again.
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }

        // The target may lie in a subfolder such as I18N that does not exist yet; for an existing
        // folder the call does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        return true;
    }
}
