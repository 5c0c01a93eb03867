using Platform.Engine;

/// <summary>Host helpers written for scripts.</summary>
public class LuaHelper
{
    /// <summary>
    /// Casts the ray into the scene (no length limit, default layers) and names the node of the
    /// first collider hit; a script receives (hit, name).
    /// </summary>
    public static bool Raycast(Ray ray, out string? hitObjName)
    {
        hitObjName = null;
        if (!Physics.Raycast(ray, out var hit))
        {
            return false;
        }

        hitObjName = hit.Node?.Name;
        return true;
    }
}
