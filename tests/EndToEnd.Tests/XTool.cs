using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Real X input through xdotool (XTEST events, as a user's mouse and keyboard make them).</summary>
public sealed class XTool(string display)
{
    public string Run(params string[] args)
    {
        var tool = XDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (see .ci/run).");
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        }

        return output;
    }

    /// <summary>The window's id and its top-left corner on the screen.</summary>
    public (string Id, int X, int Y) FindWindow(string title)
    {
        var id = Run("search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var shell = Run("getwindowgeometry", "--shell", id);
        int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);
        return (id, Value("X"), Value("Y"));
    }

    public void Click(int screenX, int screenY)
    {
        Run("mousemove", "--sync", screenX.ToString(), screenY.ToString());
        Thread.Sleep(100);
        // Held for a few frames, as a finger or mouse does.
        Run("mousedown", "1");
        Thread.Sleep(120);
        Run("mouseup", "1");
    }

    /// <summary>
    /// Clicks until the game logs <paramref name="pattern"/>: on a loaded machine a window can still
    /// be on its way in when the first click lands.
    /// </summary>
    public System.Text.RegularExpressions.Match ClickUntil(GameProcess game, int screenX, int screenY, string pattern, int attempts = 5) =>
        RepeatUntil(game, pattern, attempts, () => Click(screenX, screenY), $"{attempts} clicks at ({screenX}, {screenY})");

    /// <summary>
    /// Presses a key (held as <see cref="Key"/> holds it) until the game logs one more line matching
    /// <paramref name="pattern"/> than before, and returns that line.
    /// </summary>
    public System.Text.RegularExpressions.Match KeyUntil(GameProcess game, string key, string pattern, int attempts = 5) =>
        RepeatUntil(game, pattern, attempts, () => Key(key), $"{attempts} presses of {key}");

    /// <summary>Presses and releases a mouse button (X numbering: 8 is back) over a point until the game logs one more line matching <paramref name="pattern"/>.</summary>
    public System.Text.RegularExpressions.Match ButtonUntil(GameProcess game, int screenX, int screenY, int button, string pattern, int attempts = 5) =>
        RepeatUntil(game, pattern, attempts, () =>
        {
            Run("mousemove", "--sync", screenX.ToString(), screenY.ToString());
            Thread.Sleep(100);
            Run("mousedown", button.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(120);
            Run("mouseup", button.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, $"{attempts} presses of button {button} at ({screenX}, {screenY})");

    // Does the action, then waits up to 6 s for one more line matching the pattern than before; again up to the attempts.
    private static System.Text.RegularExpressions.Match RepeatUntil(GameProcess game, string pattern, int attempts, Action act, string tried)
    {
        var seen = System.Text.RegularExpressions.Regex.Matches(game.Output, pattern).Count;
        for (var i = 0; i < attempts; i++)
        {
            act();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(6);
            while (DateTime.UtcNow < deadline)
            {
                var matches = System.Text.RegularExpressions.Regex.Matches(game.Output, pattern);
                if (matches.Count > seen)
                {
                    return matches[seen];
                }

                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"no \"{pattern}\" after {tried}");
    }

    /// <summary>
    /// Clicks at a point while the game is stopped, so the press and the release reach it within
    /// one event poll, as a quick tap during a slow frame does.
    /// </summary>
    public void ClickWithinOneFrame(GameProcess game, params (int X, int Y)[] points)
    {
        Run("mousemove", "--sync", points[0].X.ToString(), points[0].Y.ToString());
        Thread.Sleep(150);
        game.Pause();
        try
        {
            foreach (var (px, py) in points)
            {
                Run("mousemove", "--sync", px.ToString(), py.ToString(), "mousedown", "1", "mouseup", "1");
            }
        }
        finally
        {
            game.Resume();
        }
    }

    /// <summary>Press and release at once, quicker than a frame.</summary>
    public void Tap(string key) => Run("key", "--delay", "0", key);

    public void Key(string key)
    {
        Run("keydown", key);
        Thread.Sleep(120);
        Run("keyup", key);
    }
}
