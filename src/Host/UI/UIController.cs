using Platform.Engine;

namespace Vortel.UI;

/// <summary>Base of window controllers: lifecycle calls with empty defaults and control lookups.</summary>
public class UIController : VBehaviour
{
    public string UITemplateName { get; set; } = string.Empty;

    public string UIName { get; set; } = string.Empty;

    public virtual void OnInit()
    {
    }

    /// <summary>Called before every opening; call <paramref name="doOpen"/> when ready.</summary>
    public virtual void BeforeOpen(IList<object?> onOpenArgs, Action doOpen) => doOpen();

    public virtual void OnOpen(IList<object?> args)
    {
    }

    public virtual void OnClose()
    {
    }

    public static void CallUI<T>(Action<T?> callback)
        where T : UIController => UIModule.Instance.CallUI(callback);

    /// <summary>The node at <paramref name="uri"/> (or its behaviour of <paramref name="type"/>).</summary>
    public object? GetControl(Type type, string uri, Placement? findTrans = null, bool isLog = true)
    {
        var found = FindControlNode(uri, findTrans, isLog);
        return found is null ? null : type == typeof(Node) ? found : found.GetBehaviour(type);
    }

    /// <summary>The node at a path below <paramref name="findTrans"/> (this node when none); a miss is logged when asked.</summary>
    protected Node? FindControlNode(string uri, Placement? findTrans, bool isLog)
    {
        var found = (findTrans?.Node ?? Node).Find(uri);
        if (found is null && isLog)
        {
            Log.Error("Get UI<{0}> Control Error: " + uri, this);
        }

        return found;
    }

    public T? GetControl<T>(string uri, Placement? findTrans = null, bool isLog = true)
        where T : class => GetControl(typeof(T), uri, findTrans, isLog) as T;

    public Node? FindNode(string name)
    {
        var found = DFSFindObject(Placement, name);
        if (found is null)
        {
            Log.Error("Find Node Error: " + name);
        }

        return found;
    }

    public T? FindControl<T>(string name)
        where T : class
    {
        var found = DFSFindObject(Placement, name);
        if (found is null)
        {
            Log.Error("Find UI Control Error: " + name);
            return null;
        }

        return found.GetBehaviour<T>();
    }

    /// <summary>Depth-first, pre-order search below <paramref name="parent"/> (never itself).</summary>
    public Node? DFSFindObject(Placement parent, string name) => VTool.DFSFindObject(parent, name);

    public void DestroyNodeChildren(Node go) => VTool.DestroyNodeChildren(go);

    protected UILoadState OpenWindow(string uiName, params object?[] args) => UIModule.Instance.OpenWindow(uiName, args);

    protected void CloseWindow(string? uiName = null) => UIModule.Instance.CloseWindow(uiName ?? UIName);

    protected T? GetFromArgs<T>(IList<object?> openArgs, int offset, bool isLog = true) => openArgs.Get<T>(offset, isLog);

    public override string ToString() => $"{GetType().Name}({UIName})";
}
