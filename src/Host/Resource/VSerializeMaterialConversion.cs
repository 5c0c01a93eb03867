/*
 * Converts a VSerializeMaterial into a Material when the engine asks for one, through the
 * converter that Register installs. Build looks in the Built table first, then picks a shader,
 * hands each property to Apply and stores the result under the description. Apply parses the value
 * text by property type and gets textures through LoadedAsset, which requests no missing bundle.
 * The bundles must therefore be there at the first conversion: a texture missed then is not looked
 * up again until the material is destroyed.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Turns a material description that a scene or template refers to into a material at once,
/// from the bundles already loaded (a scene's bundle loads the texture and shader bundles its
/// materials name first). Every reference to one description shares one material, so scrolling
/// or tinting a shared material reaches every renderer using it.
/// </summary>
internal static class VSerializeMaterialConversion
{
    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry lasts no longer than its
    /// description object.
    /// </summary>
    private static readonly ConditionalWeakTable<VSerializeMaterial, Material> Built = [];

    /// <summary>
    /// Null means no conversion here: the object is not a description, or the wanted type cannot
    /// hold a Material.
    /// </summary>
    public static void Register() => AssetConversions.Register((obj, type) =>
        obj is VSerializeMaterial d && type.IsAssignableFrom(typeof(Material)) ? Build(d) : null);

    internal static Material Build(VSerializeMaterial d)
    {
        lock (Built)
        {
            // A destroyed material counts as missing, so the description is built again.
            if (Built.TryGetValue(d, out var existing) && !existing.IsDestroyed)
            {
                return existing;
            }
        }

        var engine = Engine.Current;
        // The shader is sought by path, then by name, and last replaced by Diffuse with a warning.
        var shader = string.IsNullOrEmpty(d.ShaderPath) ? null : LoadedAsset(engine, d.ShaderPath) as Shader;
        if (shader is null)
        {
            shader = Shader.Find(d.ShaderName);
            if (shader is null)
            {
                Log.Warning("找不到Shader: {0}, 使用Diffuse临时代替", d.ShaderName);
                shader = Shader.Find("Diffuse")!;
            }
        }

        var material = new Material(shader) { Name = d.MaterialName };
        foreach (var p in d.Props)
        {
            // One unreadable value is logged and the remaining properties still apply.
            if (!Apply(engine, material, p))
            {
                Log.Error("[MaterialLoader]{0}: property {1} ({2}) has the unreadable value \"{3}\"", d.Name, p.PropName, p.Type, p.PropValue);
            }
        }

        lock (Built)
        {
            // A destroyed material may still be stored under this key, where a plain Add would
            // throw.
            Built.AddOrUpdate(d, material);
        }

        return material;
    }

    /// <summary>
    /// Returns false for a value that cannot be parsed, which makes Build log it. A missing texture
    /// returns true because it has already been logged here.
    /// </summary>
    private static bool Apply(Engine engine, Material m, VSerializeMaterialProperty p)
    {
        switch (p.Type)
        {
            case ShaderType.Texture:
                {
                    // Either a path alone or a path with four numbers: "Textures/a.png|2|2|0|0.5"
                    // gives scale (2, 2) and offset (0, 0.5).
                    var parts = p.PropValue.Split('|');
                    if (parts.Length != 1 && (parts.Length != 5 || !Floats(parts.AsSpan(1), out _)))
                    {
                        return false;
                    }

                    if (LoadedAsset(engine, parts[0]) is not Texture texture)
                    {
                        Log.Error("找不到纹理: {0}", parts[0]);
                        return true;
                    }

                    m.SetTexture(p.PropName, texture);
                    if (parts.Length == 5 && Floats(parts.AsSpan(1), out var st))
                    {
                        m.SetTextureScale(p.PropName, new Vector2(st[0], st[1]));
                        m.SetTextureOffset(p.PropName, new Vector2(st[2], st[3]));
                    }

                    return true;
                }

            case ShaderType.Color:
                {
                    // "RGBA(1, 0.5, 0, 1)" becomes four parts; Floats trims the blanks left after
                    // the commas.
                    var c = p.PropValue.Replace("RGBA(", string.Empty).Replace(")", string.Empty).Split(',');
                    if (c.Length != 4 || !Floats(c, out var rgba))
                    {
                        return false;
                    }

                    m.SetColor(p.PropName, new Color(rgba[0], rgba[1], rgba[2], rgba[3]));
                    return true;
                }

            case ShaderType.Range:
                if (!Floats([p.PropValue], out var r))
                {
                    return false;
                }

                m.SetFloat(p.PropName, r[0]);
                return true;
            case ShaderType.Vector:
                {
                    var v = p.PropValue.Trim('(', ')').Split(',');
                    if (v.Length != 4 || !Floats(v, out var xyzw))
                    {
                        return false;
                    }

                    m.SetVector(p.PropName, new Vector4(xyzw[0], xyzw[1], xyzw[2], xyzw[3]));
                    return true;
                }

            default:
                return true;
        }
    }

    /// <summary>The asset of a content path ("Textures/a.png") from its loaded bundle; null when that bundle is not loaded.</summary>
    private static object? LoadedAsset(Engine engine, string path)
    {
        // With an extension of ".x", "Textures/A.png" names the bundle "textures/a.png.x" and the
        // asset "a.png", as just the last extension is cut.
        var bundleName = (path + AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleExt)).ToLowerInvariant();
        var bundle = engine.Bundles.Find(bundleName);
        return bundle?.LoadAsset(Path.GetFileNameWithoutExtension(bundleName));
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads alike on every system language. After
    /// false, the array is only partly filled.
    /// </summary>
    private static bool Floats(ReadOnlySpan<string> parts, out float[] values)
    {
        values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                return false;
            }
        }

        return true;
    }
}
