/*
 * Builds the "update" command with its three steps, which are meant to be used in order: keygen
 * makes the key pair, build signs an update set with the private key, and serve offers a folder
 * over HTTP. The steps share no state in memory; they are linked by the files they leave on disk.
 * Keygen and build do their work inside Run, which turns expected exceptions into one error line
 * and exit code 1. Serve handles its own errors, because it blocks until a signal arrives and must
 * then shut the server down.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using GameTool.Update;
using Vortel;

namespace GameTool;

/// <summary>"update keygen|build|serve": signed content updates and a local server to try them.</summary>
internal static class UpdateCommands
{
    /// <summary>
    /// The description of keygen's --out option repeats both file names as plain text, so a rename
    /// has to be made there too.
    /// </summary>
    public const string PrivateKeyFile = "update-private.pem";
    public const string PublicKeyFile = "update-public.txt";

    public static Command Create()
    {
        var update = new Command("update", "Content updates: a signing key pair, an update set built from two content roots, a local server.");
        update.Subcommands.Add(KeygenCommand());
        update.Subcommands.Add(BuildCommand());
        update.Subcommands.Add(ServeCommand());
        return update;
    }

    private static Command KeygenCommand()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder that receives update-private.pem and update-public.txt.", DefaultValueFactory = _ => new DirectoryInfo(".") };
        var command = new Command("keygen", "Makes an ECDSA P-256 key pair: the private key signs updates (keep it out of the game and of version control), the public key goes into AppConfigs as [Vortel] UpdatePublicKey.") { output };
        command.SetAction(parse => Run(() =>
        {
            var dir = parse.GetValue(output)!.FullName;
            Directory.CreateDirectory(dir);
            var privatePath = Path.Combine(dir, PrivateKeyFile);
            // Tested before a key is made, so that the user gets an explanation. Run catches the
            // IOException and returns 1, with both existing key files untouched.
            if (File.Exists(privatePath))
            {
                throw new IOException($"{privatePath} exists; a new key would orphan every update signed with it. Remove it first to replace it.");
            }

            // CreateNew makes the open fail if the private key file has appeared since the test
            // above, so an existing key is not overwritten.
            var (privatePem, publicKey) = UpdateSignature.CreateKeyPair();
            // Readable by its owner only.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows, hence the test. Elsewhere the mode applies
            // from the moment the file is created, so there is no interval with wider rights, as
            // there would be if they were changed afterwards.
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            // The writer is disposed before the stream, which flushes the key text into the file
            // before it closes.
            using (var stream = new FileStream(privatePath, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(privatePem);
            }

            // Unlike the private key, this file is replaced if it exists, so that it matches the
            // new pair.
            File.WriteAllText(Path.Combine(dir, PublicKeyFile), publicKey + "\n");
            Console.WriteLine($"update keygen: private key {privatePath}");
            Console.WriteLine("Put this line in section [Vortel] of content/Resources/AppConfigs.txt:");
            Console.WriteLine($"UpdatePublicKey = {publicKey}");
        }));
        return command;
    }

    private static Command BuildCommand()
    {
        var oldRoot = new Argument<DirectoryInfo>("old-root") { Description = "The built in-app root the players have (StreamingAssets of the released build)." };
        var newRoot = new Argument<DirectoryInfo>("new-root") { Description = "The built in-app root of the new content." };
        var output = new Option<DirectoryInfo>("--out") { Description = "Update folder: receives manifest.json and files/<sha256>; publish it as it is.", Required = true };
        var version = new Option<string>("--version") { Description = "Content version of the new root (dotted numbers, newer than what players have).", Required = true };
        var key = new Option<FileInfo>("--key") { Description = "The private key (PEM) from 'update keygen'.", Required = true };
        var noProgress = new Option<bool>("--no-progress") { Description = "No progress line on standard error." };
        var command = new Command("build", "Compares two built content roots by hash and writes the changed and new files with a signed version manifest.")
        {
            oldRoot, newRoot, output, version, key, noProgress,
        };
        command.SetAction(parse => Run(() =>
        {
            var keyFile = parse.GetValue(key)!;
            // FileNotFoundException is an IOException, so Run reports this as one line with exit
            // code 1, before the builder is set up.
            if (!keyFile.Exists)
            {
                throw new FileNotFoundException($"{keyFile.FullName}: no such key file.");
            }

            // The progress display rewrites one line with a carriage return, which only works on a
            // terminal; in a redirected log it would pile up, so redirection turns it off too.
            var quiet = parse.GetValue(noProgress) || Console.IsErrorRedirected;
            // Progress cuts each name to 70 characters and pads it to 70. A name of 10 characters
            // after one of 90 thus gets 60 spaces, which wipe out the rest of the longer name.
            var builder = new UpdateSetBuilder
            {
                OldRoot = parse.GetValue(oldRoot)!.FullName,
                NewRoot = parse.GetValue(newRoot)!.FullName,
                OutDir = parse.GetValue(output)!.FullName,
                Version = parse.GetValue(version)!,
                PrivateKeyPem = File.ReadAllText(keyFile.FullName),
                Progress = quiet ? null : (done, total, name) => Console.Error.Write($"\r[{done}/{total}] {(name.Length > 70 ? name[..70] : name),-70}"),
            };
            var result = builder.Build();
            if (!quiet)
            {
                // Progress leaves the cursor on its own line; this ends that line before the
                // warnings and the result are printed.
                Console.Error.WriteLine();
            }

            // Files missing from the new root are only warned about, on standard error; the exit
            // code stays 0.
            foreach (var gone in result.Removed)
            {
                Console.Error.WriteLine($"warning: {gone} is gone from the new root; an update cannot remove in-app files, so players keep the in-app copy.");
            }

            Console.WriteLine($"update build: version {result.Manifest.Version}: {result.Manifest.Files.Count} changed or new files ({result.Manifest.TotalBytes} bytes), {result.Unchanged} unchanged -> {builder.OutDir}");
        }));
        return command;
    }

    private static Command ServeCommand()
    {
        var folder = new Argument<DirectoryInfo>("dir") { Description = "Folder to serve (an update folder from 'update build')." };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0: any free port).", DefaultValueFactory = _ => 8080 };
        var quiet = new Option<bool>("--quiet") { Description = "Do not log each request." };
        var command = new Command("serve", "Serves a folder over HTTP on this machine (ranges and ETags included) until Ctrl+C; set [Vortel] UpdateUrl to the printed address.") { folder, port, quiet };
        command.SetAction(parse =>
        {
            try
            {
                // Null makes the server run without its logging step. The cast selects the string
                // overload of Console.WriteLine, which has many.
                var log = parse.GetValue(quiet) ? null : (Action<string>)Console.WriteLine;
                // GetAwaiter().GetResult() rethrows the original exception, where Wait() or Result
                // would wrap it in an AggregateException that the filter below does not match.
                // With port 0, the address printed next holds the port that was really assigned.
                var server = UpdateServer.StartAsync(parse.GetValue(folder)!.FullName, parse.GetValue(port), requestLog: log).GetAwaiter().GetResult();
                Console.WriteLine($"update serve: {parse.GetValue(folder)!.FullName} at {server.BaseUrl} (Ctrl+C stops)");
                // Declared before the two registrations because using variables are disposed in
                // reverse order: the handlers are removed before the event they set goes away.
                using var stop = new ManualResetEventSlim();
                // Ctrl+C and a service manager's SIGTERM both end the serving and close the socket.
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
                // Blocks this thread while the server answers requests on others; the server is
                // stopped only after Stop has set the event.
                stop.Wait();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Console.WriteLine("update serve: stopped");
                return 0;

                void Stop(PosixSignalContext context)
                {
                    // Cancels the default handling of the signal, which would end the process
                    // before the server is disposed and the last message is printed.
                    context.Cancel = true;
                    stop.Set();
                }
            }
            catch (Exception e) when (e is IOException or DirectoryNotFoundException or System.Net.Sockets.SocketException)
            {
                // Reached, for example, when the folder does not exist or the port is already in
                // use. Exceptions outside the filter pass through to the caller.
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command;
    }

    /// <summary>
    /// Runs the body of a command and gives its exit code: 0 when it returns, 1 when it throws one
    /// of the listed types. Other exceptions pass through, so a new kind of expected failure has to
    /// be added to the filter.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or UpdateException or System.Security.Cryptography.CryptographicException)
        {
            // Shows only the message, so the text of a thrown exception must make sense to the
            // user by itself.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
