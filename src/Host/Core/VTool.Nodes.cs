using System.Numerics;
using Platform.Engine;

namespace Vortel;

/// <summary>Node and placement helpers: find, attach, reset, copy, layers, colliders, and the particle helpers this engine can serve.</summary>
public static partial class VTool
{
    // Each warning once per engine.
    private static Warned W => HostState.Of<Warned>();

    /// <summary>The node at a path from a top-level node ("UIRoot/Main/Title"), or null.</summary>
    public static Node? GetNode(string path) => Engine.Current.Find(path);

    /// <summary>The node at a path below <paramref name="parent"/> ("Panel/Title"), or null.</summary>
    public static Node? GetNode(Node parent, string path) => parent.Find(path);

    /// <summary>
    /// Puts <paramref name="child"/> under <paramref name="parent"/> at the parent's origin; its rotation
    /// and scale are reset too unless <paramref name="selfRotation"/> or <paramref name="selfScale"/> keeps them.
    /// </summary>
    public static void SetChild(Node child, Node parent, bool selfRotation = false, bool selfScale = false)
    {
        child.SetParent(parent, false);
        var p = child.Placement;
        p.LocalPosition = Vector3.Zero;
        if (!selfRotation)
        {
            p.LocalRotation = Quaternion.Identity;
        }

        if (!selfScale)
        {
            p.LocalScale = Vector3.One;
        }
    }

    /// <summary>Position 0, no rotation and scale 1 in the parent.</summary>
    public static void ResetLocalPlacement(Placement placement)
    {
        placement.LocalPosition = Vector3.Zero;
        placement.LocalRotation = Quaternion.Identity;
        placement.LocalScale = Vector3.One;
    }

    /// <summary>At the world origin, with no world rotation and scale 1.</summary>
    public static void ResetPlacement(Placement placement)
    {
        placement.Position = Vector3.Zero;
        placement.Rotation = Quaternion.Identity;
        placement.LocalScale = Vector3.One;
    }

    /// <summary>Gives <paramref name="to"/> the world position and rotation and the scale of <paramref name="from"/>.</summary>
    public static void CopyPlacementToTarget(Placement from, Placement to)
    {
        to.Position = from.Position;
        to.Rotation = from.Rotation;
        to.LocalScale = from.LocalScale;
    }

    /// <summary>The path of the node from its top-level node: "UIRoot/Main/Title".</summary>
    public static string GetRootPathName(Placement placement)
    {
        var names = new List<string>();
        for (var n = placement.Node; n is not null; n = n.Parent)
        {
            names.Add(n.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Sets the layer of the node and of everything below it.</summary>
    public static void SetLayer(Node go, int layer)
    {
        foreach (var n in go.DescendantsAndSelf())
        {
            n.Layer = layer;
        }
    }

    /// <summary>Moves the centre of every collider at and below the node to <paramref name="z"/> along its own z.</summary>
    public static void AdjustCollidersCenterZ(Node go, float z)
    {
        foreach (var c in go.GetBehavioursInChildren<Collider>(true))
        {
            c.Center = c.Center with { Z = z };
        }
    }

    /// <summary>
    /// Sets the render queue of every material of the renderers at and below the node: this engine
    /// draws particles as renderers, so their order is the renderers' order.
    /// </summary>
    public static void SetParticleSystemRenderQueue(Node go, int renderQueue)
    {
        foreach (var r in go.GetBehavioursInChildren<Renderer>(true))
        {
            foreach (var m in r.Materials)
            {
                if (m is not null)
                {
                    m.RenderQueue = renderQueue;
                }
            }
        }
    }

    /// <summary>This engine has no particle systems to scale: a warning (once) and nothing else.</summary>
    public static void ScaleParticleSystem(Node go, float scale)
    {
        _ = go;
        _ = scale;
        if (Interlocked.Exchange(ref W.Particles, 1) == 0)
        {
            Log.Warning("VTool.ScaleParticleSystem: this engine has no particle systems; nothing was scaled.");
        }
    }

    /// <summary>This engine does not batch static nodes: a warning (once) and nothing else.</summary>
    public static void SetStaticRecursively(Node go)
    {
        _ = go;
        if (Interlocked.Exchange(ref W.Static, 1) == 0)
        {
            Log.Warning("VTool.SetStaticRecursively: this engine has no static batching; nodes are left as they are.");
        }
    }

    /// <summary>The engine's shader of that name, or null.</summary>
    public static Shader? FindShader(string shaderName) => Shader.Find(shaderName);

    private sealed class Warned
    {
        public int Particles;
        public int Static;
    }
}
