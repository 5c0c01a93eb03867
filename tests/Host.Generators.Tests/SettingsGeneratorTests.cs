/*
 * Runs SettingsGenerator through the Roslyn driver and checks its diagnostics, the names of the
 * generated sources and, through reflection, the classes they compile to. Generate passes the
 * tables in as additional files and returns the compilation with the generated code added.
 * LoadType then emits that compilation and loads it, so a test inspects real types. MemoryText
 * holds a table's text, while Options and FileOptions supply the folder metadata that the
 * generator gets with each file.
 */
using System.Collections.Immutable;
using System.Reflection;
using Host.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Host.Generators.Tests;

/// <summary>The table generator run in memory over table files, compiled against the host.</summary>
public class SettingsGeneratorTests
{
    private static (Compilation Output, ImmutableArray<Diagnostic> Diagnostics, GeneratorDriverRunResult Run) Generate(params (string Path, string Text)[] files)
    {
        // References every loaded assembly that has a file on disk. Dynamic ones are skipped, as
        // are those LoadType loads from bytes, whose Location is empty. The assembly of
        // Vortel.TableFile is added by name, because an assembly not loaded yet would be missing
        // from the list.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Vortel.TableFile).Assembly.Location));
        // The only source is an empty class, so the AppSettings types a test looks up must come
        // from the generator.
        var compilation = CSharpCompilation.Create(
            "Tables",
            [CSharpSyntaxTree.ParseText("namespace Probe; internal static class Empty { }")],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // Turned into an array at once because Options finds a text by reference. A lazy query
        // would create new objects on each pass, and no lookup would match.
        var texts = files.Select(f => (AdditionalText)new MemoryText("/content/Setting/" + f.Path, f.Text)).ToImmutableArray();
        var options = new Options(texts.ToDictionary(t => t, t => "/" + Path.GetDirectoryName(t.Path.Substring("/content/Setting/".Length))!.Replace('\\', '/')));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new SettingsGenerator().AsSourceGenerator()], texts, CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Latest), options);
        // A driver is immutable, so the run returns a new one; GetRunResult has to be asked of
        // that one.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (output, diagnostics, driver.GetRunResult());
    }

    /// <summary>
    /// Compiles to memory and shows the compiler's diagnostics if the generated code does not
    /// build. Each call loads a separate assembly, so types from two calls are never the same type,
    /// even under one name.
    /// </summary>
    private static Type LoadType(Compilation compilation, string name)
    {
        using var stream = new MemoryStream();
        var emit = compilation.Emit(stream);
        Assert.True(emit.Success, string.Join("\n", emit.Diagnostics));
        return Assembly.Load(stream.ToArray()).GetType(name, true)!;
    }

    [Fact]
    public void A_new_column_is_one_edit_of_the_header_and_meta_lines()
    {
        var before = Generate(("Shop.tsv", "Id\tName\nint\tstring\n1\ta\n"));
        var after = Generate(("Shop.tsv", "Id\tName\tPrice\nint\tstring\tint\n1\ta\t5\n"));

        Assert.Empty(before.Diagnostics);
        Assert.Empty(after.Diagnostics);
        var row = LoadType(after.Output, "AppSettings.ShopSetting");
        Assert.Equal(typeof(int), row.GetProperty("Price")!.PropertyType);
        // The table without the column must lack the property, which ties Price to the header
        // edit.
        Assert.Null(LoadType(before.Output, "AppSettings.ShopSetting").GetProperty("Price"));

        var table = LoadType(after.Output, "AppSettings.ShopSettings");
        // The path names the built file, with .bytes in place of .tsv.
        Assert.Equal(["Shop.bytes"], (string[])table.GetField("TabFilePaths")!.GetValue(null)!);
        // The parameter of Get takes the type that the meta line gives for Id.
        Assert.Equal(typeof(int), table.GetMethod("Get")!.GetParameters()[0].ParameterType);
    }

    [Fact]
    public void A_new_table_is_one_new_file_and_joins_the_manager_in_order()
    {
        // The files are passed out of order on purpose, so the order checked below has to come
        // from the generator. The language file must not lead to a class.
        var result = Generate(
            ("Zeta.tsv", "Id\tV\nstring\tstring\n"),
            ("Alpha.tsv", "Id\tV\nint\tstring\n"),
            ("Pack/#B.tsv", "Id\tV\nstring\tstring\n"),
            ("Pack/#A.tsv", "Id\tV\nstring\tstring\n"),
            ("I18N/EN.tsv", "Id\tValue\nfree\n"));

        Assert.Empty(result.Diagnostics);
        var generated = result.Run.Results.Single().GeneratedSources.Select(s => s.HintName).Order().ToList();
        Assert.Equal(["AlphaSettings.g.cs", "PackSettings.g.cs", "SettingsManager.g.cs", "ZetaSettings.g.cs"], generated);
        var manager = result.Run.Results.Single().GeneratedSources.Single(s => s.HintName == "SettingsManager.g.cs").SourceText.ToString();
        Assert.True(manager.IndexOf("AlphaSettings._instance", StringComparison.Ordinal) < manager.IndexOf("ZetaSettings._instance", StringComparison.Ordinal));
        // Pack comes after Zeta although its name sorts earlier: here the table made from a folder
        // follows the single-file ones.
        Assert.True(manager.IndexOf("ZetaSettings._instance", StringComparison.Ordinal) < manager.IndexOf("PackSettings._instance", StringComparison.Ordinal));

        var pack = LoadType(result.Output, "AppSettings.PackSettings");
        // The two parts were passed as #B, #A and must be listed in name order.
        Assert.Equal(["Pack/#A.bytes", "Pack/#B.bytes"], (string[])pack.GetField("TabFilePaths")!.GetValue(null)!);
    }

    /// <summary>
    /// Each case has one fault, in a column name, a type, the number of lines or the file name, and
    /// gives the words the message must contain. Reload looks like a valid name but clashes with a
    /// member of the generated class.
    /// </summary>
    [Theory]
    [InlineData("Bad.tsv", "Id\tclass\nint\tstring\n", "C# keyword")]
    [InlineData("Bad.tsv", "Id\tA B\nint\tstring\n", "not a valid property name")]
    [InlineData("Bad.tsv", "Id\tN\nint\tfloat\n", "unknown type `float`")]
    [InlineData("Bad.tsv", "Id\tId\nint\tint\n", "used twice")]
    [InlineData("Bad.tsv", "Id\tReload\nint\tint\n", "taken by a member")]
    [InlineData("Bad.tsv", "Id\tN\n", "header line and the meta line")]
    [InlineData("Bad-Name.tsv", "Id\nint\n", "valid class name")]
    public void Tables_that_cannot_make_a_class_are_build_errors_naming_the_file(string path, string text, string message)
    {
        var result = Generate((path, text));

        // Single also holds the generator to one error per fault, with no follow-up errors.
        var error = Assert.Single(result.Diagnostics);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains(message, error.GetMessage());
        // The location carries the full path below /content/Setting/, so only its end is compared.
        Assert.EndsWith(path, error.Location.GetLineSpan().Path);
    }

    [Fact]
    public void Files_of_one_table_must_agree_on_columns()
    {
        var result = Generate(("Pack/#A.tsv", "Id\tV\nstring\tstring\n"), ("Pack/#B.tsv", "Id\tV\tW\nstring\tstring\tint\n"));

        Assert.Contains("columns differ", Assert.Single(result.Diagnostics).GetMessage());
    }

    /// <summary>
    /// Defines no equality of its own, so two texts are equal only when they are the same object;
    /// the dictionary in Options depends on that.
    /// </summary>
    private sealed class MemoryText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private sealed class Options(Dictionary<AdditionalText, string> folders) : AnalyzerConfigOptionsProvider
    {
        public override AnalyzerConfigOptions GlobalOptions { get; } = new FileOptions(null);

        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new FileOptions(null);

        /// <summary>
        /// A text that is not in the dictionary gives null, and FileOptions then reports the key as
        /// absent.
        /// </summary>
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => new FileOptions(folders.GetValueOrDefault(textFile));
    }

    /// <summary>
    /// Answers for a single key, the name under which Roslyn exposes the SettingTableDir metadata
    /// of an AdditionalFiles item. A null folder means that no metadata is set.
    /// </summary>
    private sealed class FileOptions(string? folder) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, out string value)
        {
            // The out value is filled in for any key, so a caller has to go by the returned bool.
            value = folder ?? string.Empty;
            return folder is not null && key == "build_metadata.AdditionalFiles.SettingTableDir";
        }
    }
}
