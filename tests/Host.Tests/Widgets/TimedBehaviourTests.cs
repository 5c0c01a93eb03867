/*
 * Tests behaviours that change something over time or per frame: SpecialAnim and UVScroller2 move
 * texture offsets, EffectTweenAlpha fades a mesh in, and ScreenFlash tints a camera's picture. The
 * tests build a node, advance the host by a fixed number of frames of a chosen length, and read
 * the resulting material values. Where a behaviour lacks what it needs, they check that it reports
 * this once, naming its node. Mesh and Scroll also serve the other scene tests.
 */
using System.Numerics;
using Platform.Engine;

namespace Host.Tests.Widgets;

public class TimedBehaviourTests
{
    /// <summary>
    /// Assigns the material as the shared one, so the renderer holds the very object passed in and
    /// tests can compare by reference. A null material is allowed for tests that look only at
    /// Enabled.
    /// </summary>
    internal static MeshRenderer Mesh(string name, Material? material, Node? parent = null)
    {
        var node = new Node(name, parent);
        node.AddBehaviour<MeshFilter>().BuiltinMesh = "Quad";
        var renderer = node.AddBehaviour<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Each call makes a new material, so two results are never the same object.
    /// </summary>
    internal static Material Scroll() => new(Shader.Find("Unlit/ScrollCutout")!);

    [Fact]
    public void Special_anim_steps_through_a_cycle_of_twenty_six_offsets()
    {
        using var t = new TestEngine();
        var shared = Scroll();
        var renderer = Mesh("Belt", shared);
        var anim = renderer.Node.AddBehaviour<SpecialAnim>();
        var applied = new List<float>();
        t.Host.Step(1, 0.1f);
        for (var i = 0; i < 30; i++)
        {
            t.Host.Step(1, 0.1f);
            var x = anim.material!.GetTextureOffset("_MainTex").X;
            // Records an offset only when it differs from the last one, so frames without a move
            // do not shift the indexes checked below.
            if (applied.Count == 0 || applied[^1] != x)
            {
                applied.Add(x);
            }
        }

        Assert.Equal(0f, applied[0]);
        Assert.Equal(0.04f, applied[1], 6);
        // Steps of 0.04 reach 1.0000001 at index 25, just past 1, and the next offset is 0 again.
        // That makes 26 different offsets, from index 0 to 25.
        Assert.Equal(1.0000001f, applied[25]);
        Assert.Equal(0f, applied[26]);
        Assert.True(applied[25] > 1f);

        // The renderer's own copy moves; the shared material does not.
        Assert.NotSame(shared, anim.material);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void UV_scroller_2_moves_both_layers_of_the_shared_material_by_speed_times_time()
    {
        using var t = new TestEngine();
        var shared = Scroll();
        var renderer = Mesh("Sky", shared);
        var other = Mesh("Sea", shared);
        var scroller = renderer.Node.AddBehaviour<UVScroller2>();
        (scroller.speedX, scroller.speedY, scroller.speedX2, scroller.speedY2) = (0.5f, -1f, 2f, 0f);

        // Four frames of 0.25 s make one second, so each offset equals its speed: (0.5, -1) on the
        // main layer and (2, 0) on the cutout layer.
        t.Host.Step(4, 0.25f);
        Assert.Equal(new Vector2(0.5f, -1f), shared.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2f, 0f), shared.GetTextureOffset("_Cutout"));
        Assert.Same(shared, other.SharedMaterial);

        var still = Mesh("Still", Scroll());
        // With speeds left at their defaults the offsets and the time counter must stay at 0, even
        // after 2.5 s.
        var idle = still.Node.AddBehaviour<UVScroller2>();
        t.Host.Step(10, 0.25f);
        Assert.Equal(Vector2.Zero, still.SharedMaterial!.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, still.SharedMaterial.GetTextureOffset("_Cutout"));
        Assert.Equal(0f, idle.timeWentX);
    }

    [Fact]
    public void UV_scroller_2_without_the_material_slot_says_so_once()
    {
        using var t = new TestEngine();
        var scroller = Mesh("Sky", Scroll()).Node.AddBehaviour<UVScroller2>();
        // The mesh has been given a single material, so slot 3 does not exist. Five steps must
        // still produce one error.
        scroller.targetMaterialSlot = 3;
        t.Step(5);
        var error = Assert.Single(t.Errors);
        Assert.Contains("'Sky'", error);
        Assert.Contains("slot 3", error);
    }

    [Fact]
    public void Effect_tween_alpha_waits_then_fades_in_over_one_hundred_and_one_frames()
    {
        using var t = new TestEngine();
        var renderer = Mesh("Logo", new Material(Shader.Find("Unlit/Transparent")!));
        var fade = renderer.Node.AddBehaviour<EffectTweenAlpha>();
        fade.waitTime = 0.5f;
        fade.PlayShow();
        // PlayShow makes the mesh transparent at once, with no step in between, so it cannot flash
        // up before the wait begins.
        Assert.Equal(new Color(0, 0, 0, 0), fade.mtl!.GetColor("_Color"));

        // Nothing moves during the wait, then alpha climbs by 0.01 a frame.
        t.Host.Step(25, 1f / 60f);
        Assert.Equal(0f, fade.mtl.GetColor("_Color").A);
        var frames = 0;
        var seen = new List<float>();
        // The fade ends only once alpha is above 1, not when it reaches it. The limit of 500
        // frames stops the loop if alpha never gets there.
        while (fade.mtl.GetColor("_Color").A <= 1f && frames < 500)
        {
            t.Host.Step(1, 1f / 60f);
            frames++;
            if (fade.mtl.GetColor("_Color").A is > 0f and var a && (seen.Count == 0 || seen[^1] != a))
            {
                seen.Add(a);
            }
        }

        // Counts the distinct non-zero alphas in place of the frames run, which leaves out the
        // rest of the wait. One hundred steps of 0.01 do not pass 1, so the 101st ends the fade
        // near 1.01.
        frames = seen.Count;
        Assert.Equal(101, frames);
        Assert.Equal(0.01f, seen[0], 6);
        Assert.Equal(1.01f, fade.mtl.GetColor("_Color").A, 2);
    }

    [Fact]
    public void Effect_tween_alpha_without_a_mesh_does_nothing_but_say_so()
    {
        using var t = new TestEngine();
        var fade = new Node("Empty").AddBehaviour<EffectTweenAlpha>();
        fade.PlayShow();
        fade.PlayShow();
        Assert.Null(fade.mtl);
        Assert.Contains("'Empty'", Assert.Single(t.Errors));
    }

    /// <summary>
    /// The clamped value fills red, green and blue alike while alpha stays 1: 1.5 gives white, -0.2
    /// gives black.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Screen_flash_clamps_its_darkness_into_a_grey(float darkPercent, float grey)
    {
        using var t = new TestEngine();
        var camera = new Node("Camera").AddBehaviour<Camera>();
        var flash = camera.Node.AddBehaviour<ScreenFlash>();
        flash.darkPercent = darkPercent;
        t.Step();
        Assert.Equal(new Color(grey, grey, grey, 1f), flash.color);
    }

    [Fact]
    public void Screen_flash_turns_itself_off_where_effects_are_not_supported_and_makes_its_material_afresh()
    {
        // Support is switched off while the engine is being set up, so the behaviour already sees
        // it in its first step and disables itself.
        using var t = new TestEngine(app => app.SupportsImageEffects = false);
        var off = new Node("Camera").AddBehaviour<Camera>().Node.AddBehaviour<ScreenFlash>();
        t.Step();
        Assert.False(off.Enabled);

        t.Engine.App.SupportsImageEffects = true;
        var on = new Node("Camera2").AddBehaviour<Camera>().Node.AddBehaviour<ScreenFlash>();
        on.shader = Shader.Find("Hidden/ColorMultiply");
        t.Step();
        var first = on.material;
        Assert.Same(first, on.material);
        // Repeated reads return one cached material. Disabling the behaviour destroys it, and the
        // next read creates another, so a reference kept from before must not be used again.
        on.Enabled = false;
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, on.material);
    }
}
