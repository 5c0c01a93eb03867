/*
 * Runs the AppEngine start-up sequence frame by frame on a TestEngine and checks its order, its
 * timing and its log output. The Entry and Module fakes write into one shared Journal, which
 * stamps each line with the current frame number, so comparing the journal checks order and timing
 * together. A test creates its TestEngine first, because the journal reads Engine.Current, then
 * calls AppEngine.New and lets Step advance the coroutines. The last test covers the helper that
 * probes a folder for write access.
 */
using System.Collections;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Core;

public class AppEngineTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// The frame is read when the line is added, so "m1:end@3" means that m1 ended in frame 3.
        /// </summary>
        public void Add(string s) => Lines.Add($"{s}@{Engine.Current.Time.FrameCount}");
    }

    private sealed class Entry(Journal journal, bool instantBefore = true) : IAppEntry
    {
        public IEnumerator OnBeforeInit()
        {
            journal.Add("before");
            if (!instantBefore)
            {
                yield return null;
            }
        }

        public IEnumerator OnGameStart()
        {
            journal.Add("start");
            // The yield makes this an iterator: the journal line is written when the engine first
            // advances it, not when the method is called.
            yield break;
        }
    }

    private sealed class Module(Journal journal, string name, int frames, bool fail = false) : IModuleInitable
    {
        public double InitProgress { get; private set; }

        public IEnumerator Init()
        {
            journal.Add(name + ":begin");
            // Each pass costs one frame. With frames = 2 a module begun in frame 1 ends in frame
            // 3; with 0 it begins and ends in the same frame.
            for (var i = 0; i < frames; i++)
            {
                yield return null;
            }

            if (fail)
            {
                // Thrown after the waits but before the progress and the end line, so a failing
                // module leaves just its begin line.
                throw new InvalidOperationException(name + " failed");
            }

            InitProgress = 1;
            journal.Add(name + ":end");
        }
    }

    [Fact]
    public void Start_up_runs_entry_hooks_and_modules_in_order_after_one_frame()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var engine = AppEngine.New(new Node("Game"), new Entry(j), [new Module(j, "m1", 2), new Module(j, "m2", 0)]);
        // New only schedules the sequence; even the first hook waits for a Step.
        Assert.Empty(j.Lines);
        Assert.Same(engine, AppEngine.EngineInstance);
        t.Step(4);
        // m1 begins in frame 1 and waits two frames. m2 waits for none, so its two lines and the
        // game start all fall into frame 3.
        Assert.Equal(["before@1", "m1:begin@1", "m1:end@3", "m2:begin@3", "m2:end@3", "start@3"], j.Lines);
        Assert.True(engine.IsInited);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Empty_list_and_no_entry_still_finish()
    {
        using var t = new TestEngine();
        var engine = AppEngine.New(new Node("Game"), []);
        t.Step(2);
        Assert.True(engine.IsInited);
        Assert.Null(engine.AppEntry);
    }

    [Fact]
    public void A_failing_module_stops_the_sequence()
    {
        using var t = new TestEngine();
        var j = new Journal();
        var engine = AppEngine.New(new Node("Game"), new Entry(j), [new Module(j, "bad", 1, fail: true), new Module(j, "later", 0)]);
        t.Step(5);
        // The "start" prefix covers the entry's OnGameStart, so neither the next module nor the
        // game start may run after the fault.
        Assert.DoesNotContain(j.Lines, l => l.StartsWith("later") || l.StartsWith("start"));
        Assert.False(engine.IsInited);
        Assert.Contains(t.Messages, m => m.Text.Contains("bad failed"));
    }

    [Fact]
    public void Development_build_dumps_the_environment_and_times_each_module()
    {
        using var t = new TestEngine(app => app.IsDevelopmentBuild = true);
        var j = new Journal();
        AppEngine.New(new Node("Game"), null, [new Module(j, "m1", 1)]);
        // Copied before the first Step, which shows that the dump is written inside New and not by
        // the coroutine.
        var dump = t.Messages.Select(m => m.Text).ToList();
        Assert.Contains(dump, m => m.Contains(new string('=', 84)));
        Assert.Contains(dump, m => m.Contains("Application.persistentDataPath = " + t.Engine.App.PersistentDataPath + " , WritePermission: True"));
        Assert.Contains(dump, m => m.Contains("Application.streamingAssetsPath"));
        t.Step(3);
        // The type is logged by its reflection name, which joins a nested class to its owner with
        // a plus sign.
        Assert.Single(t.Messages, m => m.Text.Contains("Init Module: #Host.Tests.Core.AppEngineTests+Module# Time:"));
        Assert.True(AppEngine.HasRenderWatcher);
    }

    [Fact]
    public void Release_build_logs_nothing_and_shows_no_overlay()
    {
        using var t = new TestEngine();
        var j = new Journal();
        AppEngine.New(new Node("Game"), null, [new Module(j, "m1", 1)]);
        t.Step(3);
        Assert.Empty(t.Messages);
        Assert.False(AppEngine.HasRenderWatcher);
    }

    [Fact]
    public void Misuse_is_reported()
    {
        using var t = new TestEngine();
        Assert.Throws<AssertException>(() => AppEngine.New(null!, []));
        Assert.Contains(t.Errors, e => e.Contains("Assert Failed! "));

        AppEngine.New(new Node("first"), []);
        // Added directly, the behaviour skips New. It is reported as a duplicate, yet it still
        // takes over EngineInstance.
        var stray = new Node("stray").AddBehaviour<AppEngine>();
        Assert.Contains(t.Errors, e => e.Contains("Duplicated Instance Engine!!!"));
        Assert.Same(stray, AppEngine.EngineInstance);
        t.Step();
        // Attached without New: its first frame's assertion fails and is logged.
        Assert.Contains(t.Messages, m => m.Type == LogType.Exception && m.Text.Contains("Assert Failed! "));
    }

    [Fact]
    public void Write_test_is_false_for_a_missing_folder_and_refuses_foreign_folders()
    {
        using var t = new TestEngine();
        var persistent = t.Engine.App.PersistentDataPath;
        Assert.True(VTool.HasWriteAccessToFolder(persistent));
        Assert.False(VTool.HasWriteAccessToFolder(Path.Combine(persistent, "missing")));
        // The probe must leave nothing behind in the folder it tested.
        Assert.Empty(Directory.EnumerateFiles(persistent));

        // Folders outside the application's own are not tried (scripts reach this helper).
        var outside = Directory.CreateTempSubdirectory("outside-").FullName;
        Assert.False(VTool.HasWriteAccessToFolder(outside));
        // This path begins with the persistent folder but climbs out of it again, so comparing the
        // unresolved text by prefix would accept it.
        Assert.False(VTool.HasWriteAccessToFolder(Path.Combine(persistent, "..", "..", Path.GetFileName(outside))));
        Assert.Contains(t.Messages, m => m.Text.Contains("HasWriteAccessToFolder refused"));
        // A non-recursive delete throws on a folder with content, so this line also shows that the
        // refused probes wrote nothing here.
        Directory.Delete(outside);
    }
}
