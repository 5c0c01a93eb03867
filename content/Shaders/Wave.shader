{
  "name": "Sample/Wave",
  "properties": { "_MainTex": "Texture", "_Tint": "Color" },
  "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nout vec2 uv;\nvoid main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
  "fragment": "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform vec4 _MainTex_ST;\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main() { vec2 t = uv * _MainTex_ST.xy + _MainTex_ST.zw; float wave = 0.75 + 0.25 * sin(uv.x * 12.0); finalColor = vec4(texture(_MainTex, t).rgb * _Tint.rgb * wave, 1.0); }\n"
}
