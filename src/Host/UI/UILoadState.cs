/*
 * Holds what UIModule knows of one window between requests; IsLoading starts true, so opens and
 * calls are recorded here until the controller exists.
 */
namespace Vortel.UI;

/// <summary>One registered window: its names, controller, flags and the calls waiting for it.</summary>
public class UILoadState
{
    public UILoadState(string templateName, string? instanceName = null, Type? uiType = null)
    {
        TemplateName = templateName;
        InstanceName = instanceName ?? templateName;
        UIType = uiType ?? typeof(UIController);
    }

    public string TemplateName { get; }

    public string InstanceName { get; }

    public UIController? UIWindow { get; set; }

    public Type UIType { get; set; }

    public bool IsLoading { get; set; } = true;

    public bool IsStaticUI { get; set; }

    public bool OpenWhenFinish { get; set; }

    public IList<object?>? OpenArgs { get; set; }

    /// <summary>
    /// Paired by position with CallbacksArgsWhenFinish: both must be enqueued and dequeued
    /// together, or a callback would receive another call's arguments.
    /// </summary>
    public Queue<UICallback> CallbacksWhenFinish { get; } = new();

    public Queue<IList<object?>> CallbacksArgsWhenFinish { get; } = new();

    public AbstractResourceLoader? UIResourceLoader { get; set; }

    public bool isOnInit { get; set; }
}
