using System.Text.RegularExpressions;
using Platform.Engine;
using Platform.Engine.Hosts;
using Quillon;

namespace GameTool.Bundles;

/// <summary>
/// Builds a window or scene template on a throwaway headless engine, with inert behaviours (no
/// game script or table runs inside the tool), and reports what no loaded bundle can mend: a missing
/// node, an unknown behaviour type, an unknown field or method, a value a field cannot take, an
/// outlet naming a behaviour its node does not have. Each line names the file and the node path.
/// </summary>
internal static class TemplateChecker
{
    private static readonly string[] Structural =
    [
        "names the unknown behaviour type", "refers to the missing node", "has no field", "has no public method",
        "cannot take", "cannot be created", "which has none", "an event binding needs",
    ];

    // The game's behaviour types are named by templates; their assembly is loaded before any lookup.
    static TemplateChecker() => _ = typeof(Game).Assembly;

    public static IReadOnlyList<string> Check(string asset, byte[] json, bool scene)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Log.Console = null;
        var errors = new List<string>();
        engine.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception && Structural.Any(s => text.Contains(s, StringComparison.Ordinal)))
            {
                lock (errors)
                {
                    errors.Add(text.Split('\n')[0]);
                }
            }
        };

        IReadOnlyList<Node> roots = [];
        try
        {
            roots = scene ? NodeTemplates.LoadSceneInert(json, asset, engine) : [NodeTemplates.LoadTemplate(json, asset, engine)];
        }
        catch (InvalidDataException e)
        {
            errors.Add(e.Message);
        }

        lock (errors)
        {
            foreach (var root in roots)
            {
                CheckOutlets(asset, root, errors);
            }

            return [.. errors];
        }
    }

    // The window controller binds each entry by this same rule; a miss there is a missing control at run time.
    private static void CheckOutlets(string asset, Node root, List<string> errors)
    {
        foreach (var node in Walk(root))
        {
            foreach (var outlet in node.Behaviours.OfType<UILuaOutlet>())
            {
                foreach (var info in outlet.OutletInfos)
                {
                    if (info.Object is Node target && OutletTargets.Resolve(target, info.ComponentType, single: false) is null)
                    {
                        errors.Add($"[NodeTemplate] {asset}: node '{PathOf(root, target)}': outlet '{info.Name}' (on '{PathOf(root, node)}') wants a {info.ComponentType}, but the node has {OutletTargets.TypesOn(target)}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The fault as an MSBuild error line of the template's file, at the line of the node (and of
    /// the field, behaviour type or outlet the message names) where it can be found.
    /// </summary>
    public static string Locate(string file, string text, string asset, string fault)
    {
        // The game leaves such a behaviour out and goes on; the build fails instead.
        var message = fault.Replace("[NodeTemplate] ", "", StringComparison.Ordinal).Replace("; it is left out", "", StringComparison.Ordinal);
        if (message.StartsWith(asset + ": ", StringComparison.Ordinal))
        {
            message = message[(asset.Length + 2)..];
        }

        return $"{file}({LineOf(text, message)}): error TPL: {message}";
    }

    private static int LineOf(string text, string message)
    {
        var at = 0;
        if (Quoted(message, "node '") is { } path)
        {
            foreach (var part in path.Split('/'))
            {
                at = Find(text, at, $"\"name\"\\s*:\\s*\"{Regex.Escape(part)}\"") ?? at;
            }
        }

        var inner = Quoted(message, "outlet '") is { } outlet ? Find(text, 0, $"\"Name\"\\s*:\\s*\"{Regex.Escape(outlet)}\"")
            : Quoted(message, "field '") is { } field ? Find(text, at, $"\"{Regex.Escape(field)}\"\\s*:")
            : Quoted(message, "behaviour type '") is { } type ? Find(text, at, $"\"{Regex.Escape(type)}\"")
            : null;
        return text.AsSpan(0, inner ?? at).Count('\n') + 1;
    }

    private static string? Quoted(string message, string lead)
    {
        var start = message.IndexOf(lead, StringComparison.Ordinal);
        if (start < 0)
        {
            return null;
        }

        start += lead.Length;
        var end = message.IndexOf('\'', start);
        return end < 0 ? null : message[start..end];
    }

    private static int? Find(string text, int from, string pattern)
    {
        var match = Regex.Match(text[from..], pattern);
        return match.Success ? from + match.Index : null;
    }

    private static string PathOf(Node root, Node node)
    {
        var below = OutletTargets.PathBelow(root, node);
        return below.Length == 0 ? root.Name : root.Name + "/" + below;
    }

    private static IEnumerable<Node> Walk(Node node)
    {
        yield return node;
        foreach (var child in node.Children)
        {
            foreach (var n in Walk(child))
            {
                yield return n;
            }
        }
    }
}
