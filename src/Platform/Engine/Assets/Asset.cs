namespace Platform.Engine;

/// <summary>
/// Base of the engine's assets that live outside the scene graph (text, sound, shader, material,
/// manifest). An asset has a name and can be destroyed once.
/// </summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the asset; later uses see <see cref="IsDestroyed"/>.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        OnDestroy();
    }

    protected virtual void OnDestroy()
    {
    }

    public override string ToString() => EngineObjects.TextForm(this);
}
