using Platform.Engine;

namespace Quillon;

/// <summary>Several outlet lists, possibly on other nodes of the window; used instead of the root's own outlet.</summary>
public class UILuaOutletCollection : NodeBehaviour
{
    public UILuaOutlet?[] UILuaOutlets = [];
}
