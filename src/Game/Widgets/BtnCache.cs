/*
 * OnStart captures the material that Reset later assigns back, while ResetBlock leaves materials
 * alone and empties the same renderer's property block.
 */
using Platform.Engine;

/// <summary>Remembers a renderer's first material so scripts can put it back, and clears its per-renderer overrides.</summary>
public sealed class BtnCache : NodeBehaviour
{
    private readonly WidgetLog _log = new();

    public Material? sourceMaterial;

    public MeshRenderer? renderer;

    protected override void OnStart()
    {
        // A preset sourceMaterial skips the lookup, so renderer must then be set too; while it is
        // null, Reset silently does nothing.
        if (sourceMaterial is null)
        {
            renderer = Node.GetBehaviour<MeshRenderer>();
            sourceMaterial = renderer?.SharedMaterial;
        }
    }

    public void Reset()
    {
        if (renderer is not null)
        {
            renderer.SharedMaterial = sourceMaterial;
        }
    }

    public void ResetBlock()
    {
        if (renderer is null)
        {
            _log.Missing(this, nameof(BtnCache), "has no renderer whose overrides could be cleared");
            return;
        }

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // Logged before Clear, so the line tells whether the renderer had overrides at the time of
        // the call.
        Engine.Log.Log("block ---------------- isEmpty");
        Engine.Log.Log(block.IsEmpty ? "True" : "False");
        block.Clear();
        renderer.SetPropertyBlock(block);
    }
}
