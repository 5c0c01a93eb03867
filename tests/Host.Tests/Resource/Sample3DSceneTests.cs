using System.Numerics;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

/// <summary>The sample 3D scene as the content build lays it out, loaded by the scene loader and drawn by the headless host.</summary>
public class Sample3DSceneTests
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    [Fact]
    public void The_sample_3D_scene_loads_and_draws_its_meshes_label_and_backdrop()
    {
        using var f = new ResourceFixture(app => app.StreamingAssetsPath = InApp);
        var host = f.Test.Host;
        host.Resize(360, 640);
        var loader = SceneLoader.Load("Scenes/Sample3D.scene", null, LoaderMode.Sync);
        Assert.True(loader.IsSuccess);
        Assert.Empty(f.Errors);
        f.Test.Step(2);

        var camera = Camera.Main!;
        Assert.NotNull(camera);
        var crate = f.Engine.Find("Crate")!;
        var renderer = crate.GetBehaviour<MeshRenderer>()!;
        Assert.Equal("Sample", renderer.SharedMaterial!.Name);
        Assert.Equal(64, renderer.SharedMaterial.MainTexture!.Width);

        host.Draw();
        Color32 At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return host.Backend.GetPixel((int)p.X, host.Engine.Screen.Height - 1 - (int)p.Y);
        }

        // Around the crate's centre its lit checker is tinted (1, 0.8, 0.6): warm pixels; the ball is orange.
        var centre = camera.WorldToScreenPoint(crate.Placement.Position);
        var frame = Screen.ReadPixels(new Rect(centre.X - 30, centre.Y - 30, 60, 60)).GetPixels32();
        Assert.Contains(frame, p => p.R > 150 && p.R > p.G && p.G > p.B);
        var ball = At(f.Engine.Find("Ball")!.Placement.Position);
        Assert.True(ball.R > 150 && ball.G > 60 && ball.B < 80, $"ball {ball}");
        var label = Screen.ReadPixels(new Rect(0, 0, 360, 640)).GetPixels32();
        Assert.Contains(label, p => p.R > 200 && p.G > 180 && p.B < 90);

        // The backdrop scrolls: its shared material's offsets follow the frame time.
        var backdrop = f.Engine.Find("Backdrop")!.GetBehaviour<MeshRenderer>()!.SharedMaterial!;
        var before = backdrop.GetTextureOffset("_Cutout");
        f.Test.Step(30);
        Assert.True(backdrop.GetTextureOffset("_Cutout").Y > before.Y);

        // The sound plays from the start (no device here: state and time only).
        var speaker = f.Engine.Find("Speaker")!.GetBehaviour<AudioSource>()!;
        Assert.True(speaker.IsPlaying);
        Assert.True(speaker.Time > 0f);

        // A tap on the crate hits it.
        var tap = camera.WorldToScreenPoint(crate.Placement.Position);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(tap.X, tap.Y)), out var hit));
        Assert.Equal("Crate", hit.Node!.Name);

        // The GLSL material cannot run headless and says so.
        var glow = f.Engine.Find("Glow")!.GetBehaviour<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(ShaderProgram.Custom, glow.Shader.Program);
        Assert.False(glow.Shader.IsSupported);
        Assert.Empty(f.Errors);
    }
}
