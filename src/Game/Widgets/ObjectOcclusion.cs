using System.Numerics;
using Platform.Engine;

/// <summary>Shows the meshes of the node's children only within a band of distance in front of the main camera.</summary>
public sealed class ObjectOcclusion : NodeBehaviour
{
    public bool active = true;

    public List<MeshRenderer> childRenderers = [];

    protected override void OnStart()
    {
        foreach (var child in Node.Children)
        {
            if (child.GetBehaviour<MeshRenderer>() is { } renderer)
            {
                childRenderers.Add(renderer);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var here = Node.Placement.Position;
        var eye = camera.Placement.Position;
        var d = Vector3.Distance(here, eye);
        var s = eye.Z < here.Z ? -d : d;
        Apply(s);
    }

    /// <summary>One frame's decision for the signed distance <paramref name="s"/>: hide outside [2.5, 8.7), show again within [2.0, 8.7).</summary>
    public void Apply(float s)
    {
        if (active && (s < 2.5f || (double)s >= 8.7))
        {
            SetRenderers(false);
            active = false;
        }

        if (!active && s >= 2.0f && (double)s < 8.7)
        {
            SetRenderers(true);
            active = true;
        }
    }

    private void SetRenderers(bool enabled)
    {
        foreach (var renderer in childRenderers)
        {
            renderer.Enabled = enabled;
        }
    }
}
