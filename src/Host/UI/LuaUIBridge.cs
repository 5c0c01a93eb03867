/*
 * Plugs Lua windows into the window manager by giving each node a LuaUIController, and borrows
 * input and template loading from StandardUIBridge.
 */
using System.Collections;
using Platform.Engine;
using Platform.Engine.UI;
using Vortel;
using Vortel.UI;

namespace Quillon;

/// <summary>Gives every window a <see cref="LuaUIController"/> and loads templates from "ui/".</summary>
public class LuaUIBridge : IUIBridge
{
    public EventSystem? InputDispatcher { get; private set; }

    public void InitBridge()
    {
        // CreateInputDispatcher adds a StandaloneInputModule to the dispatcher's node, and the
        // cast below relies on that being the current module.
        InputDispatcher = StandardUIBridge.CreateInputDispatcher();
        ((StandaloneInputModule)InputDispatcher.CurrentInputModule!).ForceModuleActive = true;
    }

    public UIController CreateUIController(Node uiObj, string uiTemplateName)
    {
        var controller = uiObj.AddBehaviour<LuaUIController>();
        Debuger.Assert(controller);
        return controller;
    }

    public void UIObjectFilter(UIController controller, Node uiObject)
    {
    }

    public IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request) =>
        StandardUIBridge.LoadTemplate("ui/" + loadState.TemplateName, loadState, request);
}
