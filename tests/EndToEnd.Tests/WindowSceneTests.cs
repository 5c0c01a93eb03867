/*
 * Compares two renderers by building one scene twice, first on a headless host and then on a real
 * window, and checking the pictures pixel by pixel; a second test feeds the window a shader that
 * cannot compile. The nested Window fixture owns the X display and the window host, and hands each
 * drawn frame back as a texture. Both tests share that one host, so each makes its engine current
 * before creating nodes and destroys those nodes at the end. Otherwise leftovers would show up in
 * the other test's picture.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace EndToEnd.Tests;

/// <summary>
/// The window host's GL renderer draws the same pictures as the headless software renderer:
/// one Raylib window in this test process, on the test display.
/// </summary>
[Collection("Window in process")]
public sealed class WindowSceneTests : IClassFixture<WindowSceneTests.Window>
{
    private readonly Window _window;

    /// <summary>
    /// xUnit creates one Window for the class but a new test object for each test, so this only
    /// borrows the fixture and must not dispose it.
    /// </summary>
    public WindowSceneTests(Window window) => _window = window;

    /// <summary>
    /// Also serves as the marker for empty background: the comparison test counts a pixel as scene
    /// when it differs from this colour.
    /// </summary>
    private static readonly Color32 Sky = new(0, 0, 64, 255);

    /// <summary>Builds the same small scene on whichever engine is current.</summary>
    private static Camera BuildScene()
    {
        var camNode = new Node("Camera") { Tag = Camera.MainCameraTag };
        camNode.Placement.LocalPosition = new Vector3(0, 1, -6);
        camNode.Placement.LocalEulerAngles = new Vector3(10, 0, 0);
        var camera = camNode.AddBehaviour<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        new Node("Sun").AddBehaviour<Light>().Placement.LocalEulerAngles = new Vector3(50, -30, 0);

        // Four different texels make a flipped or mirrored texture show up as wrong colours, and
        // point filtering keeps them as flat blocks instead of blending them.
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(1, 0, new Color32(0, 255, 0, 255));
        tex.SetPixel(0, 1, new Color32(0, 0, 255, 255));
        tex.SetPixel(1, 1, new Color32(255, 255, 255, 255));
        tex.Apply();
        Add("Quad", "Quad", new Vector3(-1.2f, 0.5f, 0), new Material(Shader.Find("Unlit/Texture")!) { MainTexture = tex }, 1.5f);
        var lit = new Material(Shader.Find("Diffuse")!);
        lit.SetColor("_Color", new Color(0.9f, 0.6f, 0.3f));
        Add("Sphere", "Sphere", new Vector3(1.2f, 0.5f, 0), lit, 1.5f);
        var glass = new Material(Shader.Find("Unlit/Transparent")!);
        glass.SetColor("_Color", new Color(0, 1, 0, 0.5f));
        Add("Glass", "Cube", new Vector3(0, -0.6f, -1), glass, 1f);
        return camera;

        static void Add(string name, string mesh, Vector3 at, Material material, float scale)
        {
            var node = new Node(name);
            node.Placement.LocalPosition = at;
            node.Placement.LocalScale = new Vector3(scale);
            node.AddBehaviour<MeshFilter>().BuiltinMesh = mesh;
            node.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        }
    }

    [Fact]
    public void The_window_draws_the_scene_as_the_software_renderer_does()
    {
        Texture2D expected;
        using (var headless = new HeadlessHost(width: 180, height: 240))
        {
            BuildScene();
            headless.Draw();
            // The pixels are copied into a texture while the headless host is still alive, because
            // the comparisons run after it has been disposed.
            expected = Screen.ReadPixels(new Rect(0, 0, 180, 240));
        }

        var host = _window.Host;
        // BuildScene puts its nodes on the current engine, so the window's engine has to be
        // current before the call.
        host.Engine.MakeCurrent();
        var camera = BuildScene();
        try
        {
            host.RunFrame();
            host.RunFrame();
            var drawn = _window.ReadFrame();
            Assert.Equal((180, 240), (drawn.Width, drawn.Height));
            // Two blank pictures would also match, so the reference itself must hold more than
            // 5000 scene pixels out of 180 x 240 = 43,200.
            Assert.True(expected.GetPixels32().Count(p => p != Sky) > 5000, "the scene covers a good part of the picture");
            AssertClose(expected, drawn, "screen");

            // The off-screen capture of the camera equals the screen, in the same orientation.
            var rt = new RenderTexture(180, 240, 0) { Name = "Capture" };
            // The order matters: the camera renders into its target, then ReadPixels takes its
            // pixels from the active render texture. Both references are cleared before the
            // texture is released, so neither the camera nor the global state keeps pointing at
            // it.
            camera.TargetTexture = rt;
            camera.Render();
            RenderTexture.Active = rt;
            var shot = new Texture2D(180, 240);
            shot.ReadPixels(new Rect(0, 0, 180, 240), 0, 0);
            RenderTexture.Active = null;
            camera.TargetTexture = null;
            rt.Release();
            AssertClose(expected, shot, "render texture");
        }
        finally
        {
            // Loops over a copy, since destroying a root changes the set being walked. It runs in
            // finally so that a failed assert does not leave the scene in the shared window.
            foreach (var root in host.Engine.AllRoots.ToArray())
            {
                root.DestroyImmediate();
            }
        }
    }

    [Fact]
    public void A_shader_that_does_not_compile_logs_the_compiler_with_the_material_and_draws_unlit()
    {
        var host = _window.Host;
        host.Engine.MakeCurrent();
        var log = new List<string>();
        host.Engine.Log.MessageReceivedThreaded += (text, _, _) =>
        {
            // The event can be raised from other threads and List is not thread-safe, so this and
            // the later read take the same lock.
            lock (log)
            {
                log.Add(text);
            }
        };
        // The vertex stage is valid; the fragment stage uses a name that is declared nowhere. That
        // name is what the asserts look for in the compile error and in the log.
        var json = """
            {"name": "Broken/Wave", "properties": {"_MainTex": "Texture"},
             "vertex": "#version 330\nin vec3 vertexPosition; uniform mat4 mvp; void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }",
             "fragment": "#version 330\nout vec4 finalColor; void main() { finalColor = vec4(undefinedThing, 1.0); }"}
            """;
        var shader = Shader.FromJson(System.Text.Encoding.UTF8.GetBytes(json), "broken.shader");
        var camNode = new Node("Camera");
        camNode.Placement.LocalPosition = new Vector3(0, 0, -5);
        var camera = camNode.AddBehaviour<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        var tex = new Texture2D(1, 1);
        tex.SetPixel(0, 0, new Color32(200, 40, 90, 255));
        tex.Apply();
        var quad = new Node("Quad");
        // At 20 units wide and 5 units from the camera the quad covers the middle of the picture,
        // so the pixel sampled at (90, 120), the centre of 180 x 240, lies on it.
        quad.Placement.LocalScale = new Vector3(20, 20, 1);
        quad.AddBehaviour<MeshFilter>().BuiltinMesh = "Quad";
        quad.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(shader) { Name = "Broken", MainTexture = tex };
        try
        {
            host.RunFrame();
            var drawn = _window.ReadFrame();
            // Exact equality is possible because unlit drawing passes the texture colour through;
            // any lighting or tint would shift it.
            Assert.Equal(new Color32(200, 40, 90, 255), drawn.GetPixel32(90, 120));
            Assert.False(shader.IsSupported);
            Assert.Contains("undefinedThing", shader.CompileError);
            lock (log)
            {
                Assert.Single(log, l => l.Contains("Material 'Broken'") && l.Contains("undefinedThing"));
            }
        }
        finally
        {
            camNode.DestroyImmediate();
            quad.DestroyImmediate();
            shader.Destroy();
        }
    }

    /// <summary>At most a few pixels (edges, rounding) may differ by more than a small step.</summary>
    private static void AssertClose(Texture2D expected, Texture2D actual, string what)
    {
        var e = expected.GetPixels32();
        var a = actual.GetPixels32();
        var bad = 0;
        var firstBad = string.Empty;
        for (var i = 0; i < e.Length; i++)
        {
            // The largest difference among the three colour channels; alpha is ignored. For
            // example (200, 40, 90) against (205, 55, 90) gives 5, 15 and 0, so d is 15 and the
            // pixel counts as bad.
            var d = Math.Max(Math.Max(Math.Abs(e[i].R - a[i].R), Math.Abs(e[i].G - a[i].G)), Math.Abs(e[i].B - a[i].B));
            if (d > 12)
            {
                if (bad++ == 0)
                {
                    // Turns the flat index back into column and row: with a width of 180, index
                    // 361 is (1, 2).
                    firstBad = $"({i % expected.Width}, {i / expected.Width}) expected {e[i]} got {a[i]}";
                }
            }
        }

        // Integer division sets the limit: 43,200 pixels give 432, so 431 bad pixels still pass
        // and 432 fail.
        Assert.True(bad < e.Length / 100, $"{what}: {bad} of {e.Length} pixels differ; first at {firstBad}");
    }

    public sealed class Window : IDisposable
    {
        private readonly XDisplay _display = new();

        public Window()
        {
            // The field initializer has already started or found the display. Its name must be in
            // the environment before WindowHost opens the window.
            SetNativeEnvironment("DISPLAY", _display.Display);
            Host = new WindowHost(width: 180, height: 240, title: "scene test");
        }

        public WindowHost Host { get; }

        public Texture2D ReadFrame()
        {
            // The name is the same for each call in this process, so calls must not overlap; the
            // file is deleted once decoded, even when decoding throws.
            var path = Path.Combine(Path.GetTempPath(), $"scene-{Environment.ProcessId}.png");
            Host.SaveScreenshot(path);
            try
            {
                return Texture2D.Decode(File.ReadAllBytes(path));
            }
            finally
            {
                File.Delete(path);
            }
        }

        public void Dispose()
        {
            // The window is a client of the display, so it closes before the display that may be
            // stopped with it.
            Host.Dispose();
            _display.Dispose();
        }

        [DllImport("libc", EntryPoint = "setenv")]
        private static extern int SetEnv(string name, string value, int overwrite);

        // GLFW reads the process environment, which Environment.SetEnvironmentVariable does not change.
        private static void SetNativeEnvironment(string name, string value)
        {
            Environment.SetEnvironmentVariable(name, value);
            SetEnv(name, value, 1);
        }
    }
}
