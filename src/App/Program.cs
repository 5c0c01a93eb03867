/*
 * Turns the command line into an AppOptions and hands it to GameRunner.Run, whose result becomes
 * the process's exit code. The options are declared first and gathered in the root command; their
 * validators run before the action, so the action reads only values that passed them. Invoke runs
 * that action, or reports parse errors without starting the game.
 */
using System.CommandLine;
using App;
using Platform.Engine;

StartupTrace.Mark("main");

var dev = new Option<bool>("--dev") { Description = "Development build: environment dump, module timings, the FPS overlay." };
// Null means no limit; 0 still boots the game but leaves the frame loop before its first frame.
var frames = new Option<int?>("--frames") { Description = "Quit after N frames." };
// Written after the frame loop ends; a picture that cannot be written makes the exit code 1.
var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to PATH.", HelpName = "PATH" };
var dataDir = new Option<string?>("--data-dir") { Description = "The per-user data folder (default: $XDG_DATA_HOME/gamehost).", HelpName = "DIR" };
var headless = new Option<bool>("--headless") { Description = "Run without a window or sound: frames of 1/60 s each, paced to real time (--frames 600 runs about ten seconds)." };
var config = new Option<string?>("--config") { Description = "An INI file whose keys go over the game's configuration (for example [Vortel] UpdateUrl).", HelpName = "FILE" };

var size = new Option<string?>("--size") { Description = "Window (or headless screen) size in pixels, WIDTHxHEIGHT (default 540x960).", HelpName = "WxH" };
size.Validators.Add(r =>
{
    // ParseSize gives null for text it refuses, and the action would pass that null on as if
    // --size were absent, silently using 540x960.
    if (r.Tokens.Count == 1 && AppOptions.ParseSize(r.Tokens[0].Value) is null)
    {
        r.AddError($"--size wants WIDTHxHEIGHT with each side from {AppOptions.MinSide} to {AppOptions.MaxSide}, e.g. 720x1280; got '{r.Tokens[0].Value}'.");
    }
});

var noBrowser = new Option<bool>("--no-browser") { Description = "Show where links would go instead of opening the system browser." };
var scene = new Option<string?>("--scene") { Description = "Show one scene of the content (e.g. Scenes/Sample3D.scene) instead of starting the game.", HelpName = "PATH" };

var root = new RootCommand("The game: a Lua-scripted stage game in a desktop window.")
{
    dev, frames, screenshot, dataDir, headless, config, scene, size, noBrowser,
};
frames.Validators.Add(r =>
{
    // A value that is not a number is already reported by the parser; reading it here would throw.
    if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out var n) && n < 0)
    {
        r.AddError("--frames must be 0 or more.");
    }
});
root.SetAction(parse =>
{
    StartupTrace.Mark("options parsed");
    return GameRunner.Run(new AppOptions(
        parse.GetValue(dev),
        parse.GetValue(frames),
        parse.GetValue(screenshot),
        parse.GetValue(dataDir),
        parse.GetValue(headless))
    {
        ConfigFile = parse.GetValue(config),
        Scene = parse.GetValue(scene),
        Size = parse.GetValue(size) is { } s ? AppOptions.ParseSize(s) : null,
        NoBrowser = parse.GetValue(noBrowser),
    });
});

// Blocks until the game quits, so the code is held while the exit is marked.
var exit = root.Parse(args).Invoke();
StartupTrace.Mark("exit");
return exit;
