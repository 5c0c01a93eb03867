/*
 * Serves setting tables from memory by replacing the static loader hook of SettingModule once the
 * engine exists, so tests fill Files under exact, case-sensitive paths before anything reads them.
 */
using System.Text;
using AppSettings;
using Vortel;

namespace Host.Tests.Settings;

/// <summary>A fresh engine whose table files come from memory, with every read counted.</summary>
public sealed class TableFixture : IDisposable
{
    public TableFixture(string? appConfigs = null)
    {
        Engine = new TestEngine(appConfigs: appConfigs);
        SettingModule.CustomLoadSetting = path =>
        {
            // Recorded before the lookup, so a path missing from Files still counts as a read.
            Reads.Add(path);
            return Files.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : throw new FileNotFoundException(path);
        };
    }

    public TestEngine Engine { get; }

    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Reads { get; } = [];

    public static string Table(string header, string meta, params string[] rows) =>
        string.Join("\n", new[] { header, meta }.Concat(rows)) + "\n";

    public void Dispose()
    {
        Engine.Dispose();
    }
}
