using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// Mouse, wheel and key events from GLFW's callbacks, each posted to the engine's input as it
/// happens. Raylib itself keeps only the state at the end of each event poll, so a press and
/// release within one poll (a quick click, a touchpad tap, a click during a slow frame) leave no
/// trace there. The callbacks are chained: Raylib's own still run first, so its state stays whole.
/// </summary>
internal static unsafe class GlfwInput
{
    private static readonly string[] Names =
    [
        "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCursorEnterCallback",
    ];

    private static readonly Dictionary<int, KeyCode> Keys = RaylibKeys.Map.ToDictionary(m => (int)m.Raylib, m => m.Key);

    private static InputState? _input;
    private static nint _window;
    private static nint _prevButton, _prevCursor, _prevScroll, _prevKey, _prevEnter;
    private static Vector2 _cursor;

    /// <summary>
    /// Installs the callbacks on the open window and sends its events to <paramref name="input"/>.
    /// False (with the reason) when this Raylib build does not let them be reached.
    /// </summary>
    public static bool Install(InputState input, out string why)
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var anchor)
            || !NativeLibrary.TryGetExport(library, "EndDrawing", out var check))
        {
            why = "Raylib's exports cannot be looked up";
            return false;
        }

        var found = ElfSymbols.Find(anchor, "InitWindow", check, "EndDrawing", Names, out why);
        if (found is null)
        {
            return false;
        }

        var window = ((delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"])();
        if (window == 0)
        {
            why = "no current GLFW window";
            return false;
        }

        _input = input;
        _window = window;
        _cursor = Raylib.GetMousePosition();
        _prevButton = Set(found["glfwSetMouseButtonCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _prevCursor = Set(found["glfwSetCursorPosCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        _prevScroll = Set(found["glfwSetScrollCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        _prevKey = Set(found["glfwSetKeyCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _prevEnter = Set(found["glfwSetCursorEnterCallback"], (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnEnter);
        return true;
    }

    /// <summary>Stops posting (the window is about to close); Raylib's callbacks go on.</summary>
    public static void Detach() => _input = null;

    private static nint Set(nint setter, nint callback) => ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setter)(_window, callback);

    private static bool Pointer => _input is { PointerOverridden: false };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_prevButton != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_prevButton)(window, button, action, mods);
        }

        const int release = 0, press = 1;
        try
        {
            if (Pointer && action is press or release)
            {
                _input!.Post(InputEvent.Button(button, action == press, _input.FromTop(_cursor)));
            }
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        if (_prevCursor != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_prevCursor)(window, x, y);
        }

        try
        {
            _cursor = new Vector2((float)x, (float)y);
            if (Pointer)
            {
                _input!.SetMousePosition(_input.FromTop(_cursor));
            }
        }
        catch
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_prevScroll != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_prevScroll)(window, x, y);
        }

        try
        {
            if (Pointer)
            {
                _input!.AddScroll(new Vector2((float)x, (float)y));
            }
        }
        catch
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_prevKey != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_prevKey)(window, key, scancode, action, mods);
        }

        const int release = 0, press = 1;
        try
        {
            // Held keys repeat (action 2): still one press.
            if (_input is not null && action is press or release && Keys.TryGetValue(key, out var code))
            {
                _input.SetKey(code, action == press);
            }
        }
        catch
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEnter(nint window, int entered)
    {
        if (_prevEnter != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, void>)_prevEnter)(window, entered);
        }

        try
        {
            if (Pointer)
            {
                _input!.SetMousePresent(entered != 0);
            }
        }
        catch
        {
        }
    }
}
