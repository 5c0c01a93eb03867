/*
 * Supplies behaviours for tests to attach to nodes. Recorder turns lifecycle callbacks into tagged
 * lines in Journal, so recorders given the same list show the order of calls across nodes. Linked
 * and Entry hold no logic; their public fields are there for template data to fill.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call into a shared journal.</summary>
public class Recorder : NodeBehaviour
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    public Func<IEnumerator>? RoutineOnStart { get; set; }

    public bool ThrowOnUpdate { get; set; }

    protected override void OnCreate() => Journal.Add($"{Tag}:create");

    protected override void OnStart()
    {
        Journal.Add($"{Tag}:start");
        if (RoutineOnStart is not null)
        {
            StartTask(RoutineOnStart());
        }
    }

    protected override void OnUpdate()
    {
        // In frame 3 the tag "r" gives "r:update3". The line is added before the throw, so a
        // failing update is still recorded.
        Journal.Add($"{Tag}:update{Engine.Time.FrameCount}");
        if (ThrowOnUpdate)
        {
            throw new InvalidOperationException("boom");
        }
    }

    protected override void OnLateUpdate() => Journal.Add($"{Tag}:late{Engine.Time.FrameCount}");

    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}:pause={paused}");

    protected override void OnApplicationFocus(bool focused) => Journal.Add($"{Tag}:focus={focused}");

    protected override void OnApplicationQuit() => Journal.Add($"{Tag}:quit");

    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");
}

public sealed class Linked : NodeBehaviour
{
    public Node? Target;
    public Recorder? Peer;
    public List<Node> Nodes = [];
    public Node? Outside;
    public List<Entry> Entries = [];
}

[Serializable]
public sealed class Entry
{
    public string Key = string.Empty;
    /// <summary>
    /// The declared type does not say that a node is wanted, so the form of the data has to.
    /// </summary>
    public object? Target;
}
