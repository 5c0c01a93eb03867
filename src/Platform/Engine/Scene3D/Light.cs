using System.Numerics;

namespace Platform.Engine;

/// <summary>A light on a node. The built-in lit shader uses the first enabled directional light, shining along the node's forward axis.</summary>
public sealed class Light : NodeBehaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The lighting of the scene: the first enabled directional light plus the ambient light.</summary>
    public static SceneLighting Current(Engine engine)
    {
        foreach (var b in engine.BehaviourList)
        {
            if (b is Light light && !light.IsDestroyed && light.Type == LightType.Directional && light.IsActiveAndEnabled)
            {
                var c = light.Color * light.Intensity;
                return new SceneLighting(light.Placement.Forward, c with { A = 1f }, RenderSettings.AmbientLight);
            }
        }

        return SceneLighting.AmbientOnly(RenderSettings.AmbientLight);
    }

    internal Vector3 Direction => Placement.Forward;
}
