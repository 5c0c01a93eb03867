using System.Collections.Concurrent;
using GameTool.Update;
using Host.Tests;
using Microsoft.AspNetCore.Http;
using Vortel;

namespace Update.Tests;

/// <summary>
/// A headless engine whose per-user folder receives updates, two or more content roots to build
/// updates from, the tool's update builder and its server (with a hook for faults), and a client.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    private UpdateServer? _server;

    public UpdateRig()
    {
        Engine = new TestEngine(appConfigs: "[Quillon.Lua]\nLuaPath = Lua\n");
        (PrivateKey, PublicKey) = UpdateSignature.CreateKeyPair();
        Published = Directory.CreateDirectory(Path.Combine(Engine.Root, "published")).FullName;
    }

    public TestEngine Engine { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    /// <summary>The folder the server publishes (manifest.json and files/).</summary>
    public string Published { get; }

    public string DataRoot => Engine.Engine.App.PersistentDataPath;

    /// <summary>Requests the server saw: "GET /files/... bytes=10- -> 206".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Paths asked for, recorded before the server answers (so complete once the client has its answers).</summary>
    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>Runs before the server answers; set by a test to stand for a broken server.</summary>
    public Func<HttpContext, RequestDelegate, Task>? Fault { get; set; }

    public Uri Url => _server!.BaseUrl;

    /// <summary>A content root with the given files.</summary>
    public string Root(string name, Dictionary<string, string> files)
    {
        var root = Path.Combine(Engine.Root, "roots", name);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        return root;
    }

    public UpdateSetBuilder.Result Publish(string oldRoot, string newRoot, string version, string? privateKey = null) => new UpdateSetBuilder
    {
        OldRoot = oldRoot,
        NewRoot = newRoot,
        OutDir = Published,
        Version = version,
        PrivateKeyPem = privateKey ?? PrivateKey,
    }.Build();

    public void StartServer() =>
        _server = UpdateServer.StartAsync(
            Published,
            0,
            (context, next) =>
            {
                Asked.Enqueue(context.Request.Method + " " + context.Request.Path);
                return Fault is { } fault ? fault(context, next) : next(context);
            },
            line => Requests.Enqueue(line)).GetAwaiter().GetResult();

    public UpdateClient Client(Func<UpdateSettings, UpdateSettings>? change = null)
    {
        var settings = new UpdateSettings { Url = Url.ToString(), PublicKey = PublicKey, ContentVersion = "1", Timeout = TimeSpan.FromSeconds(5) };
        return new UpdateClient(change?.Invoke(settings) ?? settings, DataRoot);
    }

    /// <summary>Checks and waits for the background work, on the calling thread (the Lua state's).</summary>
    public static UpdateClient Check(UpdateClient client)
    {
        client.Check();
        Assert.True(client.Work.Wait(TimeSpan.FromSeconds(30)), "the update check did not end");
        return client;
    }

    /// <summary>The files the per-user folder holds outside the installer's own folder.</summary>
    public Dictionary<string, string> Installed() =>
        Directory.Exists(DataRoot)
            ? Directory.EnumerateFiles(DataRoot, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(DataRoot, f).Replace('\\', '/'))
                .Where(p => !p.StartsWith(UpdatePath.StateFolder + "/", StringComparison.Ordinal))
                .ToDictionary(p => p, p => File.ReadAllText(Path.Combine(DataRoot, p)))
            : [];

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();

        Engine.Dispose();
    }
}
