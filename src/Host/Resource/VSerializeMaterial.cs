using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// A material description stored in a bundle (a ".mat" JSON file): the material's name, its shader
/// (by resource path and by name) and its property values; the material loader builds the material.
/// </summary>
public class VSerializeMaterial : EngineObject
{
    public const string TypeName = "VSerializeMaterial";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public string MaterialName { get; set; } = string.Empty;

    public string ShaderName { get; set; } = string.Empty;

    public string ShaderPath { get; set; } = string.Empty;

    public List<VSerializeMaterialProperty> Props { get; set; } = [];

    /// <summary>Registers the description with the engine's asset types (".mat" files).</summary>
    public static void RegisterAssetType()
    {
        AssetTypes.Register(TypeName, c => FromJson(c.Bytes, c.Name, c.Where));
        AssetTypes.RegisterExtension(".mat", TypeName);
        if (Interlocked.Exchange(ref _converterRegistered, 1) == 0)
        {
            VSerializeMaterialConversion.Register();
        }
    }

    private static int _converterRegistered;

    public static VSerializeMaterial FromJson(byte[] json, string name, string where)
    {
        try
        {
            var m = JsonSerializer.Deserialize<VSerializeMaterial>(json, Json) ?? throw new InvalidDataException($"{where}: empty material description");
            m.Name = name;
            // JSON nulls pass the deserializer into fields the material builder reads as texts and lists.
            if (m.MaterialName is null || m.ShaderName is null || m.ShaderPath is null || m.Props is null)
            {
                throw new InvalidDataException($"{where}: the material description has a null name, shader or property list");
            }

            for (var i = 0; i < m.Props.Count; i++)
            {
                if (m.Props[i] is not { PropName: not null, PropValue: not null })
                {
                    throw new InvalidDataException($"{where}: material property {i} is null or lacks its name or value");
                }
            }

            return m;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: invalid material description at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"{where}: invalid material description: {e.Message}", e);
        }
    }
}
