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

    public AssetBundleManifest(IDictionary<string, BundleInfo> bundles)
    {
        Name = ObjectName;
        _bundles = new Dictionary<string, BundleInfo>(bundles, StringComparer.OrdinalIgnoreCase);
        Cycles = FindCycles();
    }

    /// <summary>Entry of one bundle.</summary>
    public sealed class BundleInfo
    {
        [JsonPropertyName("hash")]
        public string Hash { get; set; } = string.Empty;

        [JsonPropertyName("dependencies")]
        public List<string> Dependencies { get; set; } = [];
    }

    private sealed class FileModel
    {
        [JsonPropertyName("bundles")]
        public SortedDictionary<string, BundleInfo> Bundles { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>Groups of bundles that depend on each other, each in a stable order; empty when there are none.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles { get; }

    public string[] GetAllAssetBundles() => _bundles.Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Contains(string bundleName) => _bundles.ContainsKey(bundleName);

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

        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        var own = _component.GetValueOrDefault(bundleName, -1);
        Visit(bundleName);
        var array = result.ToArray();
        _allDeps[bundleName] = array;
        return array;

        void Visit(string name)
        {
            foreach (var dep in GetDirectDependencies(name))
            {
                if (!seen.Add(dep))
                {
                    continue;
                }

                // A partner on the same cycle is not waited for, but what it needs still is.
                Visit(dep);
                if (own < 0 || _component.GetValueOrDefault(dep, -2) != own)
                {
                    result.Add(dep);
                }
            }
        }
    }

    public static AssetBundleManifest FromJson(byte[] json, string where, EngineLog? log = null)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<FileModel>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: the dependency table is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }

        if (model?.Bundles is null)
        {
            throw new InvalidDataException($"{where}: the dependency table is empty");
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

        return JsonSerializer.SerializeToUtf8Bytes(model, AssetBundleIndex.Json);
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
                var deps = GetDirectDependencies(node);
                if (child < deps.Length)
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

                var selfLoop = members.Count == 1 && GetDirectDependencies(node).Contains(node, StringComparer.OrdinalIgnoreCase);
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
