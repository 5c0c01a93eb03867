using Platform.Engine;

namespace Quillon;

/// <summary>Lists the controls of a window that its Lua table receives, in binding order.</summary>
public class UILuaOutlet : NodeBehaviour
{
    /// <summary>Authoring option; not read at run time.</summary>
    public bool FillByObjectName;

    public List<OutletInfo> OutletInfos = [];
}
