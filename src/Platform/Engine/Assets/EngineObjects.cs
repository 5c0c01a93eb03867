using System.Reflection;

namespace Platform.Engine;

/// <summary>
/// Operations every engine object shares, whatever its class: name, text form, destruction and
/// copying. Nodes, behaviours and assets are handled directly; other asset classes through their
/// public Name property and Destroy method.
/// </summary>
public static class EngineObjects
{
    public static string GetName(object obj) => obj switch
    {
        Node n => n.Name,
        NodeBehaviour b => b.Name,
        EngineObject a => a.Name,
        _ => obj.GetType().GetProperty("Name", BindingFlags.Public | BindingFlags.Instance)?.GetValue(obj) as string ?? string.Empty,
    };

    public static void SetName(object obj, string name)
    {
        switch (obj)
        {
            case Node n:
                n.Name = name;
                break;
            case NodeBehaviour b when b.IsAttached:
                b.Node.Name = name;
                break;
            case EngineObject a:
                a.Name = name;
                break;
            default:
                var prop = obj.GetType().GetProperty("Name", BindingFlags.Public | BindingFlags.Instance);
                if (prop is { CanWrite: true } && prop.PropertyType == typeof(string))
                {
                    prop.SetValue(obj, name);
                }

                break;
        }
    }

    /// <summary>The name followed by the type in parentheses, e.g. "login (Node)".</summary>
    public static string TextForm(object obj) => $"{GetName(obj)} ({TypeName(obj)})";

    public static string TypeName(object obj) => obj switch
    {
        Node => "Node",
        _ => obj.GetType().Name,
    };

    /// <summary>Destroys a node, behaviour or asset at once.</summary>
    public static void DestroyImmediate(object? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case Node or NodeBehaviour:
                Engine.Current.DestroyImmediate(obj);
                break;
            case EngineObject a:
                a.Destroy();
                break;
            case IDisposable d:
                d.Dispose();
                break;
            default:
                obj.GetType().GetMethod("Destroy", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(obj, null);
                break;
        }
    }

    private static Texture2D CopyTexture(Texture2D t)
    {
        var copy = new Texture2D(t.Width, t.Height, t.Format) { Name = t.Name, FilterMode = t.FilterMode, WrapMode = t.WrapMode };
        copy.SetPixels32(t.GetPixels32());
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// A new copy of an object: a node tree is copied with its behaviours (live, in the active scene);
    /// an asset that knows how to copy itself does so; anything else is shared as it is.
    /// </summary>
    public static object Instantiate(object original) => original switch
    {
        Node n => NodeCopier.Copy(n, null),
        ICopyableAsset c => c.CopyAsset(),
        Texture2D t => CopyTexture(t),
        _ => original,
    };
}

/// <summary>An asset that can make an independent copy of itself.</summary>
public interface ICopyableAsset
{
    object CopyAsset();
}
