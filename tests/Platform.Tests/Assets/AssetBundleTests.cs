/*
 * Checks bundles from built bytes to live objects: reading the archive, loading assets, dependency
 * tables, node templates and scenes. The loading tests first create a HeadlessHost, since
 * AssetBundle's static methods take no engine and the loaded bundle then turns up in
 * host.Engine.Bundles. Bundle makes well-formed input in memory, while Zip makes archives the
 * builder would not write. Bad input shows as a null result plus a log message, so the fault tests
 * collect messages before they load. The manifest tests work on plain tables and need no host.
 */
using System.IO.Compression;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Assets;

/// <summary>
/// Stands in templates as a behaviour whose fields cover a node reference, a behaviour reference
/// and a plain value, and whose static counter shows whether OnCreate ran.
/// </summary>
public sealed class ArchiveProbe : NodeBehaviour
{
    /// <summary>
    /// Shared by all probes in the process, so a test that reads it sets it to 0 first.
    /// </summary>
    public static int CreatedCount;

    /// <summary>
    /// Filled from a "$node" reference. In a copy it must point into the copy, not back into the
    /// template.
    /// </summary>
    public Node? Other;

    /// <summary>
    /// Filled from "$node" together with "$behaviour", which picks a behaviour on the named node.
    /// </summary>
    public ArchiveProbe? Peer;

    /// <summary>
    /// The template JSON spells this "count", so the test also covers field names matched without
    /// regard to case.
    /// </summary>
    public int Count;

    protected override void OnCreate() => CreatedCount++;
}

public class AssetBundleTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        // Messages still reach MessageReceivedThreaded, which the fault tests listen to; only the
        // console output is dropped.
        host.Engine.Log.Console = null;
        return host;
    }

    private static byte[] Bundle(string name, params (string Name, string Type, byte[] Payload)[] assets)
    {
        var b = new AssetBundleBuilder(name);
        foreach (var a in assets)
        {
            b.AddAsset(a.Name, a.Type, a.Payload);
        }

        return b.Build();
    }

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Building_twice_gives_the_same_bytes_and_the_entries_carry_a_fixed_time()
    {
        var a = Bundle("x.bytes", ("x", TextAsset.TypeName, Utf8("hello")));
        var b = Bundle("x.bytes", ("x", TextAsset.TypeName, Utf8("hello")));
        Assert.Equal(a, b);
        using var zip = new ZipArchive(new MemoryStream(a));
        Assert.Equal(["index.json", "assets/0"], zip.Entries.Select(e => e.FullName));
        // Equal bytes alone would not prove a fixed time: zip times have a two-second step, so two
        // quick builds could agree by luck even if they used the clock.
        Assert.All(zip.Entries, e => Assert.Equal(AssetBundleBuilder.FixedTimestamp.Year, e.LastWriteTime.Year));
    }

    [Fact]
    public void Assets_load_by_lower_case_name_sync_and_async_and_unload_with_or_without_objects()
    {
        using var host = Host();
        var bytes = Bundle("texts.bytes", ("Hello.txt", TextAsset.TypeName, Utf8("hi")), ("other", TextAsset.TypeName, Utf8("o")));
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Equal(["hello.txt", "other"], bundle.GetAllAssetNames());
        var hello = bundle.LoadAsset<TextAsset>("HELLO.TXT")!;
        Assert.Equal("hi", hello.Text);
        // A second load returns the object already loaded, and the untyped overload shares it with
        // the generic one.
        Assert.Same(hello, bundle.LoadAsset("hello.txt"));
        Assert.Null(bundle.LoadAsset("missing"));
        // The asset exists, but a request for the wrong type gives null instead of an exception.
        Assert.Null(bundle.LoadAsset("hello.txt", typeof(Shader)));
        var request = bundle.LoadAssetAsync("other");
        Assert.False(request.IsDone);
        // The request completes during a frame, so it is still pending right after the call and
        // done after one RunFrame.
        host.RunFrame();
        Assert.True(request.IsDone);
        var other = (TextAsset)request.Asset!;
        Assert.Same(bundle, host.Engine.Bundles.Find("TEXTS.bytes"));

        // Unload(false) drops the bundle but leaves its objects alive. Its name is free again, so
        // the same bytes can be loaded a second time below.
        bundle.Unload(false);
        Assert.False(hello.IsDestroyed);
        Assert.Null(host.Engine.Bundles.Find("texts.bytes"));

        var again = AssetBundle.LoadFromMemory(bytes)!;
        var fresh = again.LoadAsset<TextAsset>("other")!;
        // The new bundle decodes its own object even though the one from the first bundle still
        // exists.
        Assert.NotSame(other, fresh);
        again.Unload(true);
        Assert.True(fresh.IsDestroyed);
    }

    [Fact]
    public void Creation_on_a_worker_reports_progress_and_joins_the_engine_when_seen_done()
    {
        using var host = Host();
        var big = new byte[2_000_000];
        // Random bytes hardly compress, so the two payloads keep the bundle near 4 MB and give the
        // worker real work. The fixed seed keeps the input the same on each run.
        new Random(3).NextBytes(big);
        var request = AssetBundle.LoadFromMemoryAsync(Bundle("big.bytes", ("a", TextAsset.TypeName, big), ("b", TextAsset.TypeName, big)), 5);
        Assert.Equal(5, request.Priority);
        var seen = new List<float>();
        // Bounds the wait, so a load that hangs fails at the IsDone assertion instead of blocking
        // the run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // No frame is run here: unlike LoadAssetAsync above, this request must finish by being
        // polled alone.
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            seen.Add(request.Progress);
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        // Sorting changes nothing only if progress never went backwards. An empty list passes too,
        // so a load that finishes before the first poll is fine.
        Assert.Equal(seen.Order(), seen);
        Assert.NotNull(request.AssetBundle);
        Assert.Same(request.AssetBundle, host.Engine.Bundles.Find("big.bytes"));
    }

    [Theory]
    [InlineData("garbage", "not a readable asset bundle")]
    [InlineData("truncated", "not a readable asset bundle")]
    [InlineData("zip-without-index", "has no index.json")]
    [InlineData("missing-payload", "its index names asset 'a' whose payload 'assets/0' is missing")]
    public void Bad_bytes_give_no_bundle_and_a_reason(string kind, string reason)
    {
        using var host = Host();
        var messages = new List<string>();
        host.Engine.Log.MessageReceivedThreaded += (t, _, _) => messages.Add(t);
        var good = Bundle("bad.bytes", ("a", TextAsset.TypeName, new byte[4000]));
        // Cutting 30 bytes removes the zip end record, which is the last 22 bytes, so the archive
        // cannot be opened. The last case is a sound zip with a valid index, but the payload that
        // the index names is absent.
        var bytes = kind switch
        {
            "garbage" => Utf8("nothing like a zip"),
            "truncated" => good[..(good.Length - 30)],
            "zip-without-index" => Zip(("assets/0", [1])),
            _ => Zip(("index.json", Utf8("""{ "version": 1, "name": "bad.bytes", "assets": [ { "name": "a", "type": "TextAsset", "entry": "assets/0" } ] }"""))),
        };
        Assert.Null(AssetBundle.ReadIndex(bytes, out var error));
        Assert.Contains(reason, error);
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "Bundles/Linux/bad.bytes"));
        // The log line starts with the path given by the caller, which is known even when the
        // bytes are too broken to yield a bundle name.
        Assert.Contains(messages, m => m.Contains("Bundles/Linux/bad.bytes: ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes entries exactly as given, with no index and no checks, so a test can leave out what
    /// the builder would add.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray. The true argument keeps the memory stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, bytes) in entries)
            {
                // In create mode only one entry can be open at a time; the stream closes at the
                // end of each pass, before the next entry is created.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }

        return ms.ToArray();
    }

    [Fact]
    public void A_damaged_payload_is_found_by_its_checksum_when_read()
    {
        using var host = Host();
        var messages = new List<string>();
        host.Engine.Log.MessageReceivedThreaded += (t, _, _) => messages.Add(t);
        var payload = Enumerable.Range(0, 3000).Select(i => (byte)(i % 7)).ToArray();
        var bytes = Bundle("d.bytes", ("d", TextAsset.TypeName, payload));
        // The index names "assets/0" first; the entry's own local header comes next.
        var first = bytes.AsSpan().IndexOf("assets/0"u8) + 8;
        // Each 8 is the length of "assets/0". The search restarts after the first match, finds the
        // name in the local header, skips it, and lands ten bytes further on.
        var at = first + bytes.AsSpan(first).IndexOf("assets/0"u8) + 8 + 10;
        // XOR with a non-zero value changes the byte whatever it was.
        bytes[at] ^= 0x55;
        // ReadIndex already reports the damage, while LoadFromMemory below still gives a bundle
        // and the fault shows only when the asset is loaded.
        Assert.Null(AssetBundle.ReadIndex(bytes, out var error));
        Assert.NotNull(error);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset("d"));
        Assert.Contains(messages, m => m.Contains("bundle 'd.bytes'", StringComparison.Ordinal) && m.Contains("'assets/0'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_that_cannot_be_decoded_is_reported_with_its_bundle()
    {
        using var host = Host();
        var messages = new List<string>();
        host.Engine.Log.MessageReceivedThreaded += (t, _, _) => messages.Add(t);
        // Neither a bad payload nor an unknown type name stops the bundle from loading; each fails
        // on its own when that asset is asked for.
        var bundle = AssetBundle.LoadFromMemory(Bundle("s.bytes", ("beep.wav", AudioClip.TypeName, Utf8("not audio")), ("odd", "NoSuchType", [1])))!;
        Assert.Null(bundle.LoadAsset("beep.wav"));
        Assert.Null(bundle.LoadAsset("odd"));
        Assert.Contains(messages, m => m.Contains("bundle 's.bytes': asset 'beep.wav' (AudioClip) cannot be decoded", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("unknown asset type 'NoSuchType'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manifest_gives_direct_and_all_dependencies_deepest_first_without_the_bundle_itself()
    {
        var m = new AssetBundleManifest(new Dictionary<string, AssetBundleManifest.BundleInfo>
        {
            ["top"] = new() { Hash = "h1", Dependencies = ["mid", "leaf2"] },
            ["mid"] = new() { Dependencies = ["leaf1", "leaf2"] },
            ["leaf1"] = new(),
            ["leaf2"] = new(),
        });
        Assert.Empty(m.Cycles);
        Assert.Equal(["mid", "leaf2"], m.GetDirectDependencies("top"));
        // A bundle follows everything it needs: mid is entered first, gives leaf1 and leaf2, then
        // itself. The direct edge from top to leaf2 adds nothing, as leaf2 is already listed. The
        // lookup ignores case.
        Assert.Equal(["leaf1", "leaf2", "mid"], m.GetAllDependencies("TOP"));
        Assert.Equal("h1", m.GetAssetBundleHash("top"));
        // The JSON form must keep enough to rebuild the same names and the same dependency order.
        var back = AssetBundleManifest.FromJson(m.ToJson(), "test");
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(m.GetAllDependencies("top"), back.GetAllDependencies("top"));
    }

    [Fact]
    public void Cycles_are_found_when_the_table_is_read_and_their_members_do_not_wait_for_each_other()
    {
        var m = new AssetBundleManifest(new Dictionary<string, AssetBundleManifest.BundleInfo>
        {
            ["a"] = new() { Dependencies = ["b"] },
            ["b"] = new() { Dependencies = ["c", "x"] },
            ["c"] = new() { Dependencies = ["a"] },
            ["x"] = new(),
            ["self"] = new() { Dependencies = ["self"] },
            ["user"] = new() { Dependencies = ["a"] },
        });
        Assert.Equal(2, m.Cycles.Count);
        Assert.Contains(m.Cycles, c => c.SequenceEqual(["a", "b", "c"]));
        Assert.Contains(m.Cycles, c => c.SequenceEqual(["self"]));
        // b and c are in a's own cycle and are left out, which leaves x, the one bundle outside
        // it.
        Assert.Equal(["x"], m.GetAllDependencies("a"));
        Assert.Empty(m.GetAllDependencies("self"));
        // From outside, the cycle's members are all needed. The walk goes a, b, c, finds a already
        // open, so c comes out first, then x, b and a.
        Assert.Equal(["c", "x", "b", "a"], m.GetAllDependencies("user"));
    }

    [Fact]
    public void All_dependencies_of_a_100k_chain_come_deepest_first_and_loaders_hold_only_the_next_link()
    {
        const int n = 100_000;
        var table = new Dictionary<string, AssetBundleManifest.BundleInfo>();
        for (var i = 0; i < n; i++)
        {
            // Each bundle needs the next one and the last needs none, so B99999 is the deepest.
            table["B" + i] = new() { Dependencies = i == n - 1 ? [] : ["B" + (i + 1)] };
        }

        var m = new AssetBundleManifest(table);
        var all = m.GetAllDependencies("b0");
        Assert.Equal(n - 1, all.Length);
        Assert.Equal("B" + (n - 1), all[0]);
        Assert.Equal("B1", all[^1]);
        // The same array comes back for another casing of the name, so the long list is built
        // once.
        Assert.Same(all, m.GetAllDependencies("B0"));
        // Only the next link is listed. Full lists for each link of this chain would hold n(n-1)/2
        // entries, about 5 billion. The names here come back in lower case, while
        // GetAllDependencies keeps the table's spelling.
        Assert.Equal(["b1"], m.GetLoadDependencies("B0"));
        Assert.Empty(m.GetLoadDependencies("b" + (n - 1)));
    }

    [Fact]
    public void Load_dependencies_stand_a_cycle_for_its_members_and_give_a_member_what_the_cycle_needs()
    {
        var m = new AssetBundleManifest(new Dictionary<string, AssetBundleManifest.BundleInfo>
        {
            ["a"] = new() { Dependencies = ["b"] },
            ["b"] = new() { Dependencies = ["c", "x"] },
            ["c"] = new() { Dependencies = ["a", "y"] },
            ["x"] = new(),
            ["y"] = new(),
            ["self"] = new() { Dependencies = ["self", "x"] },
            ["user"] = new() { Dependencies = ["a", "x"] },
            ["broken"] = new() { Dependencies = null!, Hash = null! },
        });
        // The edge to a is widened to the whole cycle a, b, c, and x follows as a direct need. y
        // is missing here because it is reached through the cycle's members.
        Assert.Equal(["a", "b", "c", "x"], m.GetLoadDependencies("user"));
        // A member gets what the cycle needs from outside: x through b and y through c. Members do
        // not list each other, which would make their loads wait in a ring.
        Assert.Equal(["x", "y"], m.GetLoadDependencies("a"));
        Assert.Same(m.GetLoadDependencies("a"), m.GetLoadDependencies("c"));
        Assert.Equal(["x"], m.GetLoadDependencies("self"));
        // Null dependencies, as a table read from JSON might hold, count as none.
        Assert.Empty(m.GetLoadDependencies("broken"));

        // What the loaders reach through these edges is exactly the closure.
        foreach (var name in new[] { "user", "a", "self" })
        {
            var reached = new HashSet<string>();
            var todo = new Stack<string>(m.GetLoadDependencies(name));
            while (todo.TryPop(out var d))
            {
                // Bundles reached by several edges, such as x from user and from a, are expanded
                // once.
                if (reached.Add(d))
                {
                    foreach (var e in m.GetLoadDependencies(d))
                    {
                        todo.Push(e);
                    }
                }
            }

            // Both sides are sorted because only the set of names must match; the stack visits
            // them in another order.
            Assert.Equal(m.GetAllDependencies(name).Order(), reached.Order());
        }
    }

    [Fact]
    public void A_long_dependency_chain_does_not_exhaust_the_stack()
    {
        var table = new Dictionary<string, AssetBundleManifest.BundleInfo>();
        for (var i = 0; i < 20000; i++)
        {
            // b0 points to b19999 and each other bundle to the one before it, which closes a
            // single ring of 20000. A search that recursed once per link would go that deep.
            table["b" + i] = new() { Dependencies = i == 0 ? ["b19999"] : ["b" + (i - 1)] };
        }

        var m = new AssetBundleManifest(table);
        Assert.Single(m.Cycles);
        Assert.Equal(20000, m.Cycles[0].Count);
    }

    [Fact]
    public void A_template_is_inert_and_its_copies_are_live_with_references_remapped()
    {
        using var host = Host();
        // The count is static, so it is cleared before the template is loaded; the 0 checked below
        // then speaks for this load alone.
        ArchiveProbe.CreatedCount = 0;
        const string json = """
            { "name": "Root", "active": true, "position": [1, 2, 3], "rect": { "sizeDelta": [50, 20] },
              "behaviours": [ { "type": "ArchiveProbe", "fields": { "Other": { "$node": "Child" }, "Peer": { "$node": "Child", "$behaviour": "ArchiveProbe" }, "count": 7 } } ],
              "children": [ { "name": "Child", "active": false, "behaviours": [ { "type": "Platform.Tests.Assets.ArchiveProbe" } ] } ] }
            """;
        var bundle = AssetBundle.LoadFromMemory(Bundle("ui.bytes", ("root.json", NodeTemplates.TypeName, Utf8(json))))!;
        var template = bundle.LoadAsset<Node>("root.json")!;
        Assert.True(template.IsTemplate);
        Assert.Equal(0, ArchiveProbe.CreatedCount);
        Assert.DoesNotContain(template, host.Engine.AllRoots);
        var probe = template.GetBehaviour<ArchiveProbe>()!;
        Assert.Same(template.Find("Child"), probe.Other);
        Assert.Equal(7, probe.Count);

        var copy = template.Instantiate();
        // Root and Child each carry a probe, so the count goes from 0 to 2. Child is inactive, yet
        // its OnCreate runs as well.
        Assert.Equal(2, ArchiveProbe.CreatedCount);
        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, host.Engine.AllRoots);
        var live = copy.GetBehaviour<ArchiveProbe>()!;
        Assert.Same(copy.Find("Child"), live.Other);
        Assert.Same(copy.Find("Child")!.GetBehaviour<ArchiveProbe>(), live.Peer);
        Assert.False(copy.Find("Child")!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Placement.LocalPosition);
        Assert.Equal(new System.Numerics.Vector2(50, 20), copy.Rect.SizeDelta);
        // Unload(true) destroys the template, which belongs to the bundle, but not copies made
        // from it.
        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void Template_faults_are_reported_with_the_asset_and_the_node_path()
    {
        using var host = Host();
        var messages = new List<string>();
        host.Engine.Log.MessageReceivedThreaded += (t, _, _) => messages.Add(t);
        const string json = """
            { "name": "Root", "children": [ { "name": "Kid", "behaviours": [ { "type": "NoSuchBehaviour" }, { "type": "ArchiveProbe", "fields": { "Missing": 1, "Other": { "$node": "Nope" } } } ] } ] }
            """;
        var bundle = AssetBundle.LoadFromMemory(Bundle("ui.bytes", ("root.json", NodeTemplates.TypeName, Utf8(json)), ("broken.json", NodeTemplates.TypeName, Utf8("{ \"name\": \n \"x\", ]"))))!;
        // Unknown behaviours, fields and nodes are logged and skipped, so the template still
        // loads. Only unparsable JSON, as in broken.json, gives null.
        Assert.NotNull(bundle.LoadAsset("root.json"));
        Assert.Contains(messages, m => m.Contains("asset 'root.json' of bundle 'ui.bytes': node 'Root/Kid' names the unknown behaviour type 'NoSuchBehaviour'", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("node 'Root/Kid': ArchiveProbe has no field 'Missing'", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("refers to the missing node 'Nope'", StringComparison.Ordinal));
        Assert.Null(bundle.LoadAsset("broken.json"));
        // The stray bracket stands after the one line break, so lines are counted from 1.
        Assert.Contains(messages, m => m.Contains("asset 'broken.json' of bundle 'ui.bytes': invalid JSON at line 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Scenes_load_additively_by_name_and_unload_by_name_while_persistent_nodes_stay()
    {
        using var host = Host();
        var keeper = new Node("Keeper");
        keeper.MarkPersistent();
        var b = new AssetBundleBuilder("scenes/a.scene.bytes", true);
        b.AddAsset("a.scene", AssetTypes.SceneTypeName, Utf8("""{ "roots": [ { "name": "One" }, { "name": "Two" } ] }"""));
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        // A scene bundle does not hand out its scene as an asset; it is reached through the
        // engine's scene calls below, by the name "a" without the ".scene" ending.
        Assert.Null(bundle.LoadAsset("a.scene"));
        var active = host.Engine.ActiveScene;
        var scene = host.Engine.LoadSceneAdditive("a")!;
        Assert.Same(active, host.Engine.ActiveScene);
        Assert.Equal(["One", "Two"], scene.Roots.Select(r => r.Name));
        var op = host.Engine.LoadSceneAdditiveAsync("a");
        Assert.False(op.IsDone);
        host.RunFrame();
        Assert.True(op.IsDone);
        // Loading the same scene again adds a second one under the same name. Each UnloadScene
        // then removes one, so the third call finds none and returns false.
        Assert.Equal(2, host.Engine.Scenes.Count(s => s.Name == "a"));
        Assert.True(host.Engine.UnloadScene("a"));
        Assert.True(host.Engine.UnloadScene("a"));
        Assert.False(host.Engine.UnloadScene("a"));
        Assert.Null(host.Engine.Find("One"));
        Assert.False(keeper.IsDestroyed);
        Assert.Null(host.Engine.LoadSceneAdditive("nowhere"));
    }
}
