using Platform.Engine;

/// <summary>One error per behaviour for a layout that lacks what the behaviour needs, instead of one every frame.</summary>
internal sealed class WidgetLog
{
    private bool _said;

    /// <summary>Logs "[<paramref name="widget"/>] node 'name' …" the first time only; always returns false so callers can bail out.</summary>
    public bool Missing(NodeBehaviour owner, string widget, string what)
    {
        if (!_said)
        {
            _said = true;
            owner.Engine.Log.LogError($"[{widget}] node '{owner.Node.Name}' {what}; it does nothing");
        }

        return false;
    }
}
