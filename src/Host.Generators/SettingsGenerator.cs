/*
 * Turns the table files among a project's additional files into C# sources during compilation.
 * Sources picks out the table files and keeps only their first two lines; Write checks those,
 * gathers files that share a table name into one TableModel and has SettingsCodeWriter produce the
 * text; Initialize adds the results to the compilation. The rules on paths and columns come from
 * TableSchema. A file that breaks a rule is reported as an error and left out, while the remaining
 * files are still written.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Host.Generators;

/// <summary>
/// Writes the game's table classes (namespace AppSettings) and SettingsManager from the header and
/// meta lines of the table source files given as AdditionalFiles with the metadata SettingTableDir
/// (the file's folder relative to the setting folder, starting with "/"). Only the folder goes
/// through the metadata: the analyzer options format would cut a file name such as "#Base.tsv" at
/// its "#".
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SettingsGenerator : IIncrementalGenerator
{
    /// <summary>
    /// The format is a bare {0} because Write composes the whole message; the error severity makes
    /// the build fail.
    /// </summary>
    private static readonly DiagnosticDescriptor BadTable = new DiagnosticDescriptor(
        "TBL001",
        "Table source file cannot make a table class",
        "{0}",
        "Tables",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(Sources(context), (spc, files) =>
        {
            foreach (var (hint, text) in Write(files, (file, line, message) => Report(spc, file, line, message)))
            {
                spc.AddSource(hint, SourceText.From(text, Encoding.UTF8));
            }
        });

    /// <summary>The table source files (the script bindings generator reads the tables' classes from them too).</summary>
    internal static IncrementalValueProvider<ImmutableArray<SourceFile?>> Sources(IncrementalGeneratorInitializationContext context)
    {
        return context.AdditionalTextsProvider
            .Combine(context.AnalyzerConfigOptionsProvider)
            .Select((pair, cancel) =>
            {
                var options = pair.Right.GetOptions(pair.Left);
                // A file directly in the setting folder has the folder "/", which is not empty and
                // so passes; only files without the metadata drop out here.
                if (!options.TryGetValue("build_metadata.AdditionalFiles.SettingTableDir", out var folder) || string.IsNullOrEmpty(folder))
                {
                    return null;
                }

                // Folder "/GameConfig/" and file "#Base.tsv" give "GameConfig/#Base.tsv"; folder
                // "/" is trimmed to nothing, so "Items.tsv" stays "Items.tsv".
                var relative = TableSchema.Normalize(folder.TrimEnd('/', '\\') + "/" + System.IO.Path.GetFileName(pair.Left.Path));
                // The ignore pattern is not anchored: it matches anywhere in the path, so
                // "MyStringsTable.tsv" is skipped as well as "StringsTable.tsv".
                if (TableSchema.IsCodeIgnored(relative))
                {
                    return null;
                }

                var text = pair.Left.GetText(cancel);

                // As the table parser counts: a final line break adds no line.
                var lines = text?.Lines.Count ?? 0;
                // The text "Id\n" counts as two lines, the last one empty, and is cut to one, so
                // its meta line is missing. An empty file counts as one empty line and is cut to
                // zero.
                if (lines > 0 && text!.Lines[lines - 1].Span.Length == 0)
                {
                    lines--;
                }

                // Null stands for a line that does not exist. A meta line that exists but is blank
                // stays an empty string, which ReadColumns accepts as all string columns.
                var header = lines > 0 ? text!.Lines[0].ToString() : null;
                var meta = lines > 1 ? text!.Lines[1].ToString() : null;
                return new SourceFile(pair.Left.Path, relative, header, meta);
            })
            .Where(file => file is not null)
            .Collect();
    }

    /// <summary>The table classes' sources (hint name, text); problems go to <paramref name="report"/>.</summary>
    internal static List<(string Hint, string Text)> Write(ImmutableArray<SourceFile?> files, Action<SourceFile, int, string> report)
    {
        var output = new List<(string, string)>();
        var tables = new List<TableModel>();
        // Finds the model for further files of the same table; the list above keeps the order in
        // which tables were first met.
        var byName = new Dictionary<string, TableModel>(StringComparer.Ordinal);

        // Single-file tables first, then folder tables, each in ordinal order of path.
        var ordered = files.Where(f => f is not null).Select(f => f!)
            .OrderBy(f => TableSchema.IsFolderTable(f.RelativePath) ? 1 : 0)
            .ThenBy(f => f.RelativePath, StringComparer.Ordinal);
        // The order matters: the first accepted file of a table sets the columns that later ones
        // must match, and Files is filled in this order. "Items.tsv" therefore comes before
        // "Items/A.tsv", though both belong to Items.
        foreach (var file in ordered)
        {
            var name = TableSchema.TableNameOf(file.RelativePath);
            // "A/B.tsv" yields the name A, while "A/B/C.tsv" yields null. The keyword test is
            // needed because a word such as "class" passes IsIdentifier.
            if (name is null || !TableSchema.IsIdentifier(name) || SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None)
            {
                report(file, 0, file.RelativePath + ": the table name must be a valid class name and the file lie at most one folder deep");
                continue;
            }

            if (file.Header is null || file.Meta is null)
            {
                report(file, file.Header is null ? 0 : 1, file.RelativePath + ": the header line and the meta line are both needed");
                continue;
            }

            var problems = new List<string>();
            var columns = TableSchema.ReadColumns(file.Header, file.Meta, problems);
            // ReadColumns returns a column for each header field even when it found problems, so
            // these checks can add theirs to the same list. They need the compiler's keyword list
            // and the table name, which ReadColumns does not get.
            foreach (var column in columns)
            {
                if (SyntaxFacts.GetKeywordKind(column.Name) != SyntaxKind.None)
                {
                    problems.Add("column " + column.Index + " name `" + column.Name + "` is a C# keyword");
                }
                else if (column.Name == name + "Setting")
                {
                    // C# forbids a member named like its enclosing type, so table Items cannot
                    // have a column ItemsSetting.
                    problems.Add("column " + column.Index + " name `" + column.Name + "` is the row class's own name");
                }
            }

            if (problems.Count > 0)
            {
                foreach (var problem in problems)
                {
                    report(file, 1, file.RelativePath + ": " + problem);
                }

                continue;
            }

            // A table is registered only once a file has passed the checks above, so if its first
            // file is bad, the next good one defines the columns.
            if (byName.TryGetValue(name, out var existing))
            {
                if (!TableSchema.SameColumns(existing.Columns, columns))
                {
                    report(file, 0, file.RelativePath + ": the columns differ from those of " + existing.Files[0]);
                    continue;
                }

                existing.Files.Add(TableSchema.CompiledNameOf(file.RelativePath));
                continue;
            }

            var model = new TableModel(name, columns);
            model.Files.Add(TableSchema.CompiledNameOf(file.RelativePath));
            byName.Add(name, model);
            tables.Add(model);
        }

        // Written only after the loop, when each model's file list is complete; a folder of
        // several files still gives one class.
        foreach (var table in tables)
        {
            output.Add((table.Name + "Settings.g.cs", SettingsCodeWriter.WriteTable(table)));
        }

        // The manager is written even when no table was accepted.
        output.Add(("SettingsManager.g.cs", SettingsCodeWriter.WriteManager(tables)));
        return output;
    }

    private static void Report(SourceProductionContext context, SourceFile file, int line, string message)
    {
        var position = new LinePosition(line, 0);
        var location = Location.Create(file.Path, default, new LinePositionSpan(position, position));
        context.ReportDiagnostic(Diagnostic.Create(BadTable, location, message));
    }

    internal sealed class SourceFile
    {
        public SourceFile(string path, string relativePath, string? header, string? meta)
        {
            Path = path;
            RelativePath = relativePath;
            Header = header;
            Meta = meta;
        }

        public string Path { get; }

        public string RelativePath { get; }

        public string? Header { get; }

        public string? Meta { get; }
    }
}

/// <summary>One table class to write: its name, its files in reading order and its columns.</summary>
internal sealed class TableModel
{
    public TableModel(string name, List<TableColumn> columns)
    {
        Name = name;
        Columns = columns;
    }

    public string Name { get; }

    public List<TableColumn> Columns { get; }

    public List<string> Files { get; } = new List<string>();

    /// <summary>
    /// The first column is the key. Columns cannot be empty here, because splitting a header gives
    /// at least one field and a bad name stops the file before a model is made.
    /// </summary>
    public string KeyType => Columns[0].TypeName;
}
