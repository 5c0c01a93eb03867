/*
 * Builds node trees from JSON, either as a template, as the live nodes of a scene, or as an inert
 * scene for checking. A Builder serves one load in two passes: BuildNode creates nodes and
 * behaviour instances depth first, then Finish fills the fields and attaches the behaviours. The
 * split lets a field refer to a node or behaviour that comes later in the document. Errors in a
 * node's own values abort the load with InvalidDataException, whereas an unknown behaviour or an
 * unsuitable field value is logged and skipped. AssetConversions supplies a last resort when a
 * referenced asset is not of the field's type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// Node trees written as JSON: name, active, tag, layer, position, rotation (Euler degrees), scale,
/// rect (anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition), behaviours (type and field values)
/// and children. A field value {"$node": "A/B"} names a node of the same tree by its path from the
/// root ("" is the root; in a scene the path starts with a root's name), with "$behaviour" naming a
/// behaviour type on it; {"$bundle": ..., "$asset": ..., "$sprite": ...} names an asset of a loaded
/// bundle. A template is built outside every scene with inert behaviours; instantiating it copies the tree.
/// </summary>
public static class NodeTemplates
{
    public const string TypeName = "NodeTemplate";

    /// <summary>
    /// The serializer skips public fields unless told otherwise, and the data types read here may
    /// keep their values in fields.
    /// </summary>
    private static readonly JsonSerializerOptions FieldJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>Builds a template tree (not in any scene, behaviours inert).</summary>
    public static Node LoadTemplate(byte[] json, string where, Engine engine) => Shader.JsonKinds(where, () => LoadTemplateCore(json, where, engine));

    /// <summary>Builds the live top-level nodes of a scene into the given scene.</summary>
    public static IReadOnlyList<Node> BuildScene(byte[] json, string where, Engine engine, Scene scene) => Shader.JsonKinds(where, () => BuildSceneCore(json, where, engine, scene));

    /// <summary>
    /// Builds a scene's top-level nodes outside every scene with inert behaviours: what a build-time
    /// check reads, without running the game's behaviours (which would load scripts and tables).
    /// </summary>
    public static IReadOnlyList<Node> LoadSceneInert(byte[] json, string where, Engine engine) => Shader.JsonKinds(where, () =>
    {
        using var doc = Shader.Parse(json, where);
        var builder = new Builder(engine, where, template: false, inert: true);
        // ToList makes the nodes now. Left lazy, the sequence would build them only when Finish
        // looks up a root, and again on each further pass.
        var roots = SceneRoots(doc.RootElement).Select(e => builder.BuildNode(e, null)).ToList();
        builder.Finish(roots);
        return (IReadOnlyList<Node>)roots;
    });

    /// <summary>
    /// Accepts three shapes: an array of nodes, an object with a "roots" array, or a single node
    /// object, which becomes the only root.
    /// </summary>
    private static JsonElement[] SceneRoots(JsonElement root) => root.ValueKind == JsonValueKind.Array
        ? root.EnumerateArray().ToArray()
        : root.TryGetProperty("roots", out var r) ? r.EnumerateArray().ToArray() : [root];

    private static Node LoadTemplateCore(byte[] json, string where, Engine engine)
    {
        using var doc = Shader.Parse(json, where);
        // The template flag makes the builder inert and also makes node references relative to the
        // single root.
        var builder = new Builder(engine, where, template: true);
        var root = builder.BuildNode(doc.RootElement, null);
        builder.Finish([root]);
        return root;
    }

    private static IReadOnlyList<Node> BuildSceneCore(byte[] json, string where, Engine engine, Scene scene)
    {
        using var doc = Shader.Parse(json, where);
        var rootsJson = SceneRoots(doc.RootElement);
        var builder = new Builder(engine, where, template: false);
        var previous = engine.ActiveScene;
        // The builder is not given the scene; the engine's active scene is the only way it reaches
        // the nodes and behaviours made below. It must therefore stay set through Finish, where
        // live behaviours are attached.
        engine.ActiveScene = scene;
        try
        {
            var roots = rootsJson.Select(e => builder.BuildNode(e, null)).ToList();
            builder.Finish(roots);
            return roots;
        }
        finally
        {
            // Runs after a failure too. If the earlier scene is no longer loaded by now, it is not
            // made active again.
            if (previous.IsLoaded)
            {
                engine.ActiveScene = previous;
            }
        }
    }

    /// <summary>
    /// Holds the state of a single load. BuildNode must have run for each root before Finish is
    /// called, and Finish is called once.
    /// </summary>
    private sealed class Builder(Engine engine, string where, bool template, bool inert = false)
    {
        // Built outside every scene, behaviours attached without their callbacks.
        private readonly bool _inert = template || inert;

        /// <summary>
        /// Waiting behaviours in tree order: a node's own come before those of its children. They
        /// are not attached to their nodes until the end of Finish, so lookups before then have to
        /// search this list.
        /// </summary>
        private readonly List<(Node Node, NodeBehaviour Behaviour, JsonElement? Fields, string Path)> _behaviours = [];
        /// <summary>
        /// Path of each built node from its root, the root's name included; children extend it, and
        /// messages use it to say where an error is.
        /// </summary>
        private readonly Dictionary<Node, string> _paths = [];
        /// <summary>
        /// Empty until Finish sets it; ResolveNodeRef depends on it, so references cannot be
        /// resolved during the first pass.
        /// </summary>
        private IReadOnlyList<Node> _roots = [];
        /// <summary>
        /// Counts over the whole document, so several roots share one limit.
        /// </summary>
        private int _nodeCount;

        public Node BuildNode(JsonElement e, Node? parent)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{where}: a node must be a JSON object, found {e.ValueKind}");
            }

            // Every node costs a few kilobytes: a small file of empty nodes must not fill the memory.
            if (++_nodeCount > ReadLimits.MaxTemplateNodes)
            {
                throw new InvalidDataException($"{where}: more than {ReadLimits.MaxTemplateNodes} nodes");
            }

            var parentPath = parent is null ? string.Empty : _paths[parent] + "/";
            // Passed by reference and updated before each value is read, so the handler below can
            // name the one that failed: a layer of 1.5 is reported as field 'layer'.
            var field = "name";
            try
            {
                // Children are built inside this call. Their errors are already
                // InvalidDataException, which the filter below does not match, so the message
                // keeps the path of the innermost node.
                return BuildNodeFields(e, parent, parentPath, ref field);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // A value of the wrong JSON kind (a float for an integer, a string for a flag, ...).
                var name = e.TryGetProperty("name", out var nn) && nn.ValueKind == JsonValueKind.String ? nn.GetString() : "?";
                throw new InvalidDataException($"{where}: node '{parentPath}{name}': field '{field}': {ex.Message}", ex);
            }
        }

        private Node BuildNodeFields(JsonElement e, Node? parent, string parentPath, ref string field)
        {
            // A missing or null name becomes "Node"; a name that is not a string throws.
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Node" : "Node";
            var node = new Node(name, parent, _inert);
            var path = parentPath + name;
            // Must be recorded before the children are built, since BuildNode looks up the
            // parent's path here.
            _paths[node] = path;
            field = "active";
            if (e.TryGetProperty("active", out var active))
            {
                node.SetActive(active.GetBoolean());
            }

            field = "tag";
            if (e.TryGetProperty("tag", out var tag))
            {
                // A null tag leaves the one the node started with.
                node.Tag = tag.GetString() ?? node.Tag;
            }

            field = "layer";
            if (e.TryGetProperty("layer", out var layer))
            {
                node.Layer = layer.GetInt32();
            }

            field = "position";
            if (e.TryGetProperty("position", out var pos))
            {
                node.Placement.LocalPosition = Vec3(pos, path);
            }

            field = "rotation";
            if (e.TryGetProperty("rotation", out var rot))
            {
                node.Placement.LocalEulerAngles = Vec3(rot, path);
            }

            field = "scale";
            if (e.TryGetProperty("scale", out var scale))
            {
                node.Placement.LocalScale = Vec3(scale, path);
            }

            field = "rect";
            if (e.TryGetProperty("rect", out var rect))
            {
                // The node's Rect is touched only when the JSON has a "rect".
                ReadRect(node.Rect, rect, path);
            }

            field = "behaviours";
            if (e.TryGetProperty("behaviours", out var behaviours))
            {
                foreach (var b in behaviours.EnumerateArray())
                {
                    var typeName = b.TryGetProperty("type", out var t) ? t.GetString() : null;
                    var type = typeName is null ? null : BehaviourTypes.Resolve(typeName);
                    // Covers a missing type as well as an unknown one. The node itself and its
                    // other behaviours are still built.
                    if (type is null)
                    {
                        engine.Log.LogError($"[NodeTemplate] {where}: node '{path}' names the unknown behaviour type '{typeName}'; it is left out");
                        continue;
                    }

                    NodeBehaviour behaviour;
                    try
                    {
                        // The true argument admits a parameterless constructor that is not public.
                        // The constructor runs here even in an inert build.
                        behaviour = (NodeBehaviour)Activator.CreateInstance(type, true)!;
                    }
                    catch (Exception ex)
                    {
                        engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': behaviour '{typeName}' cannot be created: {ex.Message}");
                        continue;
                    }

                    // Only an explicit false is applied; true or no entry leaves the value the
                    // behaviour was constructed with.
                    if (b.TryGetProperty("enabled", out var enabled) && !enabled.GetBoolean())
                    {
                        behaviour.Enabled = false;
                    }

                    // Only queued here, because its fields may name nodes further down the
                    // document. The clone is independent of the JsonDocument that the caller
                    // disposes.
                    _behaviours.Add((node, behaviour, b.TryGetProperty("fields", out var f) ? f.Clone() : null, path));
                }
            }

            field = "children";
            if (e.TryGetProperty("children", out var children))
            {
                foreach (var c in children.EnumerateArray())
                {
                    BuildNode(c, node);
                }
            }

            return node;
        }

        /// <summary>Sets the fields once every node and behaviour exists, then attaches in tree order.</summary>
        public void Finish(IReadOnlyList<Node> roots)
        {
            // Set before the fields are read, because node references start from these roots.
            _roots = roots;
            foreach (var (node, behaviour, fields, path) in _behaviours)
            {
                // A "fields" value that is not an object is passed over without a message.
                if (fields is { ValueKind: JsonValueKind.Object } obj)
                {
                    foreach (var field in obj.EnumerateObject())
                    {
                        SetMember(behaviour, field.Name, field.Value, path);
                    }
                }
            }

            // Fields are complete for the whole tree by now, so a behaviour's callbacks do not
            // meet half-filled neighbours. Live behaviours are handed over in a single call; inert
            // ones are added one by one without callbacks.
            if (!_inert)
            {
                Node.AttachAll([.. _behaviours.Select(b => (b.Node, b.Behaviour))]);
                return;
            }

            foreach (var (node, behaviour, _, _) in _behaviours)
            {
                node.AddInertBehaviour(behaviour);
            }
        }

        /// <summary>
        /// A failure costs only this field, which keeps its earlier value; the rest of the tree
        /// goes on. That includes a wrong count of numbers, which aborts the load when it occurs in
        /// a node's own position or rect.
        /// </summary>
        private void SetMember(NodeBehaviour target, string name, JsonElement value, string path)
        {
            var (type, setter) = FindMember(target.GetType(), name);
            if (type is null || setter is null)
            {
                engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': {target.GetType().Name} has no field '{name}'");
                return;
            }

            try
            {
                // A reference that cannot be resolved has already been logged and comes back as
                // null, and that null is written over the member's default.
                setter(target, Convert(value, type, path));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': field '{name}' of {target.GetType().Name} cannot take {value.GetRawText()}: {ex.Message}");
            }
        }

        /// <summary>
        /// Searches the whole class chain for the exact name before trying again without regard to
        /// case, so an exact match in a base class beats a near match in the derived one. Within a
        /// class fields come before properties. The walk stops short of NodeBehaviour, so members
        /// declared there cannot be set from JSON.
        /// </summary>
        private static (Type? Type, Action<object, object?>? Setter) FindMember(Type type, string name)
        {
            // DeclaredOnly goes with the walk over the base types: private members of a base class
            // are not listed through the derived type.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
            {
                for (var t = type; t is not null && t != typeof(NodeBehaviour); t = t.BaseType)
                {
                    var field = t.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, comparison) && !f.IsInitOnly);
                    if (field is not null)
                    {
                        return (field.FieldType, field.SetValue);
                    }

                    // Accepts a setter that is not public, but no indexers, since a value alone
                    // cannot be assigned to them.
                    var prop = t.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, comparison) && p.SetMethod is not null && p.GetIndexParameters().Length == 0);
                    if (prop is not null)
                    {
                        return (prop.PropertyType, prop.SetValue);
                    }
                }
            }

            return (null, null);
        }

        /// <summary>
        /// Turns a JSON value into an instance of the member's type, calling itself for elements
        /// and nested members. The order of the tests matters: references come first so that they
        /// work for any target type, and special types come before the general cases that would
        /// also match them. A value that does not fit throws, and SetMember logs it.
        /// </summary>
        private object? Convert(JsonElement v, Type type, string path)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (v.ValueKind == JsonValueKind.Null)
            {
                // Null gives 0 for an int, but null for a nullable int or a class.
                return type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;
            }

            type = underlying ?? type;
            // Only an array is read as bindings; any other value for an event type goes on through
            // the tests below.
            if (v.ValueKind == JsonValueKind.Array && IsWidgetEvent(type))
            {
                return BindEvent(v, type, path);
            }

            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$node", out var nodePath))
            {
                return ResolveNodeRef(nodePath.GetString() ?? string.Empty, v, type, path);
            }

            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var asset))
            {
                return ResolveAsset(v, asset.GetString() ?? string.Empty, type, path);
            }

            if (type == typeof(string))
            {
                // A value that is not a string is kept as its JSON text, so 5 becomes "5" and true
                // becomes "true".
                return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            }

            if (type.IsEnum)
            {
                // A number is taken without checking that the enum defines it; names match
                // regardless of case.
                return v.ValueKind == JsonValueKind.Number
                    ? Enum.ToObject(type, v.GetInt64())
                    : Enum.Parse(type, v.GetString() ?? string.Empty, true);
            }

            // Must come before the primitive test, because bool is a primitive too and GetDouble
            // would throw for it.
            if (type == typeof(bool))
            {
                return v.GetBoolean();
            }

            if (type.IsPrimitive || type == typeof(decimal))
            {
                // Conversion from double to an integer type rounds halves to the even neighbour,
                // so 2.5 gives 2 and 3.5 gives 4. A number outside the type's range, such as 300
                // for a byte, throws.
                return System.Convert.ChangeType(v.GetDouble(), type, System.Globalization.CultureInfo.InvariantCulture);
            }

            if (type == typeof(Vector2))
            {
                var f = Floats(v, 2, path);
                return new Vector2(f[0], f[1]);
            }

            if (type == typeof(Vector3))
            {
                return Vec3(v, path);
            }

            if (type == typeof(Vector4))
            {
                var f = Floats(v, 4, path);
                return new Vector4(f[0], f[1], f[2], f[3]);
            }

            if (type == typeof(Quaternion))
            {
                // The four numbers are x, y, z and w, unlike a node's "rotation", which takes
                // three angles.
                var f = Floats(v, 4, path);
                return new Quaternion(f[0], f[1], f[2], f[3]);
            }

            if (type.IsArray && v.ValueKind == JsonValueKind.Array)
            {
                var elementType = type.GetElementType()!;
                var items = v.EnumerateArray().ToArray();
                var array = Array.CreateInstance(elementType, items.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    // Elements go through the same conversion, so an array may hold node or asset
                    // references. If one element throws, the array is never assigned.
                    array.SetValue(Convert(items[i], elementType, path), i);
                }

                return array;
            }

            // Only List itself is matched here; other collection types end up at the serializer
            // below.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
            {
                var elementType = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in v.EnumerateArray())
                {
                    list.Add(Convert(item, elementType, path));
                }

                return list;
            }

            // Comes after the vectors and Quaternion, which also have a constructor with four
            // floats but need an exact count. A null result means the value is not in a colour
            // form, and the later cases get their turn.
            if (type.IsValueType && ColorLike(v, type) is { } color)
            {
                return color;
            }

            // Plain data classes are filled field by field, so references inside them resolve too.
            if (v.ValueKind == JsonValueKind.Object && type.IsClass && type != typeof(object) && !type.IsAbstract
                && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(IEnumerable).IsAssignableFrom(type))
            {
                var instance = Activator.CreateInstance(type)!;
                foreach (var member in v.EnumerateObject())
                {
                    var (memberType, setter) = FindDataMember(type, member.Name);
                    // An unknown name costs only that entry, but a value that throws drops the
                    // whole object, because the error passes up to SetMember.
                    if (memberType is null || setter is null)
                    {
                        engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': {type.Name} has no field '{member.Name}'");
                        continue;
                    }

                    setter(instance, Convert(member.Value, memberType, path));
                }

                return instance;
            }

            // Whatever is left, such as structs written as objects, goes to the serializer, which
            // knows nothing of "$node" or "$asset".
            return JsonSerializer.Deserialize(v.GetRawText(), type, FieldJson);
        }

        /// <summary>
        /// Unlike FindMember this sees public members only, including inherited ones, and ignores
        /// case from the start.
        /// </summary>
        private static (Type? Type, Action<object, object?>? Setter) FindDataMember(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var field = type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) && !f.IsInitOnly);
            if (field is not null)
            {
                return (field.FieldType, field.SetValue);
            }

            var prop = type.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) && p.SetMethod is not null);
            return prop is null ? (null, null) : (prop.PropertyType, prop.SetValue);
        }

        // Colour-like value types: an array of 3 or 4 numbers, or "#RRGGBB" / "#RRGGBBAA", through a 4-float constructor.
        private static object? ColorLike(JsonElement v, Type type)
        {
            // The constructor's signature is the only sign of a colour, so such a type needs no
            // registration here.
            var ctor = type.GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)]);
            if (ctor is null)
            {
                return null;
            }

            float[]? rgba = null;
            if (v.ValueKind == JsonValueKind.Array)
            {
                // Three numbers get an alpha of 1; any count other than 3 or 4 leaves rgba null
                // and is not treated as a colour.
                var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                rgba = f.Length switch
                {
                    3 => [f[0], f[1], f[2], 1f],
                    4 => f,
                    _ => null,
                };
            }
            else if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('#') && s.Length is 7 or 9)
            {
                // "#FF8000" gives the bytes 255, 128 and 0, so about (1, 0.502, 0) with alpha 1; a
                // fourth byte sets the alpha. Characters that are not hex digits throw.
                var hex = System.Convert.FromHexString(s[1..]);
                rgba = [hex[0] / 255f, hex[1] / 255f, hex[2] / 255f, hex.Length > 3 ? hex[3] / 255f : 1f];
            }

            return rgba is null ? null : ctor.Invoke([rgba[0], rgba[1], rgba[2], rgba[3]]);
        }

        private static bool IsWidgetEvent(Type type) =>
            type == typeof(UI.UIEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UI.UIEvent<>));

        // [{"$node": "path", "$behaviour": "Type", "$method": "Name"}, …]: calls bound to a widget event.
        private object BindEvent(JsonElement v, Type type, string path)
        {
            // Starts from a new event, so the bindings in the JSON replace those the behaviour's
            // constructor may have set up. A binding that fails is logged and left out while the
            // others stay.
            var evt = Activator.CreateInstance(type)!;
            var add = type.GetMethod(nameof(UI.UIEvent.AddPersistentCall))!;
            // The bound method has to fit the event's type arguments: a UIEvent of float looks for
            // a method taking one float, a plain UIEvent for one without parameters.
            Type[] args = type.IsGenericType ? type.GetGenericArguments() : [];
            foreach (var item in v.EnumerateArray())
            {
                var method = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("$method", out var m) ? m.GetString() : null;
                if (method is null || !item.TryGetProperty("$node", out var nodePath))
                {
                    engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': an event binding needs \"$node\" and \"$method\": {item.GetRawText()}");
                    continue;
                }

                // ResolveNodeRef has logged the reason already. Without "$behaviour" any behaviour
                // will do, so the first one on the node is taken.
                if (ResolveNodeRef(nodePath.GetString() ?? string.Empty, item, typeof(NodeBehaviour), path) is not NodeBehaviour target)
                {
                    continue;
                }

                // Checked while loading, so the message can name the node in the JSON that holds
                // the bad binding.
                if (UI.PersistentCall.Find(target.GetType(), method, args) is null)
                {
                    engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': {target.GetType().Name} has no public method {method}({string.Join(", ", args.Select(a => a.Name))}) to bind");
                    continue;
                }

                add.Invoke(evt, [new UI.PersistentCall(target, method)]);
            }

            return evt;
        }

        /// <summary>
        /// Finds the node first and then picks what the member's type asks for: the node, its
        /// placement, or a behaviour on it. Each failure is logged and gives null.
        /// </summary>
        private object? ResolveNodeRef(string refPath, JsonElement v, Type type, string path)
        {
            Node? target = null;
            if (_roots.Count == 1 && template)
            {
                // In a template the path leaves out the root's name, so "A/B" is looked up below
                // the root and an empty path is the root itself.
                target = refPath.Length == 0 ? _roots[0] : _roots[0].Find(refPath);
            }
            else
            {
                // In a scene the first part selects the root: "Canvas/Panel/Title" finds the root
                // Canvas and then "Panel/Title" below it. Among roots of the same name the first
                // wins.
                var parts = refPath.Split('/', 2);
                var root = _roots.FirstOrDefault(r => r.Name == parts[0]);
                target = root is null ? null : parts.Length == 1 ? root : root.Find(parts[1]);
            }

            if (target is null)
            {
                engine.Log.LogError($"[NodeTemplate] {where}: node '{path}' refers to the missing node '{refPath}'");
                return null;
            }

            // A member of type object gets the node itself, even if "$behaviour" is given.
            if (type == typeof(Node) || type == typeof(object))
            {
                return target;
            }

            if (type == typeof(Placement))
            {
                return target.Placement;
            }

            if (type == typeof(RectPlacement))
            {
                return target.Rect;
            }

            var wanted = type;
            if (v.TryGetProperty("$behaviour", out var b) && b.GetString() is { } bName)
            {
                // An unknown behaviour name falls back to the member's own type. A behaviour that
                // is found but does not fit the member makes the assignment throw, which SetMember
                // logs.
                wanted = BehaviourTypes.Resolve(bName) ?? type;
            }

            // The waiting list is searched first because the JSON's behaviours are not attached
            // yet; the node's own list covers any it already has. The first match in tree order is
            // taken.
            var found = _behaviours.FirstOrDefault(x => x.Node == target && wanted.IsInstanceOfType(x.Behaviour)).Behaviour
                ?? target.Behaviours.FirstOrDefault(wanted.IsInstanceOfType);
            if (found is null)
            {
                engine.Log.LogError($"[NodeTemplate] {where}: node '{path}' refers to a {wanted.Name} on '{refPath}', which has none");
            }

            return found;
        }

        /// <summary>
        /// The bundle must be loaded before the tree is built, since this only looks among the
        /// loaded ones. A missing bundle, asset or sprite is logged and gives null.
        /// </summary>
        private object? ResolveAsset(JsonElement v, string assetName, Type type, string path)
        {
            var bundleName = v.TryGetProperty("$bundle", out var b) ? b.GetString() : null;
            var bundle = bundleName is null ? null : engine.Bundles.Find(bundleName);
            if (bundle is null)
            {
                engine.Log.LogError($"[NodeTemplate] {where}: node '{path}' refers to asset '{assetName}' of bundle '{bundleName}', which is not loaded");
                return null;
            }

            var spriteName = v.TryGetProperty("$sprite", out var s) ? s.GetString() : null;
            var obj = bundle.LoadAsset(assetName);
            if (obj is not null && spriteName is not null)
            {
                // GetSprite is found by name and signature, so any asset class with such a method
                // works; one without it gives null and is reported below.
                obj = obj.GetType().GetMethod("GetSprite", [typeof(string)])?.Invoke(obj, [spriteName]);
            }

            if (obj is not null && !type.IsInstanceOfType(obj))
            {
                // Tried only when the asset does not already fit the member, so a registered
                // converter cannot replace a matching asset.
                obj = AssetConversions.TryConvert(obj, type);
            }

            if (obj is null)
            {
                engine.Log.LogError($"[NodeTemplate] {where}: node '{path}': asset '{assetName}'{(spriteName is null ? string.Empty : ":" + spriteName)} of bundle '{bundleName}' is missing or not a {type.Name}");
            }

            return obj;
        }

        private Vector3 Vec3(JsonElement v, string path)
        {
            var f = Floats(v, 3, path);
            return new Vector3(f[0], f[1], f[2]);
        }

        /// <summary>
        /// Anything but an array counts as zero numbers and gets the same error as a wrong count.
        /// An element that is not a number throws from GetSingle instead.
        /// </summary>
        private float[] Floats(JsonElement v, int count, string path)
        {
            var f = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [];
            if (f.Length != count)
            {
                throw new InvalidDataException($"{where}: node '{path}': expected {count} numbers, found {v.GetRawText()}");
            }

            return f;
        }

        /// <summary>
        /// Only the keys present are written, so a partial "rect" keeps the other values of the
        /// placement. Each value needs exactly two numbers.
        /// </summary>
        private void ReadRect(RectPlacement rect, JsonElement e, string path)
        {
            Vector2 V2(JsonElement x)
            {
                var f = Floats(x, 2, path);
                return new Vector2(f[0], f[1]);
            }

            if (e.TryGetProperty("anchorMin", out var a))
            {
                rect.AnchorMin = V2(a);
            }

            if (e.TryGetProperty("anchorMax", out var b))
            {
                rect.AnchorMax = V2(b);
            }

            if (e.TryGetProperty("pivot", out var p))
            {
                rect.Pivot = V2(p);
            }

            if (e.TryGetProperty("sizeDelta", out var s))
            {
                rect.SizeDelta = V2(s);
            }

            if (e.TryGetProperty("anchoredPosition", out var ap))
            {
                rect.AnchoredPosition = V2(ap);
            }
        }
    }
}

/// <summary>
/// Conversions between asset kinds that code above the engine (or graphics types) may register,
/// e.g. a texture used where a sprite is wanted.
/// </summary>
public static class AssetConversions
{
    /// <summary>
    /// Shared by the whole process and guarded by locking the list itself; entries stay in the
    /// order they were registered.
    /// </summary>
    private static readonly List<Func<object, Type, object?>> Converters = [];

    public static void Register(Func<object, Type, object?> converter)
    {
        lock (Converters)
        {
            Converters.Add(converter);
        }
    }

    /// <summary>
    /// Asks the converters in the order of registration and returns the first result that really is
    /// of the wanted type, or null. A converter that does not handle the pair should return null.
    /// </summary>
    public static object? TryConvert(object obj, Type type)
    {
        Func<object, Type, object?>[] all;
        lock (Converters)
        {
            // Works on a copy so that converters run outside the lock; one may then register
            // another without disturbing this loop.
            all = Converters.ToArray();
        }

        foreach (var c in all)
        {
            if (c(obj, type) is { } result && type.IsInstanceOfType(result))
            {
                return result;
            }
        }

        return null;
    }
}
