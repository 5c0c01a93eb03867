/*
 * Result filled in by Physics.Raycast; a default value, with Collider null, means nothing was hit.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider? Collider { get; internal set; }

    public Vector3 Point { get; internal set; }

    public float Distance { get; internal set; }

    /// <summary>
    /// NodeBehaviour.Node throws when unattached, hence the check.
    /// </summary>
    public readonly Node? Node => Collider?.IsAttached == true ? Collider.Node : null;
}
