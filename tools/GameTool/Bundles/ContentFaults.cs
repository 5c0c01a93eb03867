namespace GameTool.Bundles;

/// <summary>
/// Problems found in content files, each already a line "file(line): error CODE: message" that
/// MSBuild shows as an error; the build stops after reporting all of them.
/// </summary>
internal sealed class ContentFaults(IReadOnlyList<string> lines)
    : IOException($"{lines.Count} problem(s) in the content; the build fails")
{
    public IReadOnlyList<string> Lines { get; } = lines;
}
