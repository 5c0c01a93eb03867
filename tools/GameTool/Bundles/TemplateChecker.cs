using Platform.Engine;
using Platform.Engine.Hosts;

namespace GameTool.Bundles;

/// <summary>
/// Builds a window or scene template on a throwaway headless engine and reports what no loaded
/// bundle can mend: a missing node, an unknown behaviour type, an unknown field or method, a value
/// a field cannot take. Each line names the file and the node path.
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

        try
        {
            if (scene)
            {
                NodeTemplates.BuildScene(json, asset, engine, engine.CreateScene(Path.GetFileNameWithoutExtension(asset), asset));
            }
            else
            {
                NodeTemplates.LoadTemplate(json, asset, engine);
            }
        }
        catch (InvalidDataException e)
        {
            errors.Add(e.Message);
        }

        lock (errors)
        {
            return [.. errors];
        }
    }
}
