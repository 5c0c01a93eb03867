using Vortel;

namespace Quillon;

/// <summary>
/// What a recorded session fixes for the scripts so that its replay runs the same: the random
/// seed (Lua's math.random and the host's helpers) and the clock that os.time and os.date read.
/// Host code only: not in the scripts' export list.
/// </summary>
public static class ScriptSession
{
    public static void Seed(int seed)
    {
        SessionRandom.Seed(seed);
        LuaModule.Instance.ENV.DoString(FormattableString.Invariant($"math.randomseed({seed})"), "session");
    }

    /// <summary>The time scripts see, in Unix seconds; null for the real clock.</summary>
    public static void SetClock(long? unixSeconds) => LuaModule.Instance.ENV.ScriptClock = unixSeconds;
}
