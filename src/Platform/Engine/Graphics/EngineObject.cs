namespace Platform.Engine;

/// <summary>
/// Base of the engine's assets (textures, sprites, fonts, sounds, materials...): a name and an
/// explicit destroy that frees what the asset holds.
/// </summary>
public abstract class EngineObject
{
    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the asset; later use is a caller error that the asset may report.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
