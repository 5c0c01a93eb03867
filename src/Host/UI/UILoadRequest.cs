using Platform.Engine;

namespace Vortel.UI;

/// <summary>Filled by a bridge's load task with the new instance of the window's template.</summary>
public class UILoadRequest
{
    public Node? Asset { get; set; }
}
