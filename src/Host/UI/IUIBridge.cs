using System.Collections;
using Platform.Engine;

namespace Vortel.UI;

/// <summary>How windows are loaded and which controller they get.</summary>
public interface IUIBridge
{
    void InitBridge();

    UIController CreateUIController(Node uiObj, string uiTemplateName);

    void UIObjectFilter(UIController controller, Node uiObject);

    IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request);
}
