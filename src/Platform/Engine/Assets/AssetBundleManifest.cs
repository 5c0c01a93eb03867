using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Engine;

/// <summary>
/// The dependency table of a set of bundles, stored as the object "AssetBundleManifest" of the manifest
/// archive: each bundle's direct dependencies and content hash. "All dependencies" is the transitive
/// closure without the bundle itself. Cycles are found when the table is read: bundles on one cycle
/// are left out of each other's closure (they cannot wait for each other) and <see cref="Cycles"/>
/// lists them so the reader can report it.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string TypeName = "AssetBundleManifest";
    public const string ObjectName = "AssetBundleManifest";

    private readonly Dictionary<string, BundleInfo> _bundles;
    private readonly Dictionary<string, int> _component = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _allDeps = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _loadDeps = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[]?[] _cycleLoadDeps;

    public AssetBundleManifest(IDictionary<string, BundleInfo> bundles)
    {
        Name = ObjectName;
        _bundles = new Dictionary<string, BundleInfo>(bundles.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, info) in bundles)
        {
            // A damaged table may hold nulls; they name nothing.
            _bundles.Add(name, new BundleInfo
            {
                Hash = info?.Hash ?? string.Empty,
                Dependencies = info?.Dependencies?.Where(d => d is not null).ToList() ?? [],
            });
        }

        Cycles = FindCycles();
        _cycleLoadDeps = new string[Cycles.Count][];
    }

    /// <summary>Entry of one bundle.</summary>
    public sealed class BundleInfo
    {
        [JsonPropertyName("hash")]
        public string Hash { get; set; } = string.Empty;

        [JsonPropertyName("dependencies")]
        public List<string> Dependencies { get; set; } = [];
    }

    internal sealed class FileModel
    {
        [JsonPropertyName("bundles")]
        public SortedDictionary<string, BundleInfo> Bundles { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>Groups of bundles that depend on each other, each in a stable order; empty when there are none.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles { get; }

    public string[] GetAllAssetBundles() => _bundles.Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Contains(string bundleName) => _bundles.ContainsKey(bundleName);

    /// <summary>Longest chain of dependencies a sane table has; a game's run a handful deep.</summary>
    public const int MaxDependencyDepth = 64;

    /// <summary>
    /// What makes the table unusable as a whole, or null: a dependency on a bundle the table does
    /// not list, or a chain of dependencies deeper than <paramref name="maxDepth"/> (loading along
    /// it fails or takes minutes, one error per missing link). Cycles are not a fault here.
    /// </summary>
    public string? FindFault(int maxDepth = MaxDependencyDepth)
    {
        foreach (var (name, info) in _bundles)
        {
            foreach (var dep in info.Dependencies)
            {
                if (dep is null || !_bundles.ContainsKey(dep))
                {
                    return $"the bundle '{name}' depends on '{dep}', which the table does not list";
                }
            }
        }

        // Longest chain by an iterative walk; an edge back into the walk (a cycle) adds nothing.
        var depth = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var onPath = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var start in _bundles.Keys)
        {
            if (depth.ContainsKey(start))
            {
                continue;
            }

            var work = new Stack<(string Node, int Child)>();
            work.Push((start, 0));
            onPath.Add(start);
            while (work.Count > 0)
            {
                var (node, child) = work.Pop();
                var deps = Direct(node);
                if (child < deps.Count)
                {
                    work.Push((node, child + 1));
                    var dep = deps[child];
                    if (!depth.ContainsKey(dep) && onPath.Add(dep))
                    {
                        work.Push((dep, 0));
                    }

                    continue;
                }

                var d = 1;
                foreach (var dep in deps)
                {
                    if (depth.TryGetValue(dep, out var below))
                    {
                        d = Math.Max(d, below + 1);
                    }
                }

                if (d > maxDepth)
                {
                    return $"its dependency chains run more than {maxDepth} bundles deep (at '{node}')";
                }

                depth[node] = d;
                onPath.Remove(node);
            }
        }

        return null;
    }

    public string[] GetDirectDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var info) ? info.Dependencies.ToArray() : [];

    public string GetAssetBundleHash(string bundleName) => _bundles.TryGetValue(bundleName, out var info) ? info.Hash : string.Empty;

    /// <summary>Every bundle this one needs, deepest first, without itself and without the bundles of its own cycle (their needs are kept).</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (_allDeps.TryGetValue(bundleName, out var cached))
        {
            return cached;
        }

        // Depth first with an explicit stack (a chain of 100k bundles must not exhaust the thread's
        // stack): each bundle is entered once, so one call costs at most the size of the table.
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        var own = _component.GetValueOrDefault(bundleName, -1);
        var stack = new Stack<(string Name, List<string> Deps, int Next)>();
        stack.Push((bundleName, Direct(bundleName), 0));
        while (stack.Count > 0)
        {
            var (name, deps, next) = stack.Pop();
            if (next < deps.Count)
            {
                stack.Push((name, deps, next + 1));
                var dep = deps[next];
                if (seen.Add(dep))
                {
                    stack.Push((dep, Direct(dep), 0));
                }

                continue;
            }

            // A partner on the same cycle is not waited for, but what it needs still is.
            if (stack.Count > 0 && (own < 0 || _component.GetValueOrDefault(name, -2) != own))
            {
                result.Add(name);
            }
        }

        var array = result.ToArray();
        _allDeps[bundleName] = array;
        return array;
    }

    /// <summary>
    /// The bundles a loader of this bundle holds and waits for, lower case: its direct dependencies,
    /// every member of a cycle standing for the cycle, and for a bundle on a cycle what the whole
    /// cycle needs outside itself. Holding these, and each of them its own, loads exactly
    /// <see cref="GetAllDependencies"/> with one reference per edge instead of one per bundle of the
    /// closure. These edges never form a cycle. Computed once per bundle (once per cycle).
    /// </summary>
    public string[] GetLoadDependencies(string bundleName)
    {
        if (_loadDeps.TryGetValue(bundleName, out var cached))
        {
            return cached;
        }

        var own = _component.GetValueOrDefault(bundleName, -1);
        if (own >= 0 && _cycleLoadDeps[own] is { } shared)
        {
            _loadDeps[bundleName] = shared;
            return shared;
        }

        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var member in own < 0 ? [bundleName] : Cycles[own])
        {
            foreach (var dep in Direct(member))
            {
                var comp = _component.GetValueOrDefault(dep, -1);
                if (own >= 0 && comp == own)
                {
                    continue;
                }

                foreach (var held in comp < 0 ? [dep] : Cycles[comp])
                {
                    if (seen.Add(held))
                    {
                        result.Add(held.ToLowerInvariant());
                    }
                }
            }
        }

        var array = result.ToArray();
        if (own >= 0)
        {
            _cycleLoadDeps[own] = array;
        }

        _loadDeps[bundleName] = array;
        return array;
    }

    private List<string> Direct(string bundleName) => _bundles.TryGetValue(bundleName, out var info) ? info.Dependencies : [];

    public static AssetBundleManifest FromJson(byte[] json, string where, EngineLog? log = null)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize(json, ManifestJsonContext.Default.FileModel);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: the dependency table is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }

        if (model?.Bundles is null)
        {
            throw new InvalidDataException($"{where}: the dependency table is empty");
        }

        // Bundle names are compared without letter case: two entries differing only in case are one bundle listed twice.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in model.Bundles.Keys)
        {
            if (!names.Add(name))
            {
                throw new InvalidDataException($"{where}: the bundle '{name}' is listed twice");
            }
        }

        return new AssetBundleManifest(model.Bundles);
    }

    public byte[] ToJson()
    {
        var model = new FileModel();
        foreach (var (name, info) in _bundles)
        {
            model.Bundles[name] = info;
        }

        return JsonSerializer.SerializeToUtf8Bytes(model, ManifestJsonContext.Default.FileModel);
    }

    // Tarjan's strongly connected components, iterative so deep chains do not exhaust the stack.
    private List<IReadOnlyList<string>> FindCycles()
    {
        var cycles = new List<IReadOnlyList<string>>();
        var index = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var low = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var onStack = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var stack = new Stack<string>();
        var next = 0;
        foreach (var start in _bundles.Keys.Order(StringComparer.Ordinal))
        {
            if (index.ContainsKey(start))
            {
                continue;
            }

            var work = new Stack<(string Node, int Child)>();
            work.Push((start, 0));
            index[start] = low[start] = next++;
            stack.Push(start);
            onStack.Add(start);
            while (work.Count > 0)
            {
                var (node, child) = work.Pop();
                var deps = Direct(node);
                if (child < deps.Count)
                {
                    work.Push((node, child + 1));
                    var dep = deps[child];
                    if (!index.ContainsKey(dep))
                    {
                        index[dep] = low[dep] = next++;
                        stack.Push(dep);
                        onStack.Add(dep);
                        work.Push((dep, 0));
                    }
                    else if (onStack.Contains(dep))
                    {
                        low[node] = Math.Min(low[node], index[dep]);
                    }

                    continue;
                }

                if (work.Count > 0)
                {
                    var parent = work.Peek().Node;
                    low[parent] = Math.Min(low[parent], low[node]);
                }

                if (low[node] != index[node])
                {
                    continue;
                }

                var members = new List<string>();
                string m;
                do
                {
                    m = stack.Pop();
                    onStack.Remove(m);
                    members.Add(m);
                }
                while (!string.Equals(m, node, StringComparison.OrdinalIgnoreCase));

                var selfLoop = members.Count == 1 && Direct(node).Contains(node, StringComparer.OrdinalIgnoreCase);
                if (members.Count > 1 || selfLoop)
                {
                    members.Sort(StringComparer.Ordinal);
                    foreach (var member in members)
                    {
                        _component[member] = cycles.Count;
                    }

                    cycles.Add(members);
                }
            }
        }

        return cycles;
    }
}

// Generated at build time: the first read of the table at start-up does not pay for reflection.
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AssetBundleManifest.FileModel))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;
