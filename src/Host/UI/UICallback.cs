namespace Vortel.UI;

/// <summary>A call made with a window's controller and a list of values.</summary>
public delegate void UICallback(UIController controller, IList<object?> args);
