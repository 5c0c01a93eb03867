/*
 * Keeps typed values in memory for each engine and mirrors them to a JSON file. The static methods
 * fetch the engine's Store, which reads the file on first use, and work on its dictionary under
 * its Gate lock. A change marks the store dirty and posts one Flush to the engine, so many changes
 * share a write. Flush takes a snapshot under the lock and does the disk work outside it, so
 * readers and setters don't wait for the disk.
 */
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// Player preferences: ints, floats and texts by key, kept in "playerprefs.json" in the per-user
/// folder. Changes are written at the start of the next frame, on <see cref="Save"/> and when the
/// host ends, each time atomically (a new file moved over the old one), so a crash leaves the
/// previous file whole. A damaged or oversized file is logged, kept beside as ".damaged", and the
/// preferences start from their defaults.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    /// <summary>Larger files are refused as damaged: preferences are small.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null is refused so that the dictionary never holds one; Get returns null to mean a missing
    /// key.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>
    /// The stored type must match, with no conversion: after SetFloat("a", 2f), GetInt("a", 5)
    /// returns 5. The other getters follow the same rule.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => Get(key) is int v ? v : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => Get(key) is float v ? v : defaultValue;

    public static string GetString(string key) => GetString(key, string.Empty);

    public static string GetString(string key, string defaultValue) => Get(key) is string v ? v : defaultValue;

    public static bool HasKey(string key)
    {
        var s = Store.Current;
        lock (s.Gate)
        {
            // True for a value of any type, so a getter of another type can still return its
            // default.
            return s.Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        var s = Store.Current;
        lock (s.Gate)
        {
            // Removing a missing key changes nothing and so causes no write.
            if (s.Values.Remove(key))
            {
                s.Changed();
            }
        }
    }

    public static void DeleteAll()
    {
        var s = Store.Current;
        lock (s.Gate)
        {
            s.Values.Clear();
            s.Changed();
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Store.Current.Flush();

    private static object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var s = Store.Current;
        lock (s.Gate)
        {
            return s.Values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var s = Store.Current;
        lock (s.Gate)
        {
            s.Values[key] = value;
            s.Changed();
        }
    }

    // The preferences of one engine, read from its per-user folder on first use.
    private sealed class Store : IDisposable
    {
        /// <summary>
        /// Guards Values and the two flags below. It is public because the outer class locks it
        /// around its own reads and changes.
        /// </summary>
        public readonly object Gate = new();
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        private Engine? _engine;
        private string _path = string.Empty;
        /// <summary>
        /// True while Values holds changes that no successful or running write has taken.
        /// </summary>
        private bool _dirty;
        /// <summary>
        /// True while a Flush is queued with the engine, which keeps a hundred changes in one frame
        /// from posting a hundred.
        /// </summary>
        private bool _flushPosted;

        public static Store Current
        {
            get
            {
                var engine = Engine.Current;
                var store = engine.State<Store>();
                // The first use loads the file inside the lock, so another thread asking at the
                // same time waits for the loaded values instead of seeing an empty store.
                lock (store.Gate)
                {
                    if (store._engine is null)
                    {
                        store._engine = engine;
                        store._path = Path.Combine(engine.App.PersistentDataPath, FileName);
                        store.Read();
                    }
                }

                return store;
            }
        }

        /// <summary>
        /// Callers hold Gate, since both flags are tested and set here.
        /// </summary>
        public void Changed()
        {
            _dirty = true;
            if (!_flushPosted && _engine is not null)
            {
                _flushPosted = true;
                _engine.Post(Flush);
            }
        }

        public void Flush()
        {
            string json;
            lock (Gate)
            {
                // Cleared even when there is nothing to write; otherwise, after a Save has emptied
                // the queue's work, later changes would never post again.
                _flushPosted = false;
                if (!_dirty)
                {
                    return;
                }

                // Cleared before the file is written, so a change made during the write sets it
                // again and is picked up by a later flush.
                _dirty = false;
                json = Write(Values);
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                // The temporary file sits in the same folder, so the move stays on one volume and
                // replaces the old file only once the new text is written.
                var temp = _path + ".tmp";
                File.WriteAllText(temp, json);
                File.Move(temp, _path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (Gate)
                {
                    // The changes count as unsaved again. Nothing is posted here; the next change,
                    // Save or Dispose tries again.
                    _dirty = true;
                }

                _engine?.Log.Write($"Player preferences could not be saved to {_path}: {e.Message}", LogType.Error);
            }
        }

        public void Dispose() => Flush();

        private void Read()
        {
            if (!File.Exists(_path))
            {
                return;
            }

            try
            {
                var info = new FileInfo(_path);
                // Checked before the bytes are read, so an oversized file is not loaded into
                // memory. The throw goes to the handler below, like a parse failure.
                if (info.Length > MaxFileBytes)
                {
                    throw new InvalidDataException($"it is {info.Length} bytes, more than {MaxFileBytes}");
                }

                Parse(File.ReadAllBytes(_path), Values);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException)
            {
                // Parse fills Values as it goes, so a failure at the third entry leaves two
                // behind; they are dropped to start from defaults.
                Values.Clear();
                var kept = _path + ".damaged";
                try
                {
                    // Replaces an earlier ".damaged" file. If the move fails, the reason takes the
                    // place of the path in the log message.
                    File.Move(_path, kept, overwrite: true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    kept = "(not kept: " + moveError.Message + ")";
                }

                _engine!.Log.Write($"Player preferences {_path} are damaged ({e.Message}); starting from defaults, the old file is {kept}", LogType.Error);
            }
        }

        // {"key": {"int": 1}} / {"float": 1.5} / {"string": "text"}
        private static void Parse(byte[] bytes, Dictionary<string, object> into)
        {
            // The format nests two objects deep; anything beyond four levels throws a
            // JsonException and counts as damage.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the top level is not an object");
            }

            // One bad entry rejects the whole file. A repeated key is accepted, and its last value
            // stays.
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"the entry \"{entry.Name}\" is not an object");
                }

                object? value = null;
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    // The property name decides the type. An "int" of 1.5 fails TryGetInt32 and is
                    // rejected, and if an entry holds several valid properties the last one
                    // counts.
                    value = typed.Name switch
                    {
                        "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) => i,
                        "float" when typed.Value.ValueKind == JsonValueKind.Number => (float)typed.Value.GetDouble(),
                        "string" when typed.Value.ValueKind == JsonValueKind.String => typed.Value.GetString()!,
                        _ => throw new InvalidDataException($"the entry \"{entry.Name}\" has a bad value"),
                    };
                }

                into[entry.Name] = value ?? throw new InvalidDataException($"the entry \"{entry.Name}\" has no value");
            }
        }

        private static string Write(Dictionary<string, object> values)
        {
            using var buffer = new MemoryStream();
            // The inner using ends before the buffer is read, because disposing the writer flushes
            // its remaining bytes into the stream.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, value) in values)
                {
                    w.WriteStartObject(key);
                    switch (value)
                    {
                        // The type name is written with the number because 1f and 1 look alike in
                        // JSON, and the getters need the exact type back.
                        case int i:
                            w.WriteNumber("int", i);
                            break;
                        case float f when float.IsFinite(f):
                            w.WriteNumber("float", f);
                            break;
                        // Infinities become the largest or smallest finite float; NaN fails both
                        // comparisons and becomes 0.
                        case float f:
                            // JSON has no infinities; keep the number's text readable anyway.
                            w.WriteNumber("float", f > 0 ? float.MaxValue : f < 0 ? float.MinValue : 0f);
                            break;
                        case string s:
                            w.WriteString("string", s);
                            break;
                    }

                    w.WriteEndObject();
                }

                w.WriteEndObject();
            }

            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
    }
}
