using Platform.Engine;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>
/// Runs "Update" and "LateUpdate" of every started Lua behaviour with one call into Lua per
/// frame and kind: a Lua-side list, kept in the engine's order, holds each behaviour's table,
/// userdata, functions and whether it is active and enabled. Each function gets the budget of a
/// call of its own. A function that raises ends the walk; the error is logged for its behaviour
/// and the walk goes on after it in a new call, so one failing behaviour costs the others
/// nothing. Entries added or removed during a walk (a behaviour destroyed or started by another
/// one) are settled after the outermost walk; until then a removed one is skipped and an added
/// one lies past the walk's end.
/// </summary>
internal sealed class LuaBehaviourDispatcher : IDisposable
{
    // Uses no global: scripts may have replaced any of them.
    private const string Source = """
        local mark = ...
        local list, count, walks = {}, 0, 0
        local bases, saved, size = {}, {}, {}

        -- Drops removed entries and puts added ones in order (insertion: the list is nearly sorted).
        local function tidy()
          local j = 0
          for i = 1, count do
            local e = list[i]
            if not e.gone then
              j = j + 1
              local k = j
              while k > 1 and list[k - 1].order > e.order do
                list[k] = list[k - 1]
                k = k - 1
              end
              list[k] = e
            end
          end
          for i = j + 1, count do list[i] = nil end
          count = j
        end

        -- One walk at nesting level `level` from entry `from` to `n` (a resumed walk keeps its end).
        -- mark.n = base + i names the entry being called: a new value per call (a budget of its
        -- own) and, after an error, where the walk stopped. A nested walk puts the outer value back.
        local function walk(kind, level, from, n)
          if n == nil then
            n = count
            size[level] = n
            saved[level] = mark.n
            walks = walks + 1
            bases[level] = walks * 4294967296
          end
          local base = bases[level]
          from = from or 1
          mark.n = base + from - 1
          for i = from, n do
            local e = list[i]
            local f = e[kind]
            if f then
              mark.n = base + i
              f(e.t, e.b)
            end
          end
          mark.n = saved[level]
        end

        -- Where the walk at `level` stopped: the index, the walk's end, the entry's id.
        local function stopped(level)
          local i = mark.n - bases[level]
          local e = list[i]
          return i, size[level], e and e.id
        end

        -- The walked functions stand under the callbacks' names only while the behaviour is on.
        local function set_on(e, on)
          e.on = on
          e.Update = on and e.u or nil
          e.LateUpdate = on and e.l or nil
        end

        local function add(id, order, t, b, update, late, on, later)
          local e = { id = id, order = order, t = t, b = b, u = update, l = late }
          set_on(e, on)
          count = count + 1
          list[count] = e
          if not later then tidy() end
          return e
        end

        local function remove(e, later)
          set_on(e, false)
          e.gone = true
          if not later then tidy() end
        end

        return walk, stopped, add, remove, tidy, set_on
        """;

    private readonly LuaHost _host;
    private readonly LuaFunction _walk;
    private readonly LuaFunction _stopped;
    private readonly LuaFunction _add;
    private readonly LuaFunction _remove;
    private readonly LuaFunction _tidy;
    private readonly LuaFunction _setOn;
    private readonly LuaValue _update;
    private readonly LuaValue _lateUpdate;
    private readonly List<LuaValue> _levels = [];
    private readonly Dictionary<long, LuaBehaviour> _byId = [];
    private long _nextId;
    private int _depth;
    private bool _untidy;

    private LuaBehaviourDispatcher(LuaHost host)
    {
        _host = host;
        var made = host.Load(Source, "=LuaBehaviourDispatcher").Call(host.CallEpoch);
        _walk = (LuaFunction)made[0]!;
        _stopped = (LuaFunction)made[1]!;
        _add = (LuaFunction)made[2]!;
        _remove = (LuaFunction)made[3]!;
        _tidy = (LuaFunction)made[4]!;
        _setOn = (LuaFunction)made[5]!;
        _update = host.Pin("Update");
        _lateUpdate = host.Pin("LateUpdate");
    }

    private static DispatcherState S => HostState.Of<DispatcherState>();

    /// <summary>The dispatcher of the Lua state (a new one when the module's state changed).</summary>
    public static LuaBehaviourDispatcher For(LuaHost host)
    {
        var current = S.Dispatcher;
        if (current is null || current._host != host)
        {
            current = new LuaBehaviourDispatcher(host);
            S.Dispatcher = current;
        }

        return current;
    }

    /// <summary>Puts a started behaviour in the walks; the entry is what <see cref="SetActive"/> and <see cref="Remove"/> take.</summary>
    public (LuaTable Entry, long Id) Add(LuaBehaviour behaviour, long order, LuaTable table, LuaValue self, LuaFunction? update, LuaFunction? lateUpdate, bool active)
    {
        var id = ++_nextId;
        var entry = (LuaTable)_add.Call(id, order, table, self, update, lateUpdate, active, _depth > 0)[0]!;
        _untidy |= _depth > 0;
        _byId[id] = behaviour;
        return (entry, id);
    }

    public void SetActive(LuaTable entry, bool active) => _setOn.Call(entry, active);

    public void Remove(LuaTable entry, long id)
    {
        _byId.Remove(id);
        _remove.Call(entry, _depth > 0);
        _untidy |= _depth > 0;
        entry.Dispose();
    }

    /// <summary>The frame whose Update walk ran last.</summary>
    public int UpdateFrame { get; private set; } = -1;

    public int LateUpdateFrame { get; private set; } = -1;

    /// <summary>Runs the Update walk of the frame (the callers see <see cref="UpdateFrame"/> first).</summary>
    public void RunUpdate(int frame)
    {
        UpdateFrame = frame;
        Walk(_update, "OnUpdate");
    }

    public void RunLateUpdate(int frame)
    {
        LateUpdateFrame = frame;
        Walk(_lateUpdate, "OnLateUpdate");
    }

    public void Dispose()
    {
        foreach (var r in new LuaRef[] { _walk, _stopped, _add, _remove, _tidy, _setOn, _update, _lateUpdate })
        {
            r.Dispose();
        }

        foreach (var level in _levels)
        {
            level.Dispose();
        }
    }

    private void Walk(LuaValue kind, string callback)
    {
        _depth++;
        try
        {
            while (_levels.Count < _depth)
            {
                _levels.Add(_host.Pin((long)(_levels.Count + 1)));
            }

            var level = _levels[_depth - 1];
            try
            {
                _host.Invoke(_walk, kind, level);
            }
            catch (LuaScriptException first)
            {
                Resume(kind, callback, level, first);
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0 && _untidy)
            {
                _untidy = false;
                _tidy.Call();
            }
        }
    }

    // After an error: log it for the behaviour whose function raised, go on after it. A walk that
    // fails before reaching a function (the frame's time spent) ends here for this frame.
    private void Resume(LuaValue kind, string callback, LuaValue level, LuaScriptException error)
    {
        var from = 1L;
        while (true)
        {
            var where = _stopped.Call(level);
            var at = where[0] is long i ? i : 0;
            var end = where[1] is long n ? n : 0;
            if (at < from)
            {
                throw error;
            }

            if (where[2] is long id && _byId.TryGetValue(id, out var behaviour))
            {
                behaviour.ReportScriptError(callback, error);
            }
            else
            {
                // Its behaviour left during the call that failed.
                Engine.Current.Log.Write($"LuaBehaviour.{callback} threw: {error}", LogType.Exception);
            }

            from = at + 1;
            if (from > end)
            {
                return;
            }

            try
            {
                _walk.Call(kind, level, from, end);
                return;
            }
            catch (LuaScriptException next)
            {
                error = next;
            }
        }
    }

    // The dispatcher of one engine.
    private sealed class DispatcherState
    {
        public LuaBehaviourDispatcher? Dispatcher;
    }
}
