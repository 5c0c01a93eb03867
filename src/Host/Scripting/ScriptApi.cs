namespace Quillon;

/// <summary>
/// The script API as the build's binding generator saw it: per listed class its members with
/// parameter names and doc-comment summaries, and the callback signatures. The Lua API reference
/// is written from it, so the reference and the bindings cannot disagree.
/// </summary>
/// <param name="Name">Dotted name under <c>CS</c>.</param>
/// <param name="Module">The namespace ("" for the game's own classes).</param>
/// <param name="Kind">"class", "static class", "struct", "enum" or "delegate".</param>
/// <param name="Base">The base class when not System.Object.</param>
public sealed record ScriptApiClass(string Name, string Module, string Kind, string? Base, string? Summary, IReadOnlyList<ScriptApiMember> Members);

/// <param name="Kind">"constructor", "method", "property", "field", "event" or "value".</param>
/// <param name="Declaring">Full name of the declaring class, for the sandbox's rules.</param>
/// <param name="Outs">Types of out parameters, which come back as extra results.</param>
public sealed record ScriptApiMember(
    string Kind, string Name, bool IsStatic, string Declaring, IReadOnlyList<ScriptApiParameter> Parameters, string? Result,
    IReadOnlyList<string> Outs, bool CanRead, bool CanWrite, string? Summary);

public sealed record ScriptApiParameter(string Name, string Type);

public sealed record ScriptApiCallback(string Name, IReadOnlyList<ScriptApiParameter> Parameters, string? Result, string? Summary);
