/*
 * Moves two texture offsets of one shared material by speed times frame time on each update, and
 * reports a missing material through WidgetLog, which logs it once per widget instance.
 */
using System.Numerics;
using Platform.Engine;

/// <summary>Scrolls the main and the cut-out texture of one shared material continuously (every renderer using it moves too).</summary>
public sealed class UVScroller2 : NodeBehaviour
{
    private readonly WidgetLog _log = new();

    public int targetMaterialSlot;

    public float speedX;

    public float speedY;

    public float speedX2;

    public float speedY2;

    /// <summary>
    /// Running offset, not wrapped here: with a speedX of 0.5, a frame time of 0.02 adds 0.01.
    /// </summary>
    public float timeWentX;

    public float timeWentY;

    public float timeWentX2;

    public float timeWentY2;

    protected override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        // The offsets advance before the material is looked up, so they keep counting while it is
        // missing.
        timeWentY += dt * speedY;
        timeWentX += dt * speedX;
        timeWentY2 += dt * speedY2;
        timeWentX2 += dt * speedX2;

        var materials = Node.GetBehaviour<Renderer>()?.SharedMaterials;
        if (materials is null || targetMaterialSlot < 0 || targetMaterialSlot >= materials.Length || materials[targetMaterialSlot] is not { } material)
        {
            _log.Missing(this, nameof(UVScroller2), $"has no renderer with a shared material in slot {targetMaterialSlot}");
            return;
        }

        material.SetTextureOffset("_MainTex", new Vector2(timeWentX, timeWentY));
        material.SetTextureOffset("_Cutout", new Vector2(timeWentX2, timeWentY2));
    }
}
