using System.Collections;
using Platform.Engine;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Ui;

/// <summary>A controller that writes its lifecycle calls into a shared journal.</summary>
public class RecordingController : UIController
{
    public static List<string> Journal { get; } = [];

    public static int DelayOpenFrames { get; set; }

    public override void OnInit() => Journal.Add($"{UIName}:init");

    public override void BeforeOpen(IList<object?> onOpenArgs, Action doOpen)
    {
        if (DelayOpenFrames == 0)
        {
            doOpen();
            return;
        }

        StartTask(Later(doOpen));
    }

    private static IEnumerator Later(Action doOpen)
    {
        for (var i = 0; i < DelayOpenFrames; i++)
        {
            yield return null;
        }

        doOpen();
    }

    public IList<object?> LastArgs { get; private set; } = [];

    public override void OnOpen(IList<object?> args)
    {
        LastArgs = args;
        Journal.Add($"{UIName}:open({string.Join(",", args)})");
    }

    public override void OnClose() => Journal.Add($"{UIName}:close");

    /// <summary>The controller's own close, without naming the window.</summary>
    public void CloseOwnWindow() => CloseWindow();
}

/// <summary>
/// Builds window trees in code after a few frames: the window manager's behaviour without bundles.
/// Names in <see cref="Failing"/> never load.
/// </summary>
public sealed class TestBridge : IUIBridge
{
    public static HashSet<string> Failing { get; } = [];

    public static int LoadFrames { get; set; } = 2;

    public static Dictionary<string, int> Loads { get; } = [];

    public void InitBridge()
    {
    }

    public UIController CreateUIController(Node uiObj, string uiTemplateName) => uiObj.AddBehaviour<RecordingController>();

    public void UIObjectFilter(UIController controller, Node uiObject)
    {
    }

    /// <summary>When set, the loader a window's load waits on first (as a real bridge waits on its template's loader).</summary>
    public static Func<UILoadState, AbstractResourceLoader>? LoaderFor { get; set; }

    public IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request)
    {
        Loads[loadState.TemplateName] = Loads.GetValueOrDefault(loadState.TemplateName) + 1;
        if (LoaderFor?.Invoke(loadState) is { } loader)
        {
            loadState.UIResourceLoader = loader;
            while (!loader.IsCompleted)
            {
                yield return null;
            }
        }

        for (var i = 0; i < LoadFrames; i++)
        {
            yield return null;
        }

        if (Failing.Contains(loadState.TemplateName))
        {
            yield break;
        }

        var root = new Node(loadState.TemplateName + "(template)");
        var panel = new Node("Panel", root);
        new Node("Deep", new Node("Inner", panel));
        new Node("Title", root);
        request.Asset = root;
    }

    public static void Reset()
    {
        Failing.Clear();
        Loads.Clear();
        LoaderFor = null;
        LoadFrames = 2;
        RecordingController.Journal.Clear();
        RecordingController.DelayOpenFrames = 0;
    }
}

public sealed class UiTestEngine : IDisposable
{
    public UiTestEngine()
    {
        TestBridge.Reset();
        Engine = new TestEngine(appConfigs: "[Vortel.UI]\nUIModuleBridge = Host.Tests.Ui.TestBridge\n");
    }

    public TestEngine Engine { get; }

    public UIModule Ui => UIModule.Instance;

    public List<string> Journal => RecordingController.Journal;

    public void Step(int frames = 1) => Engine.Step(frames);

    public void Dispose()
    {
        Engine.Dispose();
    }
}

/// <summary>
/// A loader that completes only when told, waiting on the loaders it is made with; one whose URL
/// starts with "fail:" completes in error as it starts (its start throws, as a damaged file does).
/// </summary>
public sealed class ManualLoader : AbstractResourceLoader
{
    private AbstractResourceLoader[] _parts = [];

    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _parts;

    public static ManualLoader Make(string url, params AbstractResourceLoader[] parts) => AutoNew<ManualLoader>(url, null, true, parts);

    public void Finish(object? result) => OnFinish(result);

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _parts = args.OfType<AbstractResourceLoader[]>().SingleOrDefault() ?? args.OfType<AbstractResourceLoader>().ToArray();
        if (url.StartsWith("fail:", StringComparison.Ordinal))
        {
            throw new InvalidDataException(url + " is damaged");
        }
    }
}
