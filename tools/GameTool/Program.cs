using System.CommandLine;
using GameTool;

var root = new RootCommand("Content tool of the game host: bundles, scripts and tables.");
// Each command group lives in its own file and adds itself here.
foreach (var command in Commands.All())
{
    root.Subcommands.Add(command);
}

return root.Parse(args).Invoke();
