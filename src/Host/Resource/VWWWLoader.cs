/*
 * Queues web requests and runs them as engine tasks. Init pushes the loader on a stack and starts
 * the monitor task CheckLoadingQueue if none is running. The monitor pops loaders while there is
 * room and starts CoLoad on each, which sends the request, waits for it and ends in OnFinish with
 * the request or null. The stack, the monitor and the running count live in a ModuleState shared
 * by the loaders of one engine. CoLoad raises and lowers the count, and the monitor relies on it
 * to keep the limit.
 */
using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Reads a URL through the engine's web request. At most 15 requests run at once; further ones wait
/// on a stack and the newest starts first.
/// </summary>
public class VWWWLoader : AbstractResourceLoader
{
    public const int MAX_WWW_COUNT = 15;

    private static ModuleState S => HostState.Of<ModuleState>();

    public static int WWWLoadingCount
    {
        get => S.LoadingCount;
        private set => S.LoadingCount = value;
    }

    public static Stack<VWWWLoader> WWWLoadersStack => S.Stack;

    public static event Action<string>? WWWFinishCallback
    {
        add => S.FinishCallback += value;
        remove => S.FinishCallback -= value;
    }

    public float BeginLoadTime { get; private set; }

    public float FinishLoadTime { get; private set; }

    public WebRequest? Www { get; private set; }

    /// <summary>Downloaded size in bytes.</summary>
    public long Size => Www?.DownloadedBytes ?? 0;

    /// <summary>
    /// Bytes per second; 0 until completed, and also when both times are equal, which avoids
    /// dividing by zero.
    /// </summary>
    public float LoadSpeed => IsCompleted && FinishLoadTime > BeginLoadTime ? Size / (FinishLoadTime - BeginLoadTime) : 0;

    /// <summary>Whether the queue monitor is running.</summary>
    public static bool IsMonitorRunning => S.Monitor is { IsDone: false };

    public static VWWWLoader Load(string url, LoaderDelgate? callback = null) => AutoNew<VWWWLoader>(url, callback, false);

    // The request queue of one engine.
    private sealed class ModuleState
    {
        public readonly Stack<VWWWLoader> Stack = new();
        public FrameTask? Monitor;
        public int LoadingCount;
        public Action<string>? FinishCallback;
    }

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        WWWLoadersStack.Push(this);
        // A running monitor picks up the new entry by itself; a second one would pop from the same
        // stack.
        if (!IsMonitorRunning)
        {
            S.Monitor = null;
            S.Monitor = VResourceModule.Instance.StartTask(CheckLoadingQueue());
        }
    }

    private static IEnumerator CheckLoadingQueue()
    {
        // The loaders asked for in this frame are gathered, then started newest first.
        yield return null;
        while (true)
        {
            if (WWWLoadersStack.Count == 0)
            {
                // Cleared before ending, so that the next Init starts a new monitor.
                S.Monitor = null;
                yield break;
            }

            // In queue mode a new batch waits until no request is running: of 20 loaders, 15
            // start, and the other 5 follow once all 15 have ended.
            while (VResourceModule.LoadByQueue && WWWLoadingCount > 0)
            {
                yield return new NextFrameOr(WWWLoadersStack, static _ => WWWLoadingCount == 0);
            }

            // The count rises in CoLoad before its first yield, not in this loop.
            while (WWWLoadingCount < MAX_WWW_COUNT && WWWLoadersStack.Count > 0)
            {
                var loader = WWWLoadersStack.Pop();
                loader.StartLoadTask(loader.CoLoad(loader.Url));
            }

            // Loaders asked for later in this frame start as soon as there is room for them.
            yield return new NextFrameOr(WWWLoadersStack, static _ => WWWLoadersStack.Count > 0 && WWWLoadingCount < MAX_WWW_COUNT && !VResourceModule.LoadByQueue);
        }
    }

    private IEnumerator CoLoad(string url)
    {
        VResourceModule.LogRequest("WWW", url);
        var begin = VResourceModule.LocalSeconds();
        var engine = Engine.Current;
        Www = WebRequest.Get(url);
        BeginLoadTime = engine.Time.Time;
        WWWLoadingCount++;
        Www.ThreadPriority = engine.App.BackgroundLoadingPriority;
        var op = Www.SendWebRequest();
        while (!op.IsDone)
        {
            Progress = op.Progress;
            yield return LoaderWait.Next(op);
        }

        yield return op;
        // The slot is freed before the outcome is examined, so failed and early released loads
        // give it back too.
        WWWLoadingCount--;
        Progress = 1;
        // The loader was released while its request ran; it still finishes, with null.
        if (IsReadyDisposed)
        {
            Log.Error("[VWWWLoader]Too early release: {0}", url);
            OnFinish(null);
        }
        else if (Www.Error is { } error)
        {
            // For a file URL, the log also tells whether the file exists, which separates a
            // missing file from a failed read.
            if (url.StartsWith(VResourceModule.FileProtocol, StringComparison.Ordinal))
            {
                var path = url[VResourceModule.FileProtocol.Length..];
                Log.Error("File {0} Exist State: {1}", path, File.Exists(path));
            }

            Log.Error("[VWWWLoader:Error]{0} {1}", error, url);
            OnFinish(null);
        }
        else
        {
            VResourceModule.LogLoadTime("WWW", url, begin);
            // Listeners hear of successful loads only, and before this loader finishes.
            S.FinishCallback?.Invoke(url);
            // Integer division rounds down: 1536 bytes show as "1K", 1000 bytes as "0K".
            Desc = string.Format("{0}K", Www.Bytes!.Length / 1024);
            // The result is the request itself, which DoDispose disposes, so its data must be read
            // before then.
            OnFinish(Www);
            if (engine.App.IsEditor)
            {
                VResourceModule.Instance.StartTask(WarnIfHeld());
            }
        }
    }

    /// <summary>
    /// Editor check for a forgotten release: logs an error if the loader still has references five
    /// seconds after success.
    /// </summary>
    private IEnumerator WarnIfHeld()
    {
        yield return new WaitForSeconds(5f);
        if (!IsDisposed && RefCount > 0)
        {
            Log.Error("[VWWWLoader]Not Disposed Yet! : {0}", Url);
        }
    }

    protected override void OnFinish(object? resultObj)
    {
        // Set before the base call, so that LoadSpeed has its end time by then.
        FinishLoadTime = Engine.Current.Time.Time;
        base.OnFinish(resultObj);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        // Www is null if the loader is disposed before its request was created.
        Www?.Dispose();
    }
}
