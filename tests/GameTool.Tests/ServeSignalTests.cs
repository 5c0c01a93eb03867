using System.Diagnostics;

namespace GameTool.Tests;

/// <summary>"update serve" runs until it is told to stop: Ctrl+C at a terminal, SIGTERM from a service manager.</summary>
public class ServeSignalTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Serve_stops_on_a_signal(string signal)
    {
        var folder = Directory.CreateTempSubdirectory("serve-signal-").FullName;
        try
        {
            // Through env, so SIGINT reaches the tool even when the test run was started in the
            // background (which leaves SIGINT ignored in every child).
            var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "--default-signal=INT", "dotnet", "exec", typeof(TableCommands).Assembly.Location, "update", "serve", folder, "--port", "0" })
            {
                psi.ArgumentList.Add(arg);
            }

            using var process = Process.Start(psi)!;
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
                string? line;
                while ((line = await process.StandardOutput.ReadLineAsync(timeout.Token)) is not null && !line.StartsWith("update serve:", StringComparison.Ordinal))
                {
                }

                Assert.NotNull(line);
                using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                {
                    await kill.WaitForExitAsync(timeout.Token);
                }

                var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
                await process.WaitForExitAsync(timeout.Token);
                Assert.Equal(0, process.ExitCode);
                Assert.Contains("update serve: stopped", rest, StringComparison.Ordinal);
            }
            finally
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
