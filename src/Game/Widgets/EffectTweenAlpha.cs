using System.Collections;
using Platform.Engine;

/// <summary>Fades a mesh in from transparent black after a wait, one hundredth of alpha a frame.</summary>
public sealed class EffectTweenAlpha : NodeBehaviour
{
    private readonly WidgetLog _log = new();

    public float waitTime = 3f;

    public Material? mtl;

    /// <summary>Set in a layout to fade in as soon as the scene starts.</summary>
    public bool playOnStart;

    protected override void OnStart()
    {
        if (playOnStart)
        {
            PlayShow();
        }
    }

    public void PlayShow()
    {
        var renderer = Node.GetBehaviour<MeshRenderer>();
        if (renderer?.Material is not { } material)
        {
            _log.Missing(this, nameof(EffectTweenAlpha), "has no mesh renderer with a material to fade");
            return;
        }

        mtl = material;
        mtl.SetColor("_Color", new Color(0f, 0f, 0f, 0f));
        StartTask(Fade(mtl));
    }

    private IEnumerator Fade(Material material)
    {
        yield return new WaitForSeconds(waitTime);
        var a = 0f;
        while (a <= 1f)
        {
            a += 0.01f;
            material.SetColor("_Color", new Color(0f, 0f, 0f, a));
            yield return null;
        }

        material.SetColor("_Color", new Color(0f, 0f, 0f, a));
    }
}
