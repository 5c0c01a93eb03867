namespace Platform.Engine;

/// <summary>
/// A behaviour on a camera's node that post-processes what the camera drew: it receives the
/// rendered image and must copy it to <paramref name="destination"/> (null: the camera's own
/// target), directly or through a material with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/>.
/// Effects run in the order of the node's behaviours; only enabled ones take part.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
