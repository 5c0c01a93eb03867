namespace Platform.Engine;

/// <summary>
/// The programs the hosts draw materials with: GLSL in the window host, the same formulas in C#
/// in the software renderer. <see cref="Custom"/> is GLSL source from a shader asset.
/// </summary>
public enum ShaderProgram
{
    /// <summary>_MainTex x vertex colour, opaque.</summary>
    UnlitTexture = 0,

    /// <summary>_Color, opaque.</summary>
    UnlitColor = 1,

    /// <summary>_MainTex x _Color x (ambient + one directional light), opaque.</summary>
    Diffuse = 2,

    /// <summary>_MainTex x _Color x vertex colour, blended.</summary>
    Transparent = 3,

    /// <summary>_MainTex x _Color with its alpha times the _Cutout mask's, each with its own offset and scale, blended.</summary>
    ScrollCutout = 4,

    /// <summary>_MainTex x _Color, opaque: the full-screen colour filter.</summary>
    ColorMultiply = 5,

    /// <summary>_Color x vertex colour with the alpha of _MainTex (glyph atlases), blended.</summary>
    Text = 6,

    Custom = 7,
}
