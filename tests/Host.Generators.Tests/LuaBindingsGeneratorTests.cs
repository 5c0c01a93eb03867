/*
 * Compiles a small source text with the bindings generator run over it, loads the result into the
 * test process and calls the wrapped class from a Lua script. Each step feeds the next: the driver
 * adds the generated code to the compilation, Emit turns that into an assembly, and reflection
 * fetches the class wrappers and callback adapters from it. These must be registered with the
 * LuaHost before the script runs. Members that cannot be bound must give a warning and be absent
 * from both Lua and the API model.
 */
using System.Reflection;
using Host.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Platform.Lua;

namespace Host.Generators.Tests;

/// <summary>The bindings generator run in memory over a small export list, the result loaded and called from Lua.</summary>
public class LuaBindingsGeneratorTests
{
    /// <summary>
    /// Each member of Box stands for one case. The two Pick methods test the choice of overload,
    /// TryHalf an out value and Join a params array. Bump, Sum and Echo cannot be bound, and Hidden
    /// is on the black list. The generator takes its input from the lists in LuaCustomExport.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;

        namespace Probe
        {
            public class Box
            {
                public int Value;

                /// <summary>Which overload ran.</summary>
                public string Pick(int x) => "int";

                public string Pick(string s) => "string";

                public bool TryHalf(int x, out int half)
                {
                    half = x / 2;
                    return x % 2 == 0;
                }

                public void Bump(ref int x) => x++;

                public int Sum(ReadOnlySpan<int> xs) => xs.Length;

                public T Echo<T>(T x) => x;

                public string Join(string sep, params int[] xs) => string.Join(sep, xs);

                public int Hidden => 1;
            }
        }

        public static partial class LuaCustomExport
        {
            public static List<Type> LuaCallHostList { get; } = [typeof(Probe.Box)];

            public static List<Type> HostCallLuaList { get; } = [typeof(Action<int>)];

            public static List<List<string>> BlackList { get; } = [["Probe.Box", "Hidden"]];
        }
        """;

    [Fact]
    public void Listed_classes_get_wrappers_and_unbindable_members_a_warning_each()
    {
        // Dynamic assemblies and those loaded from memory have no file to refer to, so they are
        // skipped. The three appended ones are needed by the generated code and may not be loaded
        // yet; Distinct drops them if they are.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => a.Location)
            .Append(typeof(LuaHost).Assembly.Location)
            .Append(typeof(KeraLua.Lua).Assembly.Location)
            .Append(typeof(Quillon.ScriptApiClass).Assembly.Location)
            .Distinct()
            .Select(l => MetadataReference.CreateFromFile(l));
        // Documentation comments must be parsed, or the summary checked at the end would be lost.
        // The driver gets the same options, since Roslyn rejects a compilation whose syntax trees
        // differ in language version.
        var parse = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Latest).WithDocumentationMode(DocumentationMode.Parse);
        var compilation = CSharpCompilation.Create(
            "Probe",
            [CSharpSyntaxTree.ParseText(Source, parse)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new LuaBindingsGenerator().AsSourceGenerator()], parseOptions: parse);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);

        // One warning per member left out, naming it; the black list and the rest are quiet.
        var warnings = diagnostics.Where(d => d.Id == "LUAGEN001").Select(d => d.GetMessage()).ToList();
        Assert.All(diagnostics, d => Assert.Equal(DiagnosticSeverity.Warning, d.Severity));
        // Bump, Sum and Echo make three. Hidden gives none, because the black list leaves it out
        // on purpose.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Probe.Box.Bump(ref int)", StringComparison.Ordinal) && w.Contains("by reference", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Probe.Box.Sum(System.ReadOnlySpan<int>)", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Probe.Box.Echo<T>(T)", StringComparison.Ordinal) && w.Contains("open generic", StringComparison.Ordinal));

        using var stream = new MemoryStream();
        var emit = output.Emit(stream);
        Assert.True(emit.Success, string.Join("\n", emit.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        // Loaded straight from the bytes in memory, so no file is left to clean up.
        var assembly = Assembly.Load(stream.ToArray());
        var bindings = assembly.GetType("Platform.Lua.Generated.LuaBindings", true)!;
        var classes = (ClassWrapper[])bindings.GetMethod("Classes")!.Invoke(null, null)!;
        var callbacks = (KeyValuePair<Type, Func<LuaCallback, Delegate>>[])bindings.GetMethod("Callbacks")!.Invoke(null, null)!;

        using var lua = new LuaHost();
        foreach (var c in classes)
        {
            lua.RegisterClass(c);
        }

        foreach (var (type, adapter) in callbacks)
        {
            lua.RegisterCallbackType(type, adapter);
        }

        // TryHalf(6) returns its result and then the out value, true and 3. TryHalf(3) stands in
        // the middle of a list, where Lua keeps only the first value, false. Pick(1.5) fits
        // neither overload, so its pcall gives false. Reading Bump or Hidden raises an error,
        // which `not pcall` turns into true.
        var r = lua.DoString("""
            local b = CS.Probe.Box()
            b.Value = 4
            local ok, half = b:TryHalf(6)
            local bad = pcall(function() return b:Pick(1.5) end)
            return b:Pick(1), b:Pick('s'), ok, half, b:TryHalf(3), b.Value, not pcall(function() return b.Bump end), not pcall(function() return b.Hidden end), bad, b:Join('-', 1, 2, 3)
            """, "Probe")!;
        // Lua integers arrive as long, hence 3L and 4L, although the C# members use int.
        Assert.Equal(new object?[] { "int", "string", true, 3L, false, 4L, true, true, false, "1-2-3" }, r);
        Assert.True(lua.IsGenerated(assembly.GetType("Probe.Box", true)!));

        // The model the reference is written from carries summaries and parameter names.
        var api = (Quillon.ScriptApiClass[])assembly.GetType("Platform.Lua.Generated.LuaApiModel", true)!.GetMethod("Classes")!.Invoke(null, null)!;
        // Pick has two overloads. First takes the one with the int parameter, which is declared
        // first and carries the summary.
        var pick = api.Single().Members.First(m => m.Name == "Pick");
        Assert.Equal("Which overload ran.", pick.Summary);
        Assert.Equal("x", pick.Parameters[0].Name);
        Assert.DoesNotContain(api.Single().Members, m => m.Name is "Bump" or "Sum" or "Echo" or "Hidden");
    }
}
