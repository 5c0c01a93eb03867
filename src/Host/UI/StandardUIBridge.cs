using System.Collections;
using Platform.Engine;
using Platform.Engine.UI;

namespace Vortel.UI;

/// <summary>The default bridge: controllers of the class "VUI" + window name, templates from "UI/".</summary>
public class StandardUIBridge : IUIBridge
{
    /// <summary>File extension of window templates (JSON node trees).</summary>
    public const string TemplateExtension = ".prefab";

    private static readonly Dictionary<string, Type> ControllerTypes = new(StringComparer.Ordinal);

    public EventSystem? InputDispatcher { get; private set; }

    /// <summary>Registers a controller class for lookup by its name (the full name works without this).</summary>
    public static void RegisterController(Type type) => ControllerTypes[type.Name] = type;

    public void InitBridge() => InputDispatcher = CreateInputDispatcher();

    public UIController CreateUIController(Node uiObj, string uiTemplateName)
    {
        var className = "VUI" + uiTemplateName;
        var type = ControllerTypes.GetValueOrDefault(className) ?? VTool.FindType(className)
            ?? throw new InvalidOperationException($"No controller class {className} for the window {uiTemplateName}.");
        var behaviour = uiObj.AddBehaviour(type);
        Debuger.Assert(behaviour is UIController);
        return (UIController)behaviour;
    }

    public void UIObjectFilter(UIController ui, Node uiObject)
    {
    }

    public IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request) =>
        LoadTemplate("UI/" + loadState.TemplateName, loadState, request);

    /// <summary>The top-level node with the UI input dispatcher and its standard input module.</summary>
    internal static EventSystem CreateInputDispatcher()
    {
        var node = new Node(nameof(EventSystem));
        var dispatcher = node.AddBehaviour<EventSystem>();
        node.AddBehaviour<StandaloneInputModule>();
        return dispatcher;
    }

    /// <summary>Loads a node template asynchronously, checking once at once and then once per frame.</summary>
    internal static IEnumerator LoadTemplate(string pathWithoutExtension, UILoadState loadState, UILoadRequest request)
    {
        var loader = StaticAssetLoader.Load(pathWithoutExtension + TemplateExtension, null, LoaderMode.Async);
        loadState.UIResourceLoader = loader;
        while (!loader.IsCompleted)
        {
            yield return LoaderWait.Next(loader);
        }

        request.Asset = loader.TheAsset as Node;
    }
}
