namespace Bench;

/// <summary>Runners selectable by name: `dotnet run -c Release --project bench/Bench -- NAME`.</summary>
public static class Suites
{
    public static readonly Dictionary<string, Func<string[], int>> Runners = new(StringComparer.OrdinalIgnoreCase)
    {
        // One line per suite: ["tables"] = TableSuite.Run,
        ["tables"] = TableSuite.Run,
        ["ui"] = UiFrameSuite.Run,
        ["lua"] = Lua.LuaSuite.Run,
        ["lua-limits"] = Lua.LuaLimitsSuite.Run,
        ["resource"] = ResourceSuite.Run,
        ["tweens"] = TweenSuite.Run,
        ["alloc"] = AllocationSuite.Run,
        ["update"] = UpdateSuite.Run,
        ["services"] = ServicesSuite.Run,
        ["boot"] = BootSuite.Run,
        ["scene3d"] = Scene3DSuite.Run,
        ["soak"] = SoakSuite.Run,
    };
}
