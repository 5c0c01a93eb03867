namespace EndToEnd.Tests;

/// <summary>What the game does with options and folders it cannot use: a plain message, never a crash.</summary>
[Collection(DisplayCollection.Name)]
public class BadInputTests(XDisplay display)
{
    private static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("Cannot parse argument 'abc'", "--frames", "abc")]
    [InlineData("--frames must be 0 or more.", "--frames", "-3")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "720")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "12x5")]
    public void Bad_options_are_refused_with_a_message(string message, params string[] args)
    {
        using var game = new GameProcess(display.Display, args);
        Assert.True(game.WaitForExit(Minute), game.Output);
        Assert.Equal(1, game.ExitCode);
        Assert.Contains(message, game.Output);
        Assert.DoesNotContain("Unhandled exception", game.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_and_the_game_still_starts()
    {
        // A plain file where the folder should be: no one, root included, can make the folder.
        var blocker = Path.Combine(Path.GetTempPath(), $"e2e-not-a-folder-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "x");
        try
        {
            // No frame limit: the first window opens when its background load is done, however long that takes.
            using (var game = GameProcess.WithDataDir(display.Display, blocker, "--headless", "--dev"))
            {
                game.WaitForLine("Upgrade: opened with android", Minute);
                Assert.Contains("Cannot create the per-user data folder " + blocker, game.Output);
                Assert.Contains("Application.persistentDataPath = " + blocker + " , WritePermission: False", game.Output);
                Assert.DoesNotContain("Unhandled exception", game.Output);
                Assert.False(game.HasExited, game.Output);
            }

            // The last picture cannot be written there either: said so, and the run is not a success.
            var shot = Path.Combine(blocker, "shot.png");
            using var shooter = GameProcess.WithDataDir(display.Display, blocker, "--headless", "--frames", "2", "--screenshot", shot);
            Assert.True(shooter.WaitForExit(Minute), shooter.Output);
            Assert.Contains("Cannot write the screenshot " + shot, shooter.Output);
            Assert.DoesNotContain("Screenshot written", shooter.Output);
            Assert.DoesNotContain("Unhandled exception", shooter.Output);
            Assert.Equal(1, shooter.ExitCode);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
