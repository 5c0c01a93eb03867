using Platform.Engine;

namespace Vortel;

/// <summary>
/// What a loader yields while it polls another: the next frame, or sooner once the other is done,
/// so a chain of loaders that can finish at once does not spend a frame on each link.
/// </summary>
public static class LoaderWait
{
    public static NextFrameOr Next(IAsyncObject loader) => new(loader, static l => ((IAsyncObject)l).IsCompleted);

    public static NextFrameOr Next(IAsyncOperation op) => NextFrameOr.Done(op);

    internal static NextFrameOr Next(VAssetBundleParser parser) => new(parser, static p => ((VAssetBundleParser)p).IsFinished);
}
