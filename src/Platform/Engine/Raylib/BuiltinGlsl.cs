/*
 * Supplies shader source for the built-in programs. Vertex serves them all, while Fragment joins
 * Header, with its shared declarations and tc helper, to the main body chosen for a ShaderProgram.
 * The stages link by name, so fragTexCoord, fragColor and fragNormal must match in name and type
 * between Vertex and Header.
 */
namespace Platform.Engine.RaylibHost;

/// <summary>
/// GLSL 330 of the built-in programs: the same formulas as the software renderer's C#
/// (<see cref="ShaderProgram"/>). Texture offsets and scales arrive as "name_ST" with the row
/// flip of uploaded textures folded in.
/// </summary>
internal static class BuiltinGlsl
{
    /// <summary>
    /// The normal is transformed with w = 0, so a translation in matNormal cannot shift it; Diffuse
    /// normalises it per fragment.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GLSL needs #version first, so bodies go after this text. In tc, coordinate 0.5 with scale 2
    /// and offset 0.25 gives 1.25.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform sampler2D _Cutout;
        uniform vec4 _Cutout_ST;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        vec2 tc(vec4 st) { return fragTexCoord * st.xy + st.zw; }

        """;

    /// <summary>
    /// _LightDir points away from the light, hence the minus: normal (0,1,0) under light (0,-1,0)
    /// gives lambert 1. A zero normal, which cannot be normalised, becomes straight up.
    /// ScrollCutout wraps with fract, so 1.25 samples at 0.25. Programs not listed take the last
    /// arm, which ignores _Color and forces alpha to 1.
    /// </summary>
    public static string Fragment(ShaderProgram program) => Header + program switch
    {
        ShaderProgram.UnlitColor => "void main() { finalColor = _Color; }",
        ShaderProgram.Diffuse => """
            void main()
            {
                vec4 albedo = texture(_MainTex, tc(_MainTex_ST)) * _Color * fragColor;
                vec3 n = length(fragNormal) > 0.0 ? normalize(fragNormal) : vec3(0.0, 1.0, 0.0);
                float lambert = max(0.0, dot(n, -_LightDir));
                vec3 light = _Ambient.rgb + _LightColor.rgb * lambert;
                finalColor = vec4(albedo.rgb * light, albedo.a);
            }
            """,
        ShaderProgram.Transparent => "void main() { finalColor = texture(_MainTex, tc(_MainTex_ST)) * _Color * fragColor; }",
        ShaderProgram.ScrollCutout => """
            void main()
            {
                vec4 c = texture(_MainTex, fract(tc(_MainTex_ST))) * _Color * fragColor;
                c.a *= texture(_Cutout, fract(tc(_Cutout_ST))).a;
                finalColor = c;
            }
            """,
        ShaderProgram.ColorMultiply => "void main() { finalColor = vec4((texture(_MainTex, tc(_MainTex_ST)) * _Color).rgb, 1.0); }",
        ShaderProgram.Text => "void main() { vec4 c = _Color * fragColor; c.a *= texture(_MainTex, tc(_MainTex_ST)).a; finalColor = c; }",
        _ => "void main() { finalColor = vec4((texture(_MainTex, tc(_MainTex_ST)) * fragColor).rgb, 1.0); }",
    };
}
