using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace Vortel;

/// <summary>Builds a material from a material description: its shader, textures (with tiling and offset), colours, ranges and vectors.</summary>
public class MaterialLoader : AbstractResourceLoader
{
    // The shader only: a material whose texture is missing still draws.
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _shaderLoader is { } l ? [l] : [];

    private ShaderLoader? _shaderLoader;

    public Material? Mat { get; set; }

    public List<TextureLoader> TextureLoaders => field ??= [];

    public static MaterialLoader Load(string path, CCMaterialLoaderDelegate? callback = null) =>
        AutoNew<MaterialLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Material));

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        StartLoadTask(CoLoad());
    }

    private IEnumerator CoLoad()
    {
        var assetLoader = AssetFileLoader.Load(Url, null, LoaderMode.Async);
        while (!assetLoader.IsCompleted)
        {
            yield return LoaderWait.Next(assetLoader);
        }

        var description = assetLoader.Asset as VSerializeMaterial;
        if (!ResourceAsserts.Check(description is not null, "[MaterialLoader]{0} is not a material description (found {1})", Url, assetLoader.Asset?.GetType().Name ?? "nothing")
            || !ResourceAsserts.Check(Mat is null, "[MaterialLoader]{0} already has a material", Url))
        {
            assetLoader.Release();
            OnFinish(null);
            yield break;
        }

        yield return VResourceModule.Instance.StartTask(CoGenerateMaterial(description!));
        ResourceAsserts.Check(Mat is not null, "[MaterialLoader]No material was built for {0}", Url);
        assetLoader.Release();
        OnFinish(Mat);
    }

    private IEnumerator CoGenerateMaterial(VSerializeMaterial d)
    {
        Shader? shader = null;
        if (!string.IsNullOrEmpty(d.ShaderPath))
        {
            // Held until this loader is disposed: the material uses the shader as long as it lives.
            _shaderLoader = ShaderLoader.Load(d.ShaderPath);
            while (!_shaderLoader.IsCompleted)
            {
                yield return LoaderWait.Next(_shaderLoader);
            }

            shader = _shaderLoader.ShaderAsset;
        }

        if (shader is null)
        {
            Log.Warning("[MaterialLoader]Cannot load the shader asset of {0}, looking for the shader by name", d.ShaderName);
            shader = Shader.Find(d.ShaderName);
            if (shader is null)
            {
                Log.Warning("找不到Shader: {0}, 使用Diffuse临时代替", d.ShaderName);
                shader = Shader.Find("Diffuse");
            }
        }

        if (!ResourceAsserts.Check(shader is not null, "[MaterialLoader]No shader for {0}", Url))
        {
            yield break;
        }

        Mat = new Material(shader!) { Name = d.MaterialName };
        foreach (var p in d.Props)
        {
            switch (p.Type)
            {
                case ShaderType.Texture:
                    var parts = p.PropValue.Split('|');
                    var path = parts[0];
                    var tiling = Vector2.One;
                    var offset = Vector2.Zero;
                    if (parts.Length > 1)
                    {
                        if (parts.Length != 5 || !TryFloats(parts.AsSpan(1), out var st))
                        {
                            BadValue(p);
                            break;
                        }

                        tiling = new Vector2(st[0], st[1]);
                        offset = new Vector2(st[2], st[3]);
                    }

                    var textureLoader = TextureLoader.Load(path);
                    TextureLoaders.Add(textureLoader);
                    while (!textureLoader.IsCompleted)
                    {
                        yield return LoaderWait.Next(textureLoader);
                    }

                    if (textureLoader.Asset is { } texture)
                    {
                        Mat.SetTexture(p.PropName, texture);
                        Mat.SetTextureScale(p.PropName, tiling);
                        Mat.SetTextureOffset(p.PropName, offset);
                    }
                    else
                    {
                        Log.Error("找不到纹理: {0}", path);
                    }

                    break;
                case ShaderType.Color:
                    if (Mat.HasProperty(p.PropName))
                    {
                        var c = p.PropValue.Replace("RGBA(", string.Empty).Replace(")", string.Empty).Split(',');
                        if (c.Length == 4 && TryFloats(c, out var rgba))
                        {
                            Mat.SetColor(p.PropName, new Color(rgba[0], rgba[1], rgba[2], rgba[3]));
                        }
                        else
                        {
                            BadValue(p);
                        }
                    }

                    break;
                case ShaderType.Range:
                    if (!Mat.HasProperty(p.PropName))
                    {
                        Log.Error("[_SetMatRange]Cannot find shader property: {0}", p.PropName);
                    }
                    else if (TryFloats([p.PropValue], out var r))
                    {
                        Mat.SetFloat(p.PropName, r[0]);
                    }
                    else
                    {
                        BadValue(p);
                    }

                    break;
                case ShaderType.Vector:
                    if (Mat.HasProperty(p.PropName))
                    {
                        var v = p.PropValue.Trim('(', ')').Split(',');
                        if (v.Length == 4 && TryFloats(v, out var xyzw))
                        {
                            Mat.SetVector(p.PropName, new Vector4(xyzw[0], xyzw[1], xyzw[2], xyzw[3]));
                        }
                        else
                        {
                            BadValue(p);
                        }
                    }

                    break;
                case ShaderType.RenderTexture:
                    break;
            }
        }
    }

    // A value that does not parse leaves that one property unset; the rest of the material is still built.
    private void BadValue(VSerializeMaterialProperty p) =>
        Log.Error("[MaterialLoader]{0}: property {1} ({2}) has the unreadable value \"{3}\"", Url, p.PropName, p.Type, p.PropValue);

    private static bool TryFloats(ReadOnlySpan<string> parts, out float[] values)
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

    protected override void OnFinish(object? resultObj)
    {
        if (resultObj is null)
        {
            Log.Error("[MaterialLoader:OnFinishe] Null Material: {0}", Url);
        }

        base.OnFinish(resultObj);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        foreach (var loader in TextureLoaders)
        {
            loader.Release();
        }

        TextureLoaders.Clear();
        _shaderLoader?.Release();
        _shaderLoader = null;
        Mat?.Destroy();
        Mat = null;
    }
}
