/*
 * Checks the static helpers of VTool by comparing their results with worked values, mostly from
 * tables of inputs. The first test pins the set of public names by reflection, and the others go
 * through numbers, geometry, text, time, hashing, network and node trees. Pure helpers are called
 * directly, while the tests for files, network and nodes also use the engine held by the instance.
 * xUnit builds a new instance for each test case and disposes it afterwards, so engine state such
 * as reachability, nodes and messages is not carried over in that field.
 */
using System.Numerics;
using System.Reflection;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Core;

public sealed class VToolTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// These names are matched as text, so renaming a helper in VTool compiles but fails the name
    /// test. A helper added for scripts needs its name here and a higher count in that test.
    /// </summary>
    private static readonly string[] ScriptNames =
    [
        "IsWifi", "GetNearestPower2", "CheckPow2", "ResetLocalPlacement", "GetGCD", "FindType", "DestroyNodeChildren",
        "GetWaveRandomNumberInt", "GetWaveRandomNumber", "ParseMinMaxNumber", "IsBetweenWave", "IsContains", "FindShader",
        "StructToBytes", "MakeDword", "LoWord", "HiWord", "FormatToAssetUrl", "MakeLong", "HiInt", "LowInt",
        "HumanizeTimeString", "GetUtcDay", "GetDeltaMinutes", "GetDeltaHours", "GetDeltaDay", "GetDateTimeByUtcMilliseconds",
        "GetDateTimeByUtcSeconds", "GetUtcMilliseconds", "GetUtcSeconds", "HumanizeNumber", "Match", "Format", "FormatArgs",
        "SetLayer", "DFSFindObject", "GetNode", "SetChild", "ResetPlacement", "GetRootPathName", "MD5_Stream", "MD5_File",
        "MD5_bytes", "MD5_16bit", "IntLerp", "ScaleParticleSystem", "SetParticleSystemRenderQueue", "CopyPlacementToTarget",
        "HasWriteAccessToFolder", "SetStaticRecursively", "GetNormalizedAngle", "AdjustCollidersCenterZ", "ToTitleCase",
        "ToSentenceCase", "Probability", "GetSmartNpcPoints", "GetParallelPoints", "LineIntersectionPoint", "IsNumber",
        "GetRelativePositionOfEllipse", "Angle", "NumberFormatTo3", "GetIpAddressFromIpHostEntry", "GetIpAddress",
    ];

    [Fact]
    public void Every_helper_scripts_name_is_a_public_static_method()
    {
        // A name listed twice lowers the distinct count, so a duplicate cannot hide a missing
        // entry.
        Assert.Equal(64, ScriptNames.Distinct().Count());
        // Overloads collapse to one name in the set, so this shows that a name exists but not
        // which parameters it takes.
        var methods = typeof(VTool).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.Name).ToHashSet();
        Assert.All(ScriptNames, n => Assert.Contains(n, methods));
    }

    /// <summary>
    /// A tie goes up: 3 lies midway between 2 and 4 and gives 4, and 6 gives 8. 5 is nearer to 4
    /// than to 8. Zero gives 1, the smallest power, and int.MaxValue stays at 1 &lt;&lt; 30 because
    /// 1 &lt;&lt; 31 does not fit a positive int.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(5, 4)]
    [InlineData(6, 8)]
    [InlineData(1000, 1024)]
    [InlineData(int.MaxValue, 1 << 30)]
    public void Nearest_power_of_two(int n, int expected)
    {
        Assert.Equal(expected, VTool.GetNearestPower2(n));
        Assert.True(VTool.CheckPow2(expected));
    }

    /// <summary>
    /// The result is not negative, and a zero leaves the size of the other number. The size of
    /// int.MinValue is one more than an int can hold, so that row expects int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(-12, 18, 6)]
    [InlineData(7, 0, 7)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MinValue, 0, int.MaxValue)]
    public void Greatest_common_divisor(int a, int b, int expected) => Assert.Equal(expected, VTool.GetGCD(a, b));

    [Fact]
    public void Words_and_halves_round_trip()
    {
        // The low word comes first in the call, so 0x1234 fills the lower 16 bits and 0xABCD the
        // upper ones.
        var d = VTool.MakeDword(0x1234, 0xABCD);
        Assert.Equal(0xABCD1234u, d);
        Assert.Equal((ushort)0x1234, VTool.LoWord(d));
        Assert.Equal((ushort)0xABCD, VTool.HiWord(d));
        // A negative low half is the risky case: if its sign were extended to 64 bits, it would
        // overwrite the 7 in the high half.
        var l = VTool.MakeLong(-1, 7);
        Assert.Equal(-1, VTool.LowInt(l));
        Assert.Equal(7, VTool.HiInt(l));
        // Zero has no bit set, so it passes the common n & (n - 1) test and has to be refused
        // separately.
        Assert.False(VTool.CheckPow2(0));
        Assert.False(VTool.CheckPow2(-8));
        Assert.False(VTool.CheckPow2(6));
    }

    /// <summary>
    /// The factor is held to 0 through 1, so 1.5 gives the end and -1 the start. The result is
    /// rounded rather than cut: from 10 to 0 at 0.25 is 7.5, which gives 8.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.5f, 5)]
    [InlineData(0, 10, 1.5f, 10)]
    [InlineData(10, 0, 0.25f, 8)]
    [InlineData(-5, 5, -1f, -5)]
    public void Integer_lerp(int from, int to, float t, int expected) => Assert.Equal(expected, VTool.IntLerp(from, to, t));

    /// <summary>
    /// Angles wrap into 0 up to but not including 360, so 720 gives 0 and -90 gives 270. NaN
    /// becomes 0 instead of spreading into later sums.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Normalized_angles(float angle, float expected) => Assert.Equal(expected, VTool.GetNormalizedAngle(angle), 3);

    [Fact]
    public void Geometry_angles_ellipses_lines_and_points()
    {
        // Degrees run from the positive X axis towards positive Y, seen from the first point. In
        // the second case the direction is (-1, -1), which is -135 degrees, or 225 once made
        // positive.
        Assert.Equal(90f, VTool.Angle(Vector2.Zero, new Vector2(0, 5)), 3);
        Assert.Equal(225f, VTool.Angle(new Vector2(1, 1), Vector2.Zero), 3);
        // The sizes act as half axes: at 90 degrees the point is (4 cos 90, 2 sin 90), or (0, 2).
        // The comparison allows for float rounding in the cosine.
        var e = VTool.GetRelativePositionOfEllipse(4, 2, 90);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(2f, e.Y, 3);
        // The diagonals of a square of side 2 cross at its middle, while the two horizontal lines
        // that follow never meet and give null.
        Assert.Equal(new Vector2(1, 1), VTool.LineIntersectionPoint(Vector2.Zero, new Vector2(2, 2), new Vector2(0, 2), new Vector2(2, 0)));
        Assert.Null(VTool.LineIntersectionPoint(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, new Vector2(1, 1)));
        // Both ends shift by 2 at right angles to the path, which for a path along positive Z
        // means towards positive X.
        var side = VTool.GetParallelPoints(Vector3.Zero, new Vector3(0, 0, 10), 2);
        Assert.Equal(new Vector3(2, 0, 0), side[0]);
        Assert.Equal(new Vector3(2, 0, 10), side[1]);
        // The three points form a row across the path, centred on it and ordered from negative to
        // positive X. The row stands one unit short of the target, at Z 9 instead of 10.
        var npcs = VTool.GetSmartNpcPoints(Vector3.Zero, new Vector3(0, 0, 10), 3, 1);
        Assert.Equal([new Vector3(-1, 0, 9), new Vector3(0, 0, 9), new Vector3(1, 0, 9)], npcs);
        Assert.Empty(VTool.GetSmartNpcPoints(Vector3.Zero, Vector3.One, 0, 1));
        // Only the two certain chances are tested, because a chance in between would make the
        // result random.
        Assert.True(VTool.Probability(1f));
        Assert.False(VTool.Probability(0f));
    }

    /// <summary>
    /// Either a tilde or a minus separates the ends, and a leading minus is a sign, so "-2-4" reads
    /// as -2 to 4. Reversed ends are swapped, and a single number serves as both ends. Text that
    /// fails to parse, including a NaN end, leaves both outputs at zero.
    /// </summary>
    [Theory]
    [InlineData("3~5", true, 3f, 5f)]
    [InlineData("5~3", true, 3f, 5f)]
    [InlineData("-2-4", true, -2f, 4f)]
    [InlineData("0.5", true, 0.5f, 0.5f)]
    [InlineData("-7", true, -7f, -7f)]
    [InlineData("a~b", false, 0f, 0f)]
    [InlineData("", false, 0f, 0f)]
    [InlineData("1~NaN", false, 0f, 0f)]
    public void Number_ranges(string text, bool ok, float min, float max)
    {
        Assert.Equal(ok, VTool.ParseMinMaxNumber(text, out var a, out var b));
        Assert.Equal((min, max), (a, b));
        if (ok)
        {
            var r = VTool.GetWaveRandomNumber(text);
            // The draw is random, so only its range is checked, and the same value must then count
            // as inside the range that produced it.
            Assert.InRange(r, min, max);
            Assert.True(VTool.IsBetweenWave(text, r));
            // Whole numbers may lie just outside fractional ends: for "0.5" the accepted results
            // are 0 and 1.
            Assert.InRange(VTool.GetWaveRandomNumberInt(text), (int)MathF.Floor(min), (int)MathF.Ceiling(max));
        }
        else
        {
            // Bad text is treated differently by each helper: parsing returns false, drawing
            // throws, and the membership check says no.
            Assert.Throws<ArgumentException>(() => VTool.GetWaveRandomNumber(text));
            Assert.False(VTool.IsBetweenWave(text, 0));
        }
    }

    /// <summary>
    /// The short form keeps one decimal by cutting, so 5.67 billion gives 5.6B and not 5.7B. A zero
    /// decimal is dropped, which makes one million "1M".
    /// </summary>
    [Theory]
    [InlineData(999L, "999", "999")]
    [InlineData(1234L, "1.2K", "1,234")]
    [InlineData(1_000_000L, "1M", "1,000,000")]
    [InlineData(-5_670_000_000L, "-5.6B", "-5,670,000,000")]
    [InlineData(7_800_000_000_000L, "7.8T", "7,800,000,000,000")]
    public void Human_numbers(long n, string human, string grouped)
    {
        Assert.Equal(human, VTool.HumanizeNumber(n));
        Assert.Equal(grouped, VTool.NumberFormatTo3(n));
    }

    /// <summary>
    /// The point is the decimal sign and exponents are accepted. A comma is refused, so "1,5"
    /// cannot be misread as 15.
    /// </summary>
    [Theory]
    [InlineData("1.5", true)]
    [InlineData("-3", true)]
    [InlineData("2e3", true)]
    [InlineData("1,5", false)]
    [InlineData("NaN", false)]
    [InlineData("", false)]
    public void Numbers_in_text(string text, bool expected) => Assert.Equal(expected, VTool.IsNumber(text));

    [Fact]
    public void Struct_bytes_contains_and_number_format()
    {
        // BitConverter follows the byte order of the machine, so the expected bytes are right on
        // either kind.
        Assert.Equal(BitConverter.GetBytes(0x01020304), VTool.StructToBytes(0x01020304));
        Assert.Equal(12, VTool.StructToBytes(new Vector3(1, 2, 3)).Length);
        // A string is a reference, and the pair is a struct that contains one, so neither has
        // plain bytes to copy and both are refused.
        Assert.Throws<ArgumentException>(() => VTool.StructToBytes("text"));
        Assert.Throws<ArgumentException>(() => VTool.StructToBytes(new KeyValuePair<string, int>("a", 1)));
        Assert.True(VTool.IsContains(["a", "b"], "b"));
        Assert.False(VTool.IsContains(["a", "b"], "c"));
        Assert.Equal("1,234.5", VTool.NumberFormatTo3(1234.5));
    }

    /// <summary>
    /// Hours and days appear only when needed. 183845 seconds is 2 days (172800) plus 11045, which
    /// is 3 hours, 4 minutes and 5 seconds. Negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00")]
    [InlineData(65L, "01:05")]
    [InlineData(3723L, "01:02:03")]
    [InlineData(183845L, "2d 03:04:05")]
    [InlineData(-5L, "00:00")]
    public void Durations_read_like_clocks(long seconds, string expected) => Assert.Equal(expected, VTool.HumanizeTimeString(seconds));

    [Fact]
    public void Utc_stamps_days_and_differences()
    {
        // Three days and one hour after the epoch is 01:00 on 4 January, because 1 January is day
        // zero.
        var t = VTool.GetDateTimeByUtcSeconds(86400L * 3 + 3600);
        Assert.Equal(new DateTime(1970, 1, 4, 1, 0, 0, DateTimeKind.Utc), t);
        Assert.Equal(DateTimeKind.Utc, t.Kind);
        Assert.Equal(86400L * 3 + 3600, VTool.GetUtcSeconds(t));
        // The extra 5 milliseconds would be lost if the round trip went through whole seconds.
        Assert.Equal((86400L * 3 + 3600) * 1000 + 5, VTool.GetUtcMilliseconds(VTool.GetDateTimeByUtcMilliseconds((86400L * 3 + 3600) * 1000 + 5)));
        Assert.Equal(3, VTool.GetUtcDay(86400L * 3 + 3600));
        Assert.Equal(90.0, VTool.GetDeltaMinutes(0L, 5400L));
        Assert.Equal(1.5, VTool.GetDeltaHours(t, t.AddMinutes(90)));
        // Days are counted by midnights crossed: these times are only two hours apart but give 1.
        // The next case shows that an earlier second time gives a negative count.
        Assert.Equal(1, VTool.GetDeltaDay(new DateTime(2024, 1, 1, 23, 0, 0, DateTimeKind.Utc), new DateTime(2024, 1, 2, 1, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(-2, VTool.GetDeltaDay(86400L * 5, 86400L * 3));
        // The helper reads the clock first, so its value can only equal or trail the second
        // reading, and two seconds are left for a slow run.
        Assert.InRange(VTool.GetUtcSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 0);
        Assert.Equal(VTool.GetUtcSeconds() / 86400, VTool.GetUtcDay());
        // Assert.Throws wants this exact type, so an ArgumentOutOfRangeException from DateTime
        // would fail the test.
        Assert.Throws<ArgumentException>(() => VTool.GetDateTimeByUtcSeconds(long.MaxValue));
    }

    /// <summary>
    /// Both forms lower the remaining letters, accented ones included. An apostrophe does not begin
    /// a new word, so "d'été" becomes "D'été". A sentence begins at the start and after a full
    /// stop, question mark or exclamation mark.
    /// </summary>
    [Theory]
    [InlineData("hello WORLD", "Hello World", "Hello world")]
    [InlineData("HELLO. how are YOU? fine!", "Hello. How Are You? Fine!", "Hello. How are you? Fine!")]
    [InlineData("", "", "")]
    [InlineData("éCOLE d'été", "École D'été", "École d'été")]
    public void Title_and_sentence_case(string text, string title, string sentence)
    {
        Assert.Equal(title, VTool.ToTitleCase(text));
        Assert.Equal(sentence, VTool.ToSentenceCase(text));
    }

    [Fact]
    public void Formats_and_patterns_fail_with_errors_that_name_them()
    {
        Assert.Equal("2 of 3", VTool.Format("{0} of {1}", 2, 3));
        Assert.Equal("1.5", VTool.Format("{0}", 1.5));
        // The format asks for argument 3 when only argument 0 exists, and the message must quote
        // the format so that a script's mistake can be found.
        Assert.Contains("{0} {3}", Assert.Throws<ArgumentException>(() => VTool.Format("{0} {3}", 1)).Message);
        Assert.Equal("a, 1, null", VTool.FormatArgs("a", 1L, null));
        Assert.Equal("42", VTool.Match("level 42 of 50", @"\d+"));
        Assert.Null(VTool.Match("none", @"\d+"));
        Assert.Contains("Not a valid pattern", Assert.Throws<ArgumentException>(() => VTool.Match("x", "(")).Message);
        // Nested repeats make the engine try a huge number of splits of the 40 letters before it
        // can fail at the exclamation mark. Matching therefore needs a time limit, reported as an
        // ArgumentException.
        Assert.Contains("too long", Assert.Throws<ArgumentException>(() => VTool.Match(new string('a', 40) + "!", "(a+)+$")).Message);
    }

    [Fact]
    public void Md5_of_bytes_text_and_files_in_the_application_folders_only()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VTool.MD5_bytes("abc"u8.ToArray()));
        // The short form is the middle of the full hash: characters 9 to 24 of the 32 shown above.
        Assert.Equal("3cd24fb0d6963f7d", VTool.MD5_16bit("abc"));
        var file = Path.Combine(_t.Engine.App.PersistentDataPath, "f.txt");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VTool.MD5_File(file));
        using (var s = new MemoryStream("abc"u8.ToArray()))
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VTool.MD5_Stream(s));
        }

        // The path is judged before the file is opened, so an outside path gives
        // ArgumentException, while a missing file in an allowed folder gives
        // FileNotFoundException.
        Assert.Throws<ArgumentException>(() => VTool.MD5_File("/etc/hostname"));
        Assert.Throws<FileNotFoundException>(() => VTool.MD5_File(Path.Combine(_t.Engine.App.PersistentDataPath, "missing")));
        // Text that already has a scheme stays as it is. A plain path gets the file scheme, and
        // its space is not escaped.
        Assert.Equal("http://x/y", VTool.FormatToAssetUrl("http://x/y"));
        Assert.Equal("file:///tmp/a b.png", VTool.FormatToAssetUrl("/tmp/a b.png"));
    }

    [Fact]
    public void Network_facts()
    {
        Assert.True(VTool.IsWifi());
        _t.Engine.App.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.False(VTool.IsWifi());
        // The IPv6 address stands first, so taking the first entry without looking at its family
        // would fail. A list with no address gives empty text, not null.
        var entry = new System.Net.IPHostEntry { AddressList = [System.Net.IPAddress.IPv6Loopback, System.Net.IPAddress.Parse("10.1.2.3")] };
        Assert.Equal("10.1.2.3", VTool.GetIpAddressFromIpHostEntry(entry));
        Assert.Equal(string.Empty, VTool.GetIpAddressFromIpHostEntry(new System.Net.IPHostEntry { AddressList = [] }));
        // The address depends on the machine, so only a non-null result can be asked for.
        Assert.NotNull(VTool.GetIpAddress());
    }

    [Fact]
    public void Node_and_placement_helpers()
    {
        var root = new Node("Root");
        var panel = new Node("Panel", root);
        var title = new Node("Title", panel);
        // Without a starting node the path begins with the root's own name, and with one it begins
        // below that node.
        Assert.Same(title, VTool.GetNode("Root/Panel/Title"));
        Assert.Same(title, VTool.GetNode(root, "Panel/Title"));
        Assert.Null(VTool.GetNode(root, "Panel/None"));
        Assert.Equal("Root/Panel/Title", VTool.GetRootPathName(title.Placement));
        Assert.Same(title, VTool.DFSFindObject(root.Placement, "Title"));

        // Moving the root makes local and world positions differ by 10 on X, which lets the checks
        // below tell the two apart.
        root.Placement.LocalPosition = new Vector3(10, 0, 0);
        var item = new Node("Item");
        item.Placement.LocalPosition = new Vector3(5, 5, 5);
        item.Placement.LocalScale = new Vector3(2, 2, 2);
        // Attaching clears the local position, so the item lands on its parent at world X 10. The
        // scale flag keeps the item's own scale of 2.
        VTool.SetChild(item, panel, selfRotation: false, selfScale: true);
        Assert.Same(panel, item.Parent);
        Assert.Equal(Vector3.Zero, item.Placement.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), item.Placement.LocalScale);
        Assert.Equal(new Vector3(10, 0, 0), item.Placement.Position);

        // This reset works in world space and puts the item at the world origin despite its moved
        // root. The local reset that follows brings it back to X 10.
        VTool.ResetPlacement(item.Placement);
        Assert.Equal(Vector3.Zero, item.Placement.Position);
        Assert.Equal(Vector3.One, item.Placement.LocalScale);
        VTool.ResetLocalPlacement(item.Placement);
        Assert.Equal(new Vector3(10, 0, 0), item.Placement.Position);

        var copy = new Node("Copy");
        // The copy has no parent, so copying the local position of zero would miss the item's
        // world position of X 10.
        VTool.CopyPlacementToTarget(item.Placement, copy.Placement);
        Assert.Equal(item.Placement.Position, copy.Placement.Position);

        VTool.SetLayer(root, 5);
        Assert.All(root.DescendantsAndSelf(), n => Assert.Equal(5, n.Layer));

        // The collider sits two levels below the root, so the helper has to search the whole tree
        // and not just the node it is given.
        var collider = title.AddBehaviour<SphereCollider>();
        VTool.AdjustCollidersCenterZ(root, 3f);
        Assert.Equal(3f, collider.Center.Z);

        var renderer = title.AddBehaviour<MeshRenderer>();
        var material = new Material(Shader.Find("Diffuse")!);
        renderer.SharedMaterial = material;
        VTool.SetParticleSystemRenderQueue(root, 3100);
        Assert.Equal(3100, renderer.Materials[0]!.RenderQueue);

        // Scaling twice in a tree without particle systems must leave just one message about it.
        VTool.ScaleParticleSystem(root, 2f);
        VTool.ScaleParticleSystem(root, 2f);
        VTool.SetStaticRecursively(root);
        Assert.Single(_t.Messages, m => m.Text.Contains("no particle systems"));
        Assert.NotNull(VTool.FindShader("Diffuse"));
        Assert.Null(VTool.FindShader("No Such Shader"));

        // The children go last because the checks above use them, and they are counted only after
        // a step has let the engine process the removal.
        VTool.DestroyNodeChildren(root);
        _t.Step();
        Assert.Equal(0, root.ChildCount);
    }
}
