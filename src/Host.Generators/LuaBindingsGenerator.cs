using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Host.Generators;

/// <summary>
/// Reads the script export lists of the game's <c>LuaCustomExport</c> (entries written as
/// <c>typeof(...)</c>, so a name that names nothing fails the build) and writes, per listed class,
/// the wrapper that registers its members with the Lua state (typed call code, overloads picked in
/// that code), per callback signature the adapter from a Lua function, and the API model the
/// script reference is written from. A member the binding cannot express is left out with a
/// warning naming it.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingsGenerator : IIncrementalGenerator
{
    internal static readonly DiagnosticDescriptor Unbindable = new DiagnosticDescriptor(
        "LUAGEN001",
        "Member cannot be bound for scripts",
        "{0} is left out of the script bindings: {1}",
        "Scripting",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    internal static readonly string[] ClassLists = ["TweenLuaCallHostList", "LuaCallHostByReflect", "LuaCallHostList", "LuaCallHostListEngine", "LuaCallHostStruct"];

    internal static readonly string[] CallbackLists = ["HostCallLuaList", "HostCallLuaByReflect"];

    // The table classes are another generator's output, which this one cannot see: it writes them
    // into its own view of the program so that they bind like any other class.
    // The referenced assemblies' XML documentation arrives as AdditionalFiles with LuaApiDocs="true".
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var docFiles = context.AdditionalTextsProvider
            .Combine(context.AnalyzerConfigOptionsProvider)
            .Where(pair => pair.Right.GetOptions(pair.Left).TryGetValue("build_metadata.AdditionalFiles.LuaApiDocs", out var v) && v == "true")
            .Select((pair, cancel) => pair.Left.GetText(cancel)?.ToString() ?? string.Empty)
            .Collect();
        var inputs = context.CompilationProvider.Combine(SettingsGenerator.Sources(context)).Combine(docFiles);
        context.RegisterSourceOutput(inputs, (spc, all) =>
        {
            var ((compilation, tableFiles), docTexts) = all;
            if (compilation.SyntaxTrees.FirstOrDefault()?.Options is CSharpParseOptions options)
            {
                var tables = SettingsGenerator.Write(tableFiles, (_, _, _) => { });
                compilation = compilation.AddSyntaxTrees(tables.Select(t => CSharpSyntaxTree.ParseText(t.Text, options, t.Hint, cancellationToken: spc.CancellationToken)));
            }

            var docs = new DocSummaries();
            foreach (var text in docTexts)
            {
                docs.AddFile(text);
            }

            Emit(spc, compilation, docs);
        });
    }

    private static void Emit(SourceProductionContext context, Compilation compilation, DocSummaries docs)
    {
        var export = compilation.GetTypeByMetadataName("LuaCustomExport");
        if (export is null)
        {
            return;
        }

        var classes = new List<INamedTypeSymbol>();
        var callbacks = new List<INamedTypeSymbol>();
        var blackList = new List<string[]>();
        foreach (var property in export.GetMembers().OfType<IPropertySymbol>())
        {
            foreach (var reference in property.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax(context.CancellationToken) is not PropertyDeclarationSyntax syntax || syntax.Initializer is null)
                {
                    continue;
                }

                var model = compilation.GetSemanticModel(syntax.SyntaxTree);
                if (Array.IndexOf(ClassLists, property.Name) >= 0 || Array.IndexOf(CallbackLists, property.Name) >= 0)
                {
                    var into = Array.IndexOf(ClassLists, property.Name) >= 0 ? classes : callbacks;
                    foreach (var t in syntax.Initializer.DescendantNodes().OfType<TypeOfExpressionSyntax>())
                    {
                        if (model.GetTypeInfo(t.Type).Type is INamedTypeSymbol named)
                        {
                            into.Add(named);
                        }
                    }
                }
                else if (property.Name == "BlackList")
                {
                    foreach (var row in syntax.Initializer.Value.ChildNodes().OfType<CollectionElementSyntax>())
                    {
                        if (row is ExpressionElementSyntax { Expression: CollectionExpressionSyntax inner })
                        {
                            blackList.Add([.. inner.Elements.OfType<ExpressionElementSyntax>().Select(e => model.GetConstantValue(e.Expression).Value as string ?? string.Empty)]);
                        }
                    }
                }
            }
        }

        var scanner = new BindingScanner(blackList, context);
        var distinct = new List<INamedTypeSymbol>();
        foreach (var c in classes)
        {
            if (!distinct.Contains(c, SymbolEqualityComparer.Default))
            {
                distinct.Add(c);
            }
        }

        var writer = new BindingsCodeWriter();
        var index = 0;
        var api = new StringBuilder();
        foreach (var type in distinct)
        {
            var model = scanner.Scan(type);
            context.AddSource($"LuaBind_{index}.g.cs", SourceText.From(writer.WriteClass(model, index), Encoding.UTF8));
            api.Append(ApiModelWriter.WriteClass(model, docs));
            index++;
        }

        var delegates = new List<INamedTypeSymbol>();
        foreach (var c in callbacks)
        {
            if (c.TypeKind == TypeKind.Delegate && !delegates.Contains(c, SymbolEqualityComparer.Default))
            {
                delegates.Add(c);
            }
        }

        context.AddSource("LuaBindings.g.cs", SourceText.From(writer.WriteRegistry(distinct, delegates), Encoding.UTF8));

        var callbackApi = new StringBuilder();
        foreach (var d in delegates)
        {
            callbackApi.Append(ApiModelWriter.WriteCallback(d, docs));
        }

        if (callbacks.Any(c => c.ToDisplayString() == "System.Collections.IEnumerator"))
        {
            callbackApi.Append("        new global::Quillon.ScriptApiCallback(\"System.Collections.IEnumerator\", global::System.Array.Empty<global::Quillon.ScriptApiParameter>(), null, null),\n");
        }

        context.AddSource("LuaApiModel.g.cs", SourceText.From(
            "// <auto-generated/>\n#nullable disable\n\nnamespace Platform.Lua.Generated;\n\n" +
            "/// <summary>The script API model the reference is written from.</summary>\n" +
            "internal static class LuaApiModel\n{\n" +
            "    public static global::Quillon.ScriptApiClass[] Classes() =>\n    [\n" + api + "    ];\n\n" +
            "    public static global::Quillon.ScriptApiCallback[] Callbacks() =>\n    [\n" + callbackApi + "    ];\n}\n",
            Encoding.UTF8));
    }
}
