/*
 * Runs one executable in two roles. As the parent, Run starts a child process per measurement,
 * reads a line of frame times from its output and prints pooled medians, 90th percentiles and a
 * ratio. As a child, marked by --side, it measures one side and prints that line. All three sides
 * load the scene through LoadScene and time frames through Measure; the bare side first turns the
 * loaded scene into plain draw items with ExtractScene, then uploads and draws them with direct
 * Raylib calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.RaylibHost;
using Raylib_cs;
using Vortel;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Bench;

/// <summary>
/// Frame time of the sample 3D scene (content/Scenes/Sample3D.scene, loaded through the scene
/// loader) at 720x1280: the window host against a bare Raylib program drawing the same meshes
/// with the same GLSL programs and textures, each in its own process (needs X: run under
/// xvfb-run), and the headless software renderer drawing the scene.
/// `dotnet run -c Release --project bench/Bench -- scene3d [frames]`
/// </summary>
public static class Scene3DSuite
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Warmup = 60;
    private const string ScenePath = "Scenes/Sample3D.scene";

    /// <summary>
    /// Returns 0 once the sides have been measured, whether or not the targets are met, and 2 when
    /// there is no display for the window sides. A first argument other than --side is parsed as
    /// the frame count, so non-numeric text there throws.
    /// </summary>
    public static int Run(string[] args)
    {
        // Child role: args[1] names the side and args[2] gives the frame count. A name other than
        // "engine" or "bare" runs the headless side.
        if (args.Length >= 3 && args[0] == "--side")
        {
            var n = int.Parse(args[2], CultureInfo.InvariantCulture);
            var times = args[1] switch
            {
                "engine" => RunEngine(n),
                "bare" => RunBare(n),
                _ => RunHeadless(n),
            };
            // Child looks for this exact prefix. The invariant culture keeps the decimal mark a
            // point, so the commas separate values only.
            Console.WriteLine("TIMES " + string.Join(',', times.Select(t => t.ToString("F4", CultureInfo.InvariantCulture))));
            return 0;
        }

        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        Console.WriteLine($"3D scene frame: {ScenePath} at {Width}x{Height}, {count} frames after {Warmup} warm-up, uncapped");
        var headless = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            // Software frames get a twentieth of the count with a floor of 10: the default 600
            // gives 30 frames per run and 90 samples over the three runs.
            headless.AddRange(Child("headless", Math.Max(10, count / 20)));
        }

        Console.WriteLine($"headless software renderer: median {Median(headless):F2} ms/frame ({1000 / Median(headless):F0} FPS), p90 {P90(headless):F2} ms");
        // Checked only after the headless figures are printed, since those need no window.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No DISPLAY: the window sides need xvfb-run -a -s \"-screen 0 1600x1600x24\".");
            return 2;
        }

        // Alternate the sides so drift of the machine's load hits both alike.
        var bare = new List<double>();
        var engine = new List<double>();
        // Medians are kept per pair of runs as well, so a single disturbed run shows up that the
        // pooled figures would blend in.
        var runMedians = new List<(double Bare, double Engine)>();
        for (var i = 0; i < 3; i++)
        {
            var b1 = Child("bare", count);
            var e1 = Child("engine", count);
            bare.AddRange(b1);
            engine.AddRange(e1);
            runMedians.Add((Median(b1), Median(e1)));
        }

        // Pools the samples of all three runs, 1,800 per side by default.
        var b = Median(bare);
        var e = Median(engine);
        Console.WriteLine($"bare Raylib : median {b:F3} ms/frame ({1000 / b:F0} FPS), p90 {P90(bare):F3} ms");
        Console.WriteLine($"window host : median {e:F3} ms/frame ({1000 / e:F0} FPS), p90 {P90(engine):F3} ms");
        Console.WriteLine("per run (bare / host ms): " + string.Join("; ", runMedians.Select(r => $"{r.Bare:F2} / {r.Engine:F2}")));
        // Above 1 means the host is slower: 2.0 ms bare against 2.5 ms host prints 1.25x. The
        // verdict is only printed and does not change the exit code.
        Console.WriteLine($"ratio host/bare: {e / b:F2}x (target <= 1.3x); host FPS target >= 60: {(1000 / e >= 60 ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>
    /// Measures one side in a fresh process and returns its frame times in milliseconds. Only
    /// standard output is captured; a child that prints no TIMES line makes this throw with its
    /// exit code and output.
    /// </summary>
    private static double[] Child(string side, int frames)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet command, the process path is dotnet itself, so the
        // assembly has to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(Scene3DSuite).Assembly.Location);
        }

        foreach (var a in new[] { "scene3d", "--side", side, frames.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full output pipe would otherwise
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other output, such as log lines, is skipped; the slice below drops the six characters of
        // "TIMES ".
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("TIMES ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The {side} run printed no times (exit {p.ExitCode}): {output}");
        return [.. line[6..].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture))];
    }

    /// <summary>Loads the sample scene into the host's engine through the game's loaders.</summary>
    private static void LoadScene(IGameHost host)
    {
        host.Engine.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        _ = typeof(Game).Assembly;
        // Loaded synchronously because the result is tested on the next line and the callers run
        // frames straight after.
        var loader = SceneLoader.Load(ScenePath, null, LoaderMode.Sync);
        if (!loader.IsSuccess)
        {
            throw new InvalidOperationException($"{ScenePath} did not load from {AppContext.BaseDirectory}StreamingAssets");
        }
    }

    /// <summary>
    /// Times RunFrame alone. The target rate of 100,000 allows 0.01 ms per frame, so the limiter
    /// does not hide the real cost; RunBare asks for the same rate.
    /// </summary>
    private static List<double> RunEngine(int frames)
    {
        using var host = new WindowHost(width: Width, height: Height, title: "bench: window host 3D");
        host.Engine.Log.Console = null;
        host.Engine.Time.TargetFrameRate = 100000;
        LoadScene(host);
        return Measure(frames, host.RunFrame);
    }

    /// <summary>
    /// A timed frame here is RunFrame plus an explicit Draw. One frame runs beforehand and the
    /// warm-up is cut to 3.
    /// </summary>
    private static List<double> RunHeadless(int frames)
    {
        using var host = new HeadlessHost(width: Width, height: Height);
        host.Engine.Log.Console = null;
        LoadScene(host);
        host.RunFrame();
        return Measure(frames, () =>
        {
            host.RunFrame();
            host.Draw();
        }, warmup: 3);
    }

    /// <summary>What the bare program draws: one mesh with one material, as the scene has them.</summary>
    private sealed record Item(Platform.Engine.Mesh Mesh, Matrix4x4 Model, ShaderProgram Program, string? Vertex, string? Fragment, MaterialInputs Inputs, bool Blend, Dictionary<string, Vector4> Extra);

    /// <summary>
    /// Loads the scene in a headless host, runs one frame, then reads the camera, light and
    /// renderers as they stand. The items refer to the engine's own meshes and textures, which
    /// RunBare reads later to upload them. A main camera must exist.
    /// </summary>
    private static (List<Item> Items, Matrix4x4 View, Matrix4x4 Projection, SceneLighting Light, Platform.Engine.Color Clear) ExtractScene()
    {
        var host = new HeadlessHost(width: Width, height: Height);
        host.Engine.Log.Console = null;
        LoadScene(host);
        host.RunFrame();
        var camera = Camera.Main!;
        var view = camera.WorldToCameraMatrix;
        var items = new List<(float Z, int Queue, Item Item)>();
        foreach (var r in host.Engine.FindBehaviours<Renderer>())
        {
            if (!r.IsActiveAndEnabled || r.MeshToDraw is not { } mesh)
            {
                continue;
            }

            // Only the material in slot 0 is taken. Its colour values are copied as vectors, to be
            // sent later as uniforms under the same names.
            var material = r.DrawMaterial(0)!;
            var extra = new Dictionary<string, Vector4>();
            foreach (var (name, c) in material.Values.Colors)
            {
                extra[name] = new Vector4(c.R, c.G, c.B, c.A);
            }

            var shader = material.Shader;
            // Z is the model origin's depth in view space and serves only for sorting. A queue of
            // 2500 or more counts as blended: 2000 is opaque, 3000 is blended.
            items.Add((Vector3.Transform(r.ModelMatrix.Translation, view).Z, material.RenderQueue, new Item(
                mesh, r.ModelMatrix, shader.Program, shader.VertexSource, shader.FragmentSource, MaterialInputs.Resolve(material, r.DrawBlock),
                material.RenderQueue >= 2500, extra)));
        }

        // Opaque items come first, by queue; blended ones follow by queue and then larger Z first,
        // so within one queue Z 8 is drawn before Z 3. The sort is stable, so ties keep the order
        // in which the renderers were found.
        var ordered = items.Where(i => !i.Item.Blend).OrderBy(i => i.Queue).Concat(items.Where(i => i.Item.Blend).OrderBy(i => i.Queue).ThenByDescending(i => i.Z));
        return (ordered.Select(i => i.Item).ToList(), view, camera.ProjectionMatrix, Light.Current(host.Engine), camera.BackgroundColor);
    }

    /// <summary>
    /// The window must be open before shaders, textures or meshes are created, since they need its
    /// graphics context. All uploads finish before Measure starts, leaving only per-frame work in
    /// the timings.
    /// </summary>
    private static unsafe List<double> RunBare(int frames)
    {
        var (items, view, projection, light, clear) = ExtractScene();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, "bench: bare raylib 3D");
        SetTargetFPS(100000);

        // Keyed by engine texture, so one shared by several items is uploaded once.
        var textures = new Dictionary<Platform.Engine.Texture, RlTexture>();
        RlTexture TextureOf(Platform.Engine.Texture? t)
        {
            if (t is not Platform.Engine.Texture2D t2)
            {
                // A missing texture, or one that is not a Texture2D, becomes Raylib's built-in 1x1
                // white texture, which leaves the shader's other factors unchanged.
                return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            if (!textures.TryGetValue(t2, out var gpu))
            {
                // Pixels travel as an in-memory PNG; the CPU image can be freed once the texture
                // is on the GPU.
                var image = LoadImageFromMemory(".png", t2.EncodeToPNG());
                gpu = LoadTextureFromImage(image);
                UnloadImage(image);
                SetTextureFilter(gpu, t2.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                SetTextureWrap(gpu, t2.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                textures[t2] = gpu;
            }

            return gpu;
        }

        var shaders = new Dictionary<string, RlShader>();
        var drawn = new List<(RlMesh Mesh, RlMaterial Material, Matrix4x4 Model, Item Item, RlShader Shader)>();
        foreach (var item in items)
        {
            // Built-in programs are shared by program value, custom ones by fragment source.
            var key = item.Vertex is null ? item.Program.ToString() : item.Fragment!;
            if (!shaders.TryGetValue(key, out var shader))
            {
                shader = item.Vertex is null
                    ? LoadShaderFromMemory(BuiltinGlsl.Vertex, BuiltinGlsl.Fragment(item.Program))
                    : LoadShaderFromMemory(item.Vertex, item.Fragment!);
                // DrawMesh binds each material map to the sampler location stored for it. These
                // two entries route the albedo map to _MainTex and the metalness map to _Cutout,
                // matching the maps filled below.
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = GetShaderLocation(shader, "_MainTex");
                shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(shader, "_Cutout");
                shaders[key] = shader;
            }

            var m = item.Mesh;
            var mesh = new RlMesh(m.VertexCount, m.Triangles.Length / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var t = mesh.TexCoordsAs<Vector2>();
            var n = mesh.NormalsAs<Vector3>();
            var c = mesh.ColorsAs<Color32>();
            var uv = m.UV;
            var normals = m.Normals;
            var colors = m.Colors;
            var positions = m.Vertices;
            // Absent attributes get neutral values: zero UV, an upward normal and opaque white.
            for (var i = 0; i < positions.Length; i++)
            {
                v[i] = positions[i];
                t[i] = uv.Length > 0 ? uv[i] : Vector2.Zero;
                n[i] = normals.Length > 0 ? normals[i] : Vector3.UnitY;
                c[i] = colors.Length > 0 ? (Color32)colors[i] : new Color32(255, 255, 255, 255);
            }

            var idx = mesh.IndicesAs<ushort>();
            var tris = m.Triangles;
            for (var i = 0; i < tris.Length; i++)
            {
                // Raylib mesh indices are 16-bit, so vertex numbers must not exceed 65,535.
                idx[i] = (ushort)tris[i];
            }

            UploadMesh(ref mesh, false);
            var material = LoadMaterialDefault();
            material.Shader = shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(item.Inputs.MainTex);
            // White keeps Raylib's own tint neutral; the item's colour goes in through _Color.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = TextureOf(item.Inputs.Cutout);
            drawn.Add((mesh, material, item.Model, item, shader));
        }

        // Uniform locations are looked up once, as any program would.
        var locations = new Dictionary<(uint, string), int>();
        // Caches by program and name, including the -1 for a uniform the program lacks, so that
        // lookup is not repeated either.
        int Loc(RlShader s, string name)
        {
            if (!locations.TryGetValue((s.Id, name), out var loc))
            {
                loc = GetShaderLocation(s, name);
                locations[(s.Id, name)] = loc;
            }

            return loc;
        }

        void Vec4(RlShader s, string name, Vector4 value)
        {
            var loc = Loc(s, name);
            if (loc >= 0)
            {
                SetShaderValue(s, loc, value, ShaderUniformDataType.Vec4);
            }
        }

        // Uploaded textures keep their top row first: the flip is folded into the offset and scale, as the host does.
        static Vector4 Flip(Vector4 st) => new(st.X, -st.Y, st.Z, 1f - st.W);

        var bg = (Color32)clear;
        var lightDir = Vector3.Normalize(light.Direction);
        var list = Measure(frames, () =>
        {
            BeginDrawing();
            ClearBackground(new RlColor(bg.R, bg.G, bg.B, bg.A));
            // Flushes pending batched geometry before the matrices change. They are set after
            // BeginDrawing, which resets the model-view matrix, and transposed because
            // System.Numerics holds translation in the last row while Raylib expects it in the
            // last column.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, material, model, item, shader) in drawn)
            {
                var cl = item.Inputs.Color;
                Vec4(shader, "_Color", new Vector4(cl.R, cl.G, cl.B, cl.A));
                // With scale 1 and offset 0, Flip gives scale -1 and offset 1, so v = 0.25 samples
                // at 0.75. The fallback texture is not flipped.
                Vec4(shader, "_MainTex_ST", item.Inputs.MainTex is Platform.Engine.Texture2D ? Flip(item.Inputs.MainST) : item.Inputs.MainST);
                Vec4(shader, "_Cutout_ST", item.Inputs.Cutout is Platform.Engine.Texture2D ? Flip(item.Inputs.CutoutST) : item.Inputs.CutoutST);
                Vec4(shader, "_LightColor", new Vector4(light.LightColor.R, light.LightColor.G, light.LightColor.B, 1));
                Vec4(shader, "_Ambient", new Vector4(light.Ambient.R, light.Ambient.G, light.Ambient.B, 1));
                var ld = Loc(shader, "_LightDir");
                if (ld >= 0)
                {
                    SetShaderValue(shader, ld, lightDir, ShaderUniformDataType.Vec3);
                }

                foreach (var (name, value) in item.Extra)
                {
                    // _Color was already set from the resolved inputs, which take the renderer's
                    // draw block into account; the raw material value would overwrite it.
                    if (name != "_Color")
                    {
                        Vec4(shader, name, value);
                    }
                }

                // Blended items are still depth-tested but write no depth, so they do not hide
                // what is drawn after them. The mask is restored after each draw, which the next
                // frame's depth clear also depends on.
                if (item.Blend)
                {
                    Rlgl.DisableDepthMask();
                }

                DrawMesh(mesh, material, Matrix4x4.Transpose(model));
                Rlgl.EnableDepthMask();
            }

            Rlgl.DisableDepthTest();
            EndDrawing();
        });
        // Taken after timing, so it costs no sample, and before the window closes. The variable's
        // value is the file name.
        if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { } shot)
        {
            TakeScreenshot(shot);
        }

        CloseWindow();
        return list;
    }

    /// <summary>
    /// Runs the warm-up untimed, then records each call's wall time in milliseconds. The list is
    /// sized in advance so it does not grow during the run.
    /// </summary>
    private static List<double> Measure(int frames, Action frame, int warmup = Warmup)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    /// <summary>
    /// Takes the upper middle for an even count: of four values, the third smallest. Empty input
    /// throws.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s[s.Length / 2];
    }

    /// <summary>
    /// Picks by rank without interpolation: index 1620 of 1,800 samples, or the largest of 10.
    /// Empty input throws.
    /// </summary>
    private static double P90(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s[(int)(s.Length * 0.9)];
    }
}
