using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// Player preferences: ints, floats and texts by key, kept in "playerprefs.json" in the per-user
/// folder. Changes are written at the start of the next frame, on <see cref="Save"/> and when the
/// host ends, each time atomically (a new file moved over the old one), so a crash leaves the
/// previous file whole. A set that would make the file larger than its cap is refused with an
/// error, so the file saved always reads back. An entry that cannot be read is dropped alone; a
/// file that cannot be read at all starts the preferences from their defaults. Either way the
/// file as found is kept beside as a numbered ".damaged-N" copy that no later start overwrites.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    /// <summary>Larger files are refused as damaged: preferences are small.</summary>
    public const int MaxFileBytes = 1 << 20;

    // The braces of an empty file.
    private const long EmptyBytes = 8;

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
            if (s.Values.Remove(key, out var old))
            {
                s.Bytes -= EntryBytes(key, old);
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
            s.Bytes = EmptyBytes;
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
            var grown = s.Bytes - (s.Values.TryGetValue(key, out var old) ? EntryBytes(key, old) : 0) + EntryBytes(key, value);
            if (grown > MaxFileBytes)
            {
                throw new InvalidOperationException($"PlayerPrefs: setting \"{Shorten(key)}\" would make the preferences {grown} bytes, more than {MaxFileBytes}; refused");
            }

            s.Values[key] = value;
            s.Bytes = grown;
            s.Changed();
        }
    }

    private static string Shorten(string key) => key.Length > 40 ? key[..40] + "..." : key;

    // An upper bound of the bytes an entry takes in the file as written (escapes and indentation included).
    private static long EntryBytes(string key, object value) =>
        32 + JsonEncodedText.Encode(key).EncodedUtf8Bytes.Length + value switch
        {
            string text => JsonEncodedText.Encode(text).EncodedUtf8Bytes.Length,
            _ => 24,
        };

    // The preferences of one engine, read from its per-user folder on first use.
    private sealed class Store : IDisposable
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

        /// <summary>What the file would take at most, as <see cref="EntryBytes"/> counts it.</summary>
        public long Bytes = EmptyBytes;
        private Engine? _engine;
        private string _path = string.Empty;
        private bool _dirty;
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
                _flushPosted = false;
                if (!_dirty)
                {
                    return;
                }

                _dirty = false;
                json = Write(Values);
            }

            try
            {
                // A new file moved over the name: never written through a link planted there.
                UserFolder.WriteAllBytes(_engine!.App.PersistentDataPath, _path, System.Text.Encoding.UTF8.GetBytes(json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (Gate)
                {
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

            var dropped = new List<string>();
            try
            {
                var info = new FileInfo(_path);
                if (info.Length > MaxFileBytes)
                {
                    throw new InvalidDataException($"it is {info.Length} bytes, more than {MaxFileBytes}");
                }

                Parse(File.ReadAllBytes(_path), Values, dropped);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException or ArgumentException)
            {
                Values.Clear();
                _engine!.Log.Write($"Player preferences {_path} are damaged ({e.Message}); starting from defaults, the old file is {KeepCopy()}", LogType.Error);
            }

            if (dropped.Count > 0)
            {
                _engine!.Log.Write($"Player preferences {_path}: {dropped.Count} damaged entries cannot be read and are dropped ({string.Join(", ", dropped.Take(5))}); the others are kept, the old file is {KeepCopy()}", LogType.Error);
            }

            Bytes = EmptyBytes + Values.Sum(v => EntryBytes(v.Key, v.Value));
        }

        // Copies the file as found to the first free ".damaged-N" name, so no later damaged start overwrites an earlier copy.
        private string KeepCopy()
        {
            try
            {
                for (var n = 1; n <= 100; n++)
                {
                    var copy = $"{_path}.damaged-{n}";
                    if (!File.Exists(copy) && new FileInfo(copy).LinkTarget is null)
                    {
                        File.Copy(_path, copy);
                        return copy;
                    }
                }

                return "(not kept: 100 damaged copies are already there)";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "(not kept: " + e.Message + ")";
            }
        }

        // {"key": {"int": 1}} / {"float": 1.5} / {"string": "text"}
        private static void Parse(byte[] bytes, Dictionary<string, object> into, List<string> dropped)
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the top level is not an object");
            }

            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                try
                {
                    into[entry.Name] = Value(entry);
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
                {
                    // One bad entry costs that entry alone.
                    into.Remove(entry.Name);
                    dropped.Add("\"" + Shorten(entry.Name) + "\"");
                }
            }
        }

        private static object Value(JsonProperty entry)
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"the entry \"{entry.Name}\" is not an object");
            }

            object? value = null;
            foreach (var typed in entry.Value.EnumerateObject())
            {
                value = typed.Name switch
                {
                    "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) => i,
                    "float" when typed.Value.ValueKind == JsonValueKind.Number && float.IsFinite((float)typed.Value.GetDouble()) => (float)typed.Value.GetDouble(),
                    "string" when typed.Value.ValueKind == JsonValueKind.String => typed.Value.GetString()!,
                    _ => throw new InvalidDataException($"the entry \"{entry.Name}\" has a bad value"),
                };
            }

            return value ?? throw new InvalidDataException($"the entry \"{entry.Name}\" has no value");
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
