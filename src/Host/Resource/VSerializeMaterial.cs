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
            return m;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: invalid material description at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }
}
