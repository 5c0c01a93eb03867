/*
 * Draws meshes into the window or a render texture with one GLSL program per shader, and owns the
 * GPU objects this takes. SetTarget picks the destination and resets the viewport; SetViewport and
 * Clear then work in that target's top-left pixels. DrawMesh fetches the mesh's GPU copy and the
 * program, binds the material's inputs, sets the GL state by hand and resets it for Raylib's own
 * drawing. Raylib's batch is flushed before such state changes, so shapes queued earlier are drawn
 * under the state they were meant for. SweepScene frees copies of meshes that are gone, and
 * DisposeScene frees what is left.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// The 3D side of the Raylib backend: render textures as Raylib render textures, meshes as
/// vertex arrays (re-uploaded when they change), materials drawn with GLSL programs compiled
/// once per shader. A custom shader that fails to compile logs the compiler output with the
/// material's name and draws as unlit texture.
/// </summary>
internal sealed partial class RaylibBackend
{
    private readonly Dictionary<ShaderProgram, Program> _builtins = [];
    /// <summary>
    /// Weak keys: the cache does not keep a shader alive. A shader that failed maps to a shared
    /// built-in program here.
    /// </summary>
    private readonly ConditionalWeakTable<Platform.Engine.Shader, Program> _custom = [];
    /// <summary>
    /// Holds the compiled custom programs strongly, so DisposeScene can unload them even after
    /// their shader was collected.
    /// </summary>
    private readonly List<Program> _customPrograms = [];
    private readonly List<MeshEntry> _meshes = [];
    private readonly List<RlRenderTexture> _targets = [];
    /// <summary>
    /// Null means the window.
    /// </summary>
    private RenderTexture? _target;
    /// <summary>
    /// True between BeginTextureMode and its EndTextureMode, so that the pair stays balanced.
    /// </summary>
    private bool _inTextureMode;

    public void CreateTarget(RenderTexture target)
    {
        var rt = LoadRenderTexture(target.Width, target.Height);
        if (!(bool)IsRenderTextureValid(rt) || rt.Texture.Id == 0)
        {
            throw new InvalidOperationException($"Render texture '{target.Name}' ({target.Width}x{target.Height}) cannot be created by the graphics device.");
        }

        // Filter modes other than Point become bilinear, and wrap modes other than Repeat become
        // clamp.
        SetTextureFilter(rt.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, target.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _targets.Add(rt);
        target.BackendHandle = new TargetHandle(rt);
    }

    public void ReleaseTarget(RenderTexture target)
    {
        // Without a handle of this backend there is nothing to free, so a second release does
        // nothing.
        if (target.BackendHandle is not TargetHandle h)
        {
            return;
        }

        // Texture mode has to end before its framebuffer is unloaded, so drawing goes back to the
        // window first.
        if (_target == target)
        {
            SetTarget(null);
        }

        _targets.Remove(h.Gpu);
        UnloadRenderTexture(h.Gpu);
        target.BackendHandle = null;
    }

    public void SetTarget(RenderTexture? target)
    {
        // Flushed while the old target is still bound; the queued shapes would otherwise land in
        // the new one.
        Rlgl.DrawRenderBatchActive();
        if (_inTextureMode)
        {
            EndTextureMode();
            _inTextureMode = false;
        }

        _target = target;
        if (target is not null)
        {
            BeginTextureMode(HandleOf(target).Gpu);
            _inTextureMode = true;
        }
        else
        {
            Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        }

        // Read after _target has changed, so the size is the new target's. A viewport set for the
        // old target does not carry over.
        _viewport = new Rect(0, 0, TargetWidth, TargetHeight);
    }

    /// <summary>
    /// In top-left pixels of the current target. Clear reads it to limit what it wipes.
    /// </summary>
    private Rect _viewport;

    private int TargetWidth => _target?.Width ?? GetRenderWidth();

    private int TargetHeight => _target?.Height ?? GetRenderHeight();

    public void SetViewport(Rect pixels)
    {
        Rlgl.DrawRenderBatchActive();
        _viewport = pixels;
        var (x, y, w, h) = GlRect(pixels);
        Rlgl.Viewport(x, y, w, h);
    }

    /// <summary>
    /// Clears only the current viewport. A null color leaves the colors alone; with depth false as
    /// well, nothing is cleared.
    /// </summary>
    public void Clear(Platform.Engine.Color? color, bool depth)
    {
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = GlRect(_viewport);
        // A GL clear ignores the viewport but obeys the scissor rectangle, so the viewport is
        // applied as one.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (color is { } c)
        {
            var b = (Color32)c;
            Rlgl.ClearColor(b.R, b.G, b.B, b.A);
        }
        else
        {
            // The clear call below covers the color buffer too; with color writes masked off, only
            // depth changes.
            Rlgl.ColorMask(false, false, false, false);
        }

        if (color is not null || depth)
        {
            Rlgl.ClearScreenBuffers();
        }

        // The mask also applies to drawing, so it must be open again before the next draw.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Asking about a custom shader compiles it on first use. A failed one gets a built-in program,
    /// whose Custom is false, so the answer is false.
    /// </summary>
    public bool SupportsShader(Platform.Engine.Shader shader) =>
        shader.Program != ShaderProgram.Custom || ProgramFor(shader, shader.Name).Custom;

    public unsafe void DrawMesh(in MeshDrawCall call, bool depthTest)
    {
        // Null for a mesh without vertices: nothing to draw.
        var mesh = MeshOf(call.Mesh);
        if (mesh is null)
        {
            return;
        }

        var material = call.Material;
        var program = ProgramFor(material.Shader, material.Name);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Id);

        // Raylib's matrices are column-major transposes of System.Numerics' row-vector ones.
        var mvp = call.Model * call.ViewProjection;
        SetMatrix(program.Mvp, mvp);
        SetMatrix(program.Model, call.Model);
        // The inverse transpose keeps normals perpendicular to the surface under uneven scale: a
        // scale of (2, 1, 1) becomes (0.5, 1, 1). A model matrix without an inverse, such as one
        // with a zero scale, is used as it is.
        var normal = Matrix4x4.Invert(call.Model, out var inv) ? Matrix4x4.Transpose(inv) : call.Model;
        SetMatrix(program.Normal, normal);

        var inputs = MaterialInputs.Resolve(material, call.Block);
        // Counts the texture units in use. BindTexture raises it only when it binds, so the loop
        // after drawing knows which units to release.
        var slot = 0;
        BindTexture(program, "_MainTex", inputs.MainTex, inputs.MainST, ref slot);
        BindTexture(program, "_Cutout", inputs.Cutout, inputs.CutoutST, ref slot);
        SetVec4(program.Location("_Color"), inputs.Color);
        var light = call.Lighting;
        // Normalizing a zero vector would give NaN, so a light without a direction points along
        // +Z.
        var dir = light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : Vector3.UnitZ;
        var loc = program.Location("_LightDir");
        // A negative location means the program has no such uniform in use; it is skipped, not an
        // error.
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &dir, (int)ShaderUniformDataType.Vec3, 1);
        }

        SetVec4(program.Location("_LightColor"), light.LightColor);
        SetVec4(program.Location("_Ambient"), light.Ambient);
        if (program.Custom)
        {
            SetCustomUniforms(program, material, call.Block, ref slot);
        }

        // With an opaque kind, queue 2499 draws opaque and 2500 blended. Blended meshes are still
        // depth-tested but write no depth, so they do not hide what is drawn behind them later.
        var blended = material.RenderQueue >= 2500 || program.Kind is ShaderProgram.Transparent or ShaderProgram.ScrollCutout or ShaderProgram.Text;
        // The window counts as having a depth buffer; a render texture says so itself.
        var depth = depthTest && (_target?.HasDepthBuffer ?? true);
        if (depth)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        if (blended)
        {
            Rlgl.DisableDepthMask();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        Rlgl.DisableBackfaceCulling();
        // A submesh number out of range draws the nearest one: 5 in a mesh with two submeshes
        // draws number 1.
        var (offset, count) = mesh.Ranges[Math.Clamp(call.SubMesh, 0, mesh.Ranges.Length - 1)];
        if (count > 0 && (bool)Rlgl.EnableVertexArray(mesh.Gpu.VaoId))
        {
            Rlgl.DrawVertexArrayElements(offset, count, null);
            Rlgl.DisableVertexArray();
        }

        for (var i = slot - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        // Raylib's batch draws with texture unit 0, blending and culling on and no depth test.
        // Depth writes must be on again too, or a later depth clear would have no effect.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Reads the pixels back from the GPU into an image that the caller has to unload.
    /// </summary>
    private unsafe Image LoadTargetImage(RenderTexture source)
    {
        var image = LoadImageFromTexture(HandleOf(source).Gpu.Texture);

        // GL keeps the bottom row first.
        ImageFlipVertical(ref image);
        return image;
    }

    private TargetHandle HandleOf(RenderTexture target)
    {
        target.EnsureCreated();
        // Relies on EnsureCreated having set the handle; one of another type cannot be drawn into
        // here.
        return target.BackendHandle as TargetHandle
            ?? throw new InvalidOperationException($"Render texture '{target.Name}' was created by another drawing backend.");
    }

    /// <summary>A top-left rectangle of the current target as GL's bottom-left one.</summary>
    private (int X, int Y, int W, int H) GlRect(Rect r)
    {
        var x = (int)MathF.Round(r.X);
        var w = (int)MathF.Round(r.Width);
        var h = (int)MathF.Round(r.Height);
        // In a target 600 high, a rectangle with Y 10 and height 100 starts at 600 - 10 - 100 =
        // 490 from the bottom.
        var y = TargetHeight - (int)MathF.Round(r.Y) - h;
        return (x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private unsafe void BindTexture(Program program, string name, Texture? texture, Vector4 st, ref int slot)
    {
        var loc = program.Location(name);
        // A texture the program does not use takes up no unit.
        if (loc < 0)
        {
            return;
        }

        uint id;
        var flip = false;
        switch (texture)
        {
            case Platform.Engine.Texture2D t:
                id = Upload(t).Id;
                // Turns v into 1 - v through the scale and offset: Y 2 and W 0.25 become -2 and
                // 0.75, so v 0.25 reads 0.25 instead of 0.75. Render textures already start with
                // the bottom row.
                flip = true;
                break;
            case RenderTexture r when r.IsCreated && r.BackendHandle is TargetHandle h:
                id = h.Gpu.Texture.Id;
                break;
            default:
                // Null, or a render texture not created yet, gets Raylib's default white texture,
                // so the sampler still has something to read.
                id = Rlgl.GetTextureIdDefault();
                break;
        }

        // Uploaded textures keep their top row first: v = 0 must read the bottom row.
        var adjusted = flip ? new Vector4(st.X, -st.Y, st.Z, 1f - st.W) : st;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        // The sampler uniform takes the number of the unit, not the texture's id.
        var unit = slot;
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        var stLoc = program.Location(MaterialInputs.STName(name));
        if (stLoc >= 0)
        {
            Rlgl.SetUniform(stLoc, &adjusted, (int)ShaderUniformDataType.Vec4, 1);
        }

        slot++;
    }

    /// <summary>
    /// The material's own values decide which names are sent; the block can replace a value but
    /// adds no name.
    /// </summary>
    private unsafe void SetCustomUniforms(Program program, Material material, MaterialPropertyBlock? block, ref int slot)
    {
        foreach (var (name, _) in material.Values.Floats)
        {
            var f = block is not null && block.Values.Floats.TryGetValue(name, out var bf) ? bf : material.GetFloat(name);
            var loc = program.Location(name);
            if (loc >= 0)
            {
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
            }
        }

        foreach (var (name, value) in material.Values.Vectors)
        {
            var v = block is not null && block.Values.Vectors.TryGetValue(name, out var bv) ? bv : value;
            var loc = program.Location(name);
            if (loc >= 0)
            {
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
            }
        }

        foreach (var (name, _) in material.Values.Colors)
        {
            // DrawMesh has already set _Color from the resolved inputs.
            if (name != "_Color")
            {
                SetVec4(program.Location(name), MaterialInputs.ColorOf(material, block, name));
            }
        }

        foreach (var name in material.Values.Textures.Keys)
        {
            // These two are bound by DrawMesh already; binding them again would use up further
            // units.
            if (name is not ("_MainTex" or "_Cutout"))
            {
                BindTexture(program, name, MaterialInputs.Texture(material, block, name), MaterialInputs.ST(material, block, name), ref slot);
            }
        }
    }

    private static unsafe void SetVec4(int loc, Platform.Engine.Color c)
    {
        if (loc >= 0)
        {
            var v = new Vector4(c.R, c.G, c.B, c.A);
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
        }
    }

    /// <summary>The compiled program of a shader; a custom one that does not compile logs why and uses the unlit program.</summary>
    private Program ProgramFor(Platform.Engine.Shader shader, string materialName)
    {
        if (shader.Program != ShaderProgram.Custom)
        {
            return Builtin(shader.Program);
        }

        if (_custom.TryGetValue(shader, out var cached))
        {
            return cached;
        }

        // Raylib reports compile errors only through its log, so the lines written during the call
        // are captured for CompileError.
        var (compiled, log) = RaylibLog.Capture(() => LoadShaderFromMemory(shader.VertexSource ?? string.Empty, shader.FragmentSource ?? string.Empty));
        Program program;
        // On failure Raylib can hand back its default shader, so that id counts as a failure just
        // as 0 does.
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault() || !(bool)IsShaderValid(compiled))
        {
            shader.CompileError = string.IsNullOrWhiteSpace(log) ? "the program did not compile or link" : log.Trim();
            Engine.Current.Log.LogError($"[Shader] Material '{materialName}': shader '{shader.Name}' does not compile; drawing it as Unlit/Texture. Compiler output:\n{shader.CompileError}");
            // Custom stays false on this program, so DrawMesh sends it no custom uniforms.
            program = Builtin(ShaderProgram.UnlitTexture);
        }
        else
        {
            program = new Program(compiled, ShaderProgram.Custom) { Custom = true };
            _customPrograms.Add(program);
        }

        // The fallback is cached as well, so a broken shader is compiled and logged once, not on
        // each draw.
        _custom.AddOrUpdate(shader, program);
        return program;
    }

    /// <summary>
    /// Compiled on first use. A failure throws, because the built-in programs are themselves the
    /// fallback for custom ones.
    /// </summary>
    private Program Builtin(ShaderProgram kind)
    {
        if (!_builtins.TryGetValue(kind, out var program))
        {
            var (compiled, log) = RaylibLog.Capture(() => LoadShaderFromMemory(BuiltinGlsl.Vertex, BuiltinGlsl.Fragment(kind)));
            if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException($"The built-in {kind} program does not compile on this device: {log}");
            }

            program = new Program(compiled, kind);
            _builtins[kind] = program;
        }

        return program;
    }

    private unsafe MeshEntry? MeshOf(Platform.Engine.Mesh mesh)
    {
        // A copy made by another backend instance is left alone. Its handle is overwritten below,
        // and that instance's SweepScene then frees the copy.
        if (mesh.BackendHandle is MeshEntry e && e.Owner == this)
        {
            if (e.Version == mesh.Version)
            {
                return e;
            }

            UnloadMesh(e.Gpu);
            _meshes.Remove(e);
            // Cleared at once: a mesh that has lost its vertices returns null below and must not
            // keep a handle to the unloaded copy.
            mesh.BackendHandle = null;
        }

        var positions = mesh.VertexSpan;
        if (positions.Length == 0)
        {
            return null;
        }

        var count = positions.Length;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UVSpan;
        var colors = mesh.ColorSpan;
        var indices = new List<ushort>();
        var ranges = new (int Offset, int Count)[mesh.SubMeshCount];
        for (var s = 0; s < ranges.Length; s++)
        {
            var tris = mesh.SubMeshSpan(s);
            // The submeshes share one index buffer: with 6 and 3 indices the ranges are (0, 6) and
            // (6, 3).
            ranges[s] = (indices.Count, tris.Length);
            foreach (var i in tris)
            {
                indices.Add((ushort)i);
            }
        }

        // At least one triangle, so that a mesh without indices still gets an index buffer; its
        // three entries are zeroed below.
        var gpu = new RlMesh(count, Math.Max(1, indices.Count / 3));
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<Vector3>();
        var t = gpu.TexCoordsAs<Vector2>();
        var n = gpu.NormalsAs<Vector3>();
        var c = gpu.ColorsAs<Color32>();
        for (var i = 0; i < count; i++)
        {
            v[i] = positions[i];
            // A missing attribute gets a default: UV zero, an upward normal, white. One that is
            // present needs an entry for each vertex.
            t[i] = uvs.Length > 0 ? uvs[i] : Vector2.Zero;
            n[i] = normals.Length > 0 ? normals[i] : Vector3.UnitY;
            c[i] = colors.Length > 0 ? (Color32)colors[i] : new Color32(255, 255, 255, 255);
        }

        var idx = gpu.IndicesAs<ushort>();
        if (indices.Count == 0)
        {
            idx[0] = idx[1] = idx[2] = 0;
        }

        for (var i = 0; i < indices.Count; i++)
        {
            idx[i] = indices[i];
        }

        // The upload writes the GL ids into this struct, so the entry, which takes a copy of it,
        // is made afterwards.
        UploadMesh(ref gpu, false);
        var entry = new MeshEntry(this, new WeakReference<Platform.Engine.Mesh>(mesh), gpu, mesh.Version, ranges);
        _meshes.Add(entry);
        mesh.BackendHandle = entry;
        return entry;
    }

    private void SweepScene()
    {
        // Runs backward because RemoveAt shifts the later entries down.
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            var e = _meshes[i];
            // A copy is freed when its mesh was collected or destroyed, or now points to another
            // entry.
            if (!e.Mesh.TryGetTarget(out var m) || m.IsDestroyed || m.BackendHandle != e)
            {
                UnloadMesh(e.Gpu);
                _meshes.RemoveAt(i);
            }
        }
    }

    private void DisposeScene()
    {
        // The framebuffer must not be bound as a target while it is unloaded.
        if (_inTextureMode)
        {
            EndTextureMode();
            _inTextureMode = false;
        }

        foreach (var e in _meshes)
        {
            UnloadMesh(e.Gpu);
        }

        _meshes.Clear();
        foreach (var rt in _targets)
        {
            UnloadRenderTexture(rt);
        }

        _targets.Clear();
        // Walks these two lists, not _custom, where a built-in program can stand in for several
        // shaders and would be unloaded more than once.
        foreach (var p in _builtins.Values.Concat(_customPrograms))
        {
            UnloadShader(p.Gpu);
        }

        _builtins.Clear();
        _customPrograms.Clear();
    }

    private sealed record TargetHandle(RlRenderTexture Gpu);

    /// <summary>
    /// One upload of a mesh at one version. It never changes; a changed mesh gets a new entry. The
    /// weak reference lets the mesh be collected while its copy waits for the sweep.
    /// </summary>
    private sealed class MeshEntry(RaylibBackend owner, WeakReference<Platform.Engine.Mesh> mesh, RlMesh gpu, int version, (int Offset, int Count)[] ranges)
    {
        public RaylibBackend Owner { get; } = owner;

        public WeakReference<Platform.Engine.Mesh> Mesh { get; } = mesh;

        public RlMesh Gpu { get; } = gpu;

        public int Version { get; } = version;

        public (int Offset, int Count)[] Ranges { get; } = ranges;
    }

    private sealed class Program(RlShader gpu, ShaderProgram kind)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public RlShader Gpu { get; } = gpu;

        public uint Id => Gpu.Id;

        public ShaderProgram Kind { get; } = kind;

        /// <summary>
        /// Set only for a custom shader that compiled.
        /// </summary>
        public bool Custom { get; init; }

        public int Mvp => Location("mvp");

        public int Model => Location("matModel");

        public int Normal => Location("matNormal");

        public int Location(string name)
        {
            // A name the program lacks is cached too, as a negative number, so GL is asked once
            // per name.
            if (!_locations.TryGetValue(name, out var loc))
            {
                loc = GetShaderLocation(Gpu, name);
                _locations[name] = loc;
            }

            return loc;
        }
    }
}
