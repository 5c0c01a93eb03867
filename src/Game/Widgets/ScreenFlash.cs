using Platform.Engine;

/// <summary>A full-screen grey-level filter on a camera: what the camera drew is multiplied by (d, d, d, 1).</summary>
public sealed class ScreenFlash : NodeBehaviour, IImageEffect
{
    private Material? curMaterial;

    public float darkPercent;

    public Color color;

    public Shader? shader;

    /// <summary>The filter material, made from <see cref="shader"/> on first use and private to this behaviour.</summary>
    public Material? material
    {
        get
        {
            if (curMaterial is null && shader is not null)
            {
                curMaterial = new Material(shader) { Name = "ScreenFlash (private)" };
            }

            return curMaterial;
        }
    }

    protected override void OnStart()
    {
        if (Node.GetBehaviour<Camera>() is null)
        {
            Engine.Log.LogError($"[ScreenFlash] node '{Node.Name}' has no camera; it does nothing");
            Enabled = false;
            return;
        }

        if (!Engine.App.SupportsImageEffects || (shader is not null && !shader.IsSupported))
        {
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        var d = Math.Clamp(darkPercent, 0f, 1f);
        color = Color.Black + ((Color.White - Color.Black) * d);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (shader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var filter = material!;
        filter.SetColor("_Color", color);
        Graphics.Blit(source, destination, filter);
    }

    protected override void OnDisable()
    {
        curMaterial?.Destroy();
        curMaterial = null;
    }
}
