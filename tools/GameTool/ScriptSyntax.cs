using System.Text.RegularExpressions;
using Platform.Lua;

namespace GameTool;

/// <summary>
/// Compiles scripts without running them, so a syntax error fails the content build instead of a
/// window silently not opening in the game. Each fault is an MSBuild error line of the file, with
/// Lua's own "chunk:line: message" after it.
/// </summary>
internal static class ScriptSyntax
{
    public static List<string> Check(IEnumerable<(string Path, string Relative)> files)
    {
        var faults = new List<string>();
        using var lua = new LuaHost();
        foreach (var (path, relative) in files)
        {
            try
            {
                lua.Load(File.ReadAllBytes(path), relative).Dispose();
            }
            catch (LuaScriptException e)
            {
                var line = Regex.Match(e.Message, "^" + Regex.Escape(relative) + ":(\\d+):");
                faults.Add($"{path}({(line.Success ? line.Groups[1].Value : "1")}): error LUA: {e.Message}");
            }
        }

        return faults;
    }
}
