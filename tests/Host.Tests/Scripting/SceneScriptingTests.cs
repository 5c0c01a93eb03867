/*
 * Drives the 3D classes from Lua code to show that the bridge exposes them and that changes made
 * in Lua land on the same objects C# holds. A scene with a camera, a cube and a speaker is built
 * in C#, then one script casts a ray through the screen and a second one changes material and
 * sound. Results come back as return values of the first script and as state read from the C#
 * objects after the second.
 */
using System.Numerics;
using Platform.Engine;

namespace Host.Tests.Scripting;

/// <summary>What a game script does with the 3D classes, through the real Lua bridge.</summary>
public sealed class SceneScriptingTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_script_taps_a_mesh_tints_its_own_material_and_plays_a_sound()
    {
        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera stands 5 units in front of the cube's centre at the origin, which is where
        // the expected depth p.Z of 5.0 comes from.
        camNode.Placement.LocalPosition = new Vector3(0, 0, -5);
        camNode.AddBehaviour<Camera>();
        var cube = new Node("Cube");
        cube.AddBehaviour<MeshFilter>().BuiltinMesh = "Cube";
        var shared = new Material(Shader.Find("Unlit/Color")!);
        cube.AddBehaviour<MeshRenderer>().SharedMaterial = shared;
        cube.AddBehaviour<BoxCollider>();
        var speaker = cube.AddBehaviour<AudioSource>();
        speaker.PlayOnAwake = false;
        speaker.Clip = new AudioClip("beep", new float[1000], 1, 1000);

        // Projecting the origin and casting back through the resulting pixel is a round trip: the
        // hit on the cube proves both conversions agree.
        var r = (object?[])_f.Run("""
            local E = CS.Platform.Engine
            local cam = E.Camera.Main
            local p = cam:WorldToScreenPoint(CS.System.Numerics.Vector3(0, 0, 0))
            local hit, name = CS.LuaHelper.Raycast(cam:ScreenPointToRay(CS.System.Numerics.Vector2(p.X, p.Y)))
            return hit, name, p.Z
            """)!;
        Assert.Equal(true, r[0]);
        Assert.Equal("Cube", r[1]);
        Assert.Equal(5.0, Convert.ToDouble(r[2]), 3);

        _f.Module.ENV.SetGlobal("cube", cube);
        _f.Run("""
            local E = CS.Platform.Engine
            local renderer = cube:GetBehaviour(CS.Vortel.VTool.FindType("Platform.Engine.MeshRenderer"))
            renderer.Material:SetColor("_Color", E.Color(0, 1, 0, 1))
            local source = cube:GetBehaviour(CS.Vortel.VTool.FindType("Platform.Engine.AudioSource"))
            source.Loop = true
            source:Play()
            """);
        var renderer = cube.GetBehaviour<MeshRenderer>()!;
        // Reading Material from the script gave this renderer its own copy, so the green tint must
        // not show on the material that other renderers could share.
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.Equal(Color.Green, renderer.SharedMaterial!.GetColor("_Color"));
        Assert.Equal(Color.White, shared.GetColor("_Color"));
        Assert.True(speaker.IsPlaying && speaker.Loop);
    }
}
