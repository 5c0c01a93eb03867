/*
 * OnStart takes the mesh's material and starts Step, an endless task that OnDestroy stops through
 * the kept handle; without a material nothing starts and the handle stays null.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;

/// <summary>Steps a mesh's main texture along x by <see cref="offset"/> every <see cref="speed"/> seconds, wrapping once past 1.</summary>
public sealed class SpecialAnim : NodeBehaviour
{
    private readonly WidgetLog _log = new();
    private FrameTask? _task;

    public float speed = 0.1f;

    public float offset = 0.04f;

    public Material? material;

    public float offsetx;

    protected override void OnStart()
    {
        material = Node.GetBehaviour<MeshRenderer>()?.Material;
        if (material is null)
        {
            _log.Missing(this, nameof(SpecialAnim), "has no mesh renderer with a material to scroll");
            return;
        }

        _task = StartTask(Step(material));
    }

    protected override void OnDestroy()
    {
        if (_task is not null)
        {
            StopTask(_task);
        }
    }

    private IEnumerator Step(Material target)
    {
        yield return null;
        while (true)
        {
            // Tests the offset the material already holds, not offsetx, so one value past 1 is
            // shown before the wrap: from 0 with offset 0.25, the steps are 0, 0.25, 0.5, 0.75, 1,
            // 1.25, then 0 again.
            if (target.GetTextureOffset("_MainTex").X > 1f)
            {
                offsetx = 0f;
            }

            target.SetTextureOffset("_MainTex", new Vector2(offsetx, 0f));
            offsetx += offset;
            yield return new WaitForSeconds(speed);
        }
    }
}
