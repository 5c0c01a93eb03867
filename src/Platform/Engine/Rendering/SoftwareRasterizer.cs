/*
 * Turns one mesh draw call into pixels on the CPU. Draw moves the vertices to clip space in the
 * scratch array, ClipNear trims each triangle, and Raster walks the pixels of what remains, asking
 * Shade for a colour that Sample reads from the textures. Pixels and depth live in the surface and
 * carry over from call to call, so draw order decides how blended triangles mix. The depth buffer
 * has to be filled before the first depth-tested draw, because a new array holds 0 and rejects
 * everything farther. A Scratch serves one Draw at a time.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Draws triangles into a <see cref="SoftwareSurface"/>: clipping at the near plane, depth test,
/// perspective-correct attributes and the built-in programs in C# (the formulas of the window
/// host's GLSL). Texture v = 0 is the bottom row, as in the window host.
/// </summary>
internal static class SoftwareRasterizer
{
    /// <summary>Buffers a backend keeps between draws: they only grow, so steady frames allocate nothing.</summary>
    internal sealed class Scratch
    {
        /// <summary>
        /// Draw replaces this array when it is too small; the contents mean something only during
        /// that one call.
        /// </summary>
        public Vertex[] Vertices = [];
    }

    /// <summary>
    /// A mesh corner in clip space, before the divide by w, so that cutting an edge can interpolate
    /// all its values linearly.
    /// </summary>
    internal struct Vertex
    {
        public Vector4 Clip;
        public Vector2 UV;
        public Vector4 Color;
        public Vector3 Normal;

        public static Vertex Lerp(in Vertex a, in Vertex b, float t) => new()
        {
            Clip = Vector4.Lerp(a.Clip, b.Clip, t),
            UV = Vector2.Lerp(a.UV, b.UV, t),
            Color = Vector4.Lerp(a.Color, b.Color, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
        };
    }

    /// <summary>Draws one call into the surface inside the viewport (target pixels, top-left origin).</summary>
    public static void Draw(SoftwareSurface surface, (int X, int Y, int W, int H) viewport, in MeshDrawCall call, bool depthTest, Func<Texture, SoftwareTexture> textures, Scratch scratch)
    {
        var mesh = call.Mesh;
        var positions = mesh.VertexSpan;
        if (positions.Length == 0)
        {
            return;
        }

        var normals = mesh.NormalSpan;
        var uvs = mesh.UVSpan;
        var colors = mesh.ColorSpan;
        // Vectors are rows here, so the model matrix comes first and the projection last.
        var mvp = call.Model * call.ViewProjection;
        // The inverse transpose keeps normals perpendicular under uneven scale: stretching x by 2
        // halves a normal's x. A model matrix without an inverse, such as one with a zero scale,
        // is used as it is.
        var normalMatrix = Matrix4x4.Invert(call.Model, out var inv) ? Matrix4x4.Transpose(inv) : call.Model;
        var program = call.Material.Shader.Program;
        if (program == ShaderProgram.Custom)
        {
            // GLSL cannot run here: custom shaders draw as unlit texture (Shader.IsSupported says so).
            program = ShaderProgram.UnlitTexture;
        }

        var inputs = MaterialInputs.Resolve(call.Material, call.Block);
        // Everything constant over the draw is resolved once here, outside the pixel loop. A zero
        // light direction becomes +z, since normalising it would give NaN. Blend also turns off
        // depth writes in Raster.
        var state = new ShadeState
        {
            Program = program,
            Main = inputs.MainTex is null ? null : textures(inputs.MainTex),
            MainST = inputs.MainST,
            Cutout = inputs.Cutout is null ? null : textures(inputs.Cutout),
            CutoutST = inputs.CutoutST,
            Color = ToVector(inputs.Color),
            LightDir = call.Lighting.Direction.LengthSquared() > 0 ? Vector3.Normalize(call.Lighting.Direction) : Vector3.UnitZ,
            LightColor = ToVector(call.Lighting.LightColor),
            Ambient = ToVector(call.Lighting.Ambient),
            Blend = call.Material.RenderQueue >= 2500 || program is ShaderProgram.Transparent or ShaderProgram.ScrollCutout or ShaderProgram.Text,
        };

        if (scratch.Vertices.Length < positions.Length)
        {
            // Growing to at least double keeps reallocations rare: 100 slots become 200 for 120
            // vertices, but 500 for 500. Nothing is copied over, because the loop below rewrites
            // each slot in use.
            scratch.Vertices = new Vertex[Math.Max(positions.Length, scratch.Vertices.Length * 2)];
        }

        var verts = scratch.Vertices.AsSpan(0, positions.Length);
        for (var i = 0; i < positions.Length; i++)
        {
            // Missing streams fall back to uv 0, white and +y. A stream that is present must cover
            // all positions, or the index throws.
            verts[i] = new Vertex
            {
                Clip = Vector4.Transform(new Vector4(positions[i], 1f), mvp),
                UV = uvs.Length > 0 ? uvs[i] : Vector2.Zero,
                Color = colors.Length > 0 ? ToVector(colors[i]) : Vector4.One,
                Normal = normals.Length > 0 ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY,
            };
        }

        var tris = mesh.SubMeshSpan(call.SubMesh);
        // Cutting a triangle with one plane leaves at most four corners. The buffer is allocated
        // outside the loop so the stack does not grow with each triangle.
        Span<Vertex> poly = stackalloc Vertex[4];
        // One or two leftover indices are ignored: 7 indices give two triangles.
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = verts[tris[t]];
            var b = verts[tris[t + 1]];
            var c = verts[tris[t + 2]];
            var count = ClipNear(a, b, c, poly);
            // Fans out from corner 0: four corners give (0, 1, 2) and (0, 2, 3), and a count of 0
            // draws nothing.
            for (var k = 1; k + 1 < count; k++)
            {
                Raster(surface, viewport, poly[0], poly[k], poly[k + 1], depthTest, state);
            }
        }
    }

    /// <summary>Cuts a triangle at the near plane (z = -w); returns the corners of what is left (0, 3 or 4).</summary>
    private static int ClipNear(in Vertex a, in Vertex b, in Vertex c, Span<Vertex> output)
    {
        Span<Vertex> input = [a, b, c];
        var n = 0;
        for (var i = 0; i < 3; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % 3];
            // Signed distance to the near plane, scaled by w; zero or more is the visible side.
            var dp = p.Clip.Z + p.Clip.W;
            var dq = q.Clip.Z + q.Clip.W;
            if (dp >= 0)
            {
                output[n++] = p;
            }

            if ((dp >= 0) != (dq >= 0))
            {
                // The signs differ, so the divisor is not zero: distances 3 and -1 give t = 0.75.
                // A corner exactly on the plane can come out twice; Raster drops the empty
                // triangles that result.
                output[n++] = Vertex.Lerp(p, q, dp / (dp - dq));
            }
        }

        return n;
    }

    private static void Raster(SoftwareSurface s, (int X, int Y, int W, int H) vp, in Vertex a, in Vertex b, in Vertex c, bool depthTest, in ShadeState state)
    {
        // The near cut alone does not ensure a positive w, and the divides below need one, so the
        // whole triangle is dropped.
        if (a.Clip.W <= 1e-6f || b.Clip.W <= 1e-6f || c.Clip.W <= 1e-6f)
        {
            return;
        }

        // Screen position (pixels, top-left origin), depth 0..1 and 1/w of each corner.
        var ia = 1f / a.Clip.W;
        var ib = 1f / b.Clip.W;
        var ic = 1f / c.Clip.W;
        var pa = ToScreen(a.Clip, ia, vp);
        var pb = ToScreen(b.Clip, ib, vp);
        var pc = ToScreen(c.Clip, ic, vp);
        // Twice the signed area; its sign depends on the winding.
        var area = Edge(pa, pb, pc);

        // Non-finite corners (NaN or huge vertices) would fill the whole viewport with garbage.
        if (!float.IsFinite(area) || !float.IsFinite(pa.Z + pb.Z + pc.Z) || MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        var minX = Math.Max(vp.X, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        var maxX = Math.Min(vp.X + vp.W - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        var minY = Math.Max(vp.Y, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        var maxY = Math.Min(vp.Y + vp.H - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        // The viewport may reach past the surface; this second clamp keeps the pixel and depth
        // indices inside their arrays.
        minX = Math.Max(minX, 0);
        minY = Math.Max(minY, 0);
        maxX = Math.Min(maxX, s.Width - 1);
        maxY = Math.Min(maxY, s.Height - 1);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        // Dividing by the signed area makes the weights positive inside for either winding, so
        // both faces of a triangle draw.
        var invArea = 1f / area;
        // Without a depth test, depth is neither compared nor written.
        var depth = depthTest ? s.Depth : null;
        var pixels = s.Pixels;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            for (var x = minX; x <= maxX; x++)
            {
                // Coverage is decided at the pixel's centre.
                var p = new Vector2(x + 0.5f, py);
                var w0 = Edge(pb, pc, p) * invArea;
                var w1 = Edge(pc, pa, p) * invArea;
                var w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                // Depth after the divide is linear on screen, so the plain weights are right here.
                // The range check also does the far clipping, pixel by pixel.
                var z = (w0 * pa.Z) + (w1 * pb.Z) + (w2 * pc.Z);
                if (z < 0f || z > 1f)
                {
                    continue;
                }

                var di = (y * s.Width) + x;
                // Equal depth passes, so the later of two coinciding surfaces wins.
                if (depth is not null && z > depth[di])
                {
                    continue;
                }

                // Perspective-correct weights.
                var q0 = w0 * ia;
                var q1 = w1 * ib;
                var q2 = w2 * ic;
                // Rescales the weights to sum to 1. Halfway between corners with w 1 and 3, they
                // become 0.75 and 0.25, favouring the nearer corner.
                var qs = 1f / (q0 + q1 + q2);
                q0 *= qs;
                q1 *= qs;
                q2 *= qs;
                var uv = (a.UV * q0) + (b.UV * q1) + (c.UV * q2);
                var color = (a.Color * q0) + (b.Color * q1) + (c.Color * q2);
                var normal = (a.Normal * q0) + (b.Normal * q1) + (c.Normal * q2);
                var outColor = Shade(state, uv, color, normal);
                // Skipping here leaves both colour and depth untouched.
                if (outColor.W < 0f)
                {
                    continue;
                }

                var i = di * 4;
                // Blended fragments are tested against depth but do not write it, so they never
                // hide what is drawn later.
                if (state.Blend)
                {
                    var sa = Math.Clamp(outColor.W, 0f, 1f);
                    if (sa <= 0f)
                    {
                        continue;
                    }

                    pixels[i] = ToByte((outColor.X * sa) + (pixels[i] / 255f * (1f - sa)));
                    pixels[i + 1] = ToByte((outColor.Y * sa) + (pixels[i + 1] / 255f * (1f - sa)));
                    pixels[i + 2] = ToByte((outColor.Z * sa) + (pixels[i + 2] / 255f * (1f - sa)));
                    // Alpha is weighted by itself like the colours: 0.5 over an opaque pixel
                    // stores 0.25 + 0.5 = 0.75.
                    pixels[i + 3] = ToByte((sa * sa) + (pixels[i + 3] / 255f * (1f - sa)));
                }
                else
                {
                    pixels[i] = ToByte(outColor.X);
                    pixels[i + 1] = ToByte(outColor.Y);
                    pixels[i + 2] = ToByte(outColor.Z);
                    pixels[i + 3] = ToByte(outColor.W);
                    if (depth is not null)
                    {
                        depth[di] = z;
                    }
                }
            }
        }
    }

    /// <summary>The colour of a fragment; alpha below 0 discards it.</summary>
    private static Vector4 Shade(in ShadeState st, Vector2 uv, Vector4 vertexColor, Vector3 normal)
    {
        switch (st.Program)
        {
            case ShaderProgram.UnlitColor:
                return st.Color;
            case ShaderProgram.Diffuse:
                {
                    var albedo = Sample(st.Main, uv, st.MainST, false) * st.Color * vertexColor;
                    // Interpolation shortens normals, so they are normalised again per pixel; a
                    // zero normal becomes +y instead of NaN.
                    var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
                    // LightDir is the way the light travels, hence the minus: light going down on
                    // a normal facing up gives 1, and faces turned away get 0.
                    var lambert = MathF.Max(0f, Vector3.Dot(n, -st.LightDir));
                    var light = new Vector3(st.Ambient.X, st.Ambient.Y, st.Ambient.Z) + (new Vector3(st.LightColor.X, st.LightColor.Y, st.LightColor.Z) * lambert);
                    return new Vector4(albedo.X * light.X, albedo.Y * light.Y, albedo.Z * light.Z, albedo.W);
                }

            case ShaderProgram.Transparent:
                return Sample(st.Main, uv, st.MainST, false) * st.Color * vertexColor;
            case ShaderProgram.ScrollCutout:
                {
                    // Both samples repeat whatever the texture's own setting, so offsets beyond 1
                    // wrap around. The cutout contributes only its alpha.
                    var c = Sample(st.Main, uv, st.MainST, true) * st.Color * vertexColor;
                    c.W *= Sample(st.Cutout, uv, st.CutoutST, true).W;
                    return c;
                }

            case ShaderProgram.ColorMultiply:
                {
                    var c = Sample(st.Main, uv, st.MainST, false) * st.Color;
                    // Vertex colour is not used here, and alpha is forced opaque.
                    return c with { W = 1f };
                }

            case ShaderProgram.Text:
                {
                    var c = st.Color * vertexColor;
                    // Only the texture's alpha counts, as glyph coverage; the colour comes from
                    // material and vertex.
                    c.W *= Sample(st.Main, uv, st.MainST, false).W;
                    return c;
                }

            default:
                {
                    // Unlit textures, and custom shaders mapped to them, take vertex colour but
                    // not the material colour.
                    var c = Sample(st.Main, uv, st.MainST, false) * vertexColor;
                    return c with { W = 1f };
                }
        }
    }

    /// <summary>Samples at uv x scale + offset; v = 0 is the bottom row. No texture reads as white.</summary>
    private static Vector4 Sample(in SoftwareTexture? texture, Vector2 uv, Vector4 st, bool forceRepeat)
    {
        if (texture is not { } tex)
        {
            return Vector4.One;
        }

        var u = (uv.X * st.X) + st.Z;
        var v = (uv.Y * st.Y) + st.W;
        var repeat = forceRepeat || tex.Repeat;
        var w = tex.Width;
        var h = tex.Height;

        // Texel space with the origin at the top-left corner of the top row.
        var fx = (u * w) - 0.5f;
        // Flips v because rows are stored top first. The half texel puts texel centres on whole
        // numbers: with 4 rows, v = 0.125 gives exactly row 3, the bottom one.
        var fy = ((1f - v) * h) - 0.5f;
        if (tex.Point)
        {
            return tex.Texel(Wrap((int)MathF.Floor(fx + 0.5f), w, repeat), Wrap((int)MathF.Floor(fy + 0.5f), h, repeat));
        }

        // Floor rather than a plain cast, which rounds towards zero: -0.25 must give texel -1 with
        // a fraction of 0.75.
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        // Each neighbour wraps by itself, so filtering at a border blends with the opposite edge
        // when repeating and with the edge texel itself when clamping.
        var xa = Wrap(x0, w, repeat);
        var xb = Wrap(x0 + 1, w, repeat);
        var ya = Wrap(y0, h, repeat);
        var yb = Wrap(y0 + 1, h, repeat);
        var top = Vector4.Lerp(tex.Texel(xa, ya), tex.Texel(xb, ya), tx);
        var bottom = Vector4.Lerp(tex.Texel(xa, yb), tex.Texel(xb, yb), tx);
        return Vector4.Lerp(top, bottom, ty);
    }

    private static int Wrap(int i, int size, bool repeat)
    {
        if (repeat)
        {
            // The remainder keeps the sign in C#, so negatives are shifted up: with size 4, -1
            // becomes 3 and 5 becomes 1.
            i %= size;
            return i < 0 ? i + size : i;
        }

        return Math.Clamp(i, 0, size - 1);
    }

    /// <summary>
    /// Flips y, as clip space points up and rows run down: in a 200 x 100 viewport at the origin,
    /// (0, 0.5) lands on pixel (100, 25). Depth goes from -1..1 to 0..1.
    /// </summary>
    private static Vector3 ToScreen(Vector4 clip, float invW, (int X, int Y, int W, int H) vp)
    {
        var ndcX = clip.X * invW;
        var ndcY = clip.Y * invW;
        var ndcZ = clip.Z * invW;
        return new Vector3(vp.X + ((ndcX + 1f) * 0.5f * vp.W), vp.Y + ((1f - ndcY) * 0.5f * vp.H), (ndcZ + 1f) * 0.5f);
    }

    /// <summary>
    /// A 2D cross product: zero when c lies on the line through a and b, with opposite signs on its
    /// two sides.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private static float Edge(Vector3 a, Vector3 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Adding 0.5 rounds to nearest, and the clamp catches overbright light: 0.5 gives 128, and 1.2
    /// gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);

    private struct ShadeState
    {
        public ShaderProgram Program;
        public SoftwareTexture? Main;
        public Vector4 MainST;
        public SoftwareTexture? Cutout;
        public Vector4 CutoutST;
        public Vector4 Color;
        public Vector3 LightDir;
        public Vector4 LightColor;
        public Vector4 Ambient;
        public bool Blend;
    }
}

/// <summary>Texels of a texture as the software rasteriser samples them (RGBA bytes, top row first).</summary>
internal readonly struct SoftwareTexture(byte[] pixels, int width, int height, bool point, bool repeat)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public bool Point { get; } = point;

    public bool Repeat { get; } = repeat;

    public Vector4 Texel(int x, int y)
    {
        // Expects coordinates already passed through Wrap, as x is not checked against the width:
        // in a texture 4 wide, (1, 2) starts at byte 36.
        var i = ((y * Width) + x) * 4;
        const float k = 1f / 255f;
        return new Vector4(pixels[i] * k, pixels[i + 1] * k, pixels[i + 2] * k, pixels[i + 3] * k);
    }
}
