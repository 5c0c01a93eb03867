namespace Platform.Engine;

/// <summary>
/// An off-screen drawing target: a colour buffer of <see cref="Width"/> x <see cref="Height"/>
/// pixels and, unless <see cref="Depth"/> is 0, a depth buffer. The drawing backend creates its
/// storage on <see cref="Create"/> (or first use) and frees it on <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest side the hosts accept; beyond it creation fails with an error naming the texture.</summary>
    public const int MaxSize = 8192;

    private static readonly List<RenderTexture> TemporaryPool = [];
    // Without an engine the target is kept here; with one, in the engine, so engines in parallel
    // (tests, tools) never read each other's target.
    private static RenderTexture? _activeWithoutEngine;
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        ReadWrite = readWrite;
        Name = "RenderTexture";
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0 for none.</summary>
    public int Depth { get; set; }

    public bool HasDepthBuffer => Depth > 0;

    public RenderTextureFormat Format { get; set; }

    public RenderTextureReadWrite ReadWrite { get; set; }

    public bool IsCreated { get; private set; }

    /// <summary>Bumped whenever something is drawn into it, so textures sampled from it stay current.</summary>
    public int Version { get; internal set; }

    /// <summary>Storage of the backend that created it.</summary>
    internal object? BackendHandle { get; set; }

    internal IRenderBackend? Owner { get; set; }

    /// <summary>
    /// The target that pixel reads use (and drawing outside a camera, such as blits); null for the
    /// screen. Setting a texture creates it when needed.
    /// </summary>
    public static RenderTexture? Active
    {
        get => ActiveSlot is { IsDestroyed: false, IsCreated: true } active ? active : null;
        set
        {
            value?.EnsureCreated();
            ActiveSlot = value;
        }
    }

    private static RenderTexture? ActiveSlot
    {
        get => Engine.HasCurrent ? Engine.Current.State<ActiveTarget>().Texture : _activeWithoutEngine;
        set
        {
            if (Engine.HasCurrent)
            {
                Engine.Current.State<ActiveTarget>().Texture = value;
            }
            else
            {
                _activeWithoutEngine = value;
            }
        }
    }

    /// <summary>Creates the backend storage; throws naming the texture when the size or the backend refuses.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Render texture '{Name}' has been destroyed.");
        }

        if (IsCreated)
        {
            return true;
        }

        if (_width <= 0 || _height <= 0 || _width > MaxSize || _height > MaxSize)
        {
            throw new InvalidOperationException($"Render texture '{Name}' cannot be created at {_width}x{_height}: each side must be 1 to {MaxSize} pixels.");
        }

        var backend = Engine.HasCurrent ? Engine.Current.Graphics : null;
        if (backend is null)
        {
            throw new InvalidOperationException($"Render texture '{Name}' cannot be created: this host has no drawing backend.");
        }

        backend.CreateTarget(this);
        Owner = backend;
        IsCreated = true;
        return true;
    }

    internal void EnsureCreated()
    {
        if (!IsCreated)
        {
            Create();
        }
    }

    /// <summary>Frees the backend storage; the texture can be created again.</summary>
    public void Release()
    {
        if (!IsCreated)
        {
            return;
        }

        if (ActiveSlot == this)
        {
            ActiveSlot = null;
        }

        Owner?.ReleaseTarget(this);
        Owner = null;
        BackendHandle = null;
        IsCreated = false;
    }

    /// <summary>Changes the size of a texture that is not created yet.</summary>
    public void SetSize(int width, int height)
    {
        if (IsCreated)
        {
            throw new InvalidOperationException($"Render texture '{Name}' is created: release it before changing its size.");
        }

        _width = width;
        _height = height;
    }

    /// <summary>A texture from a pool of released temporaries of the same size and depth, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        lock (TemporaryPool)
        {
            for (var i = 0; i < TemporaryPool.Count; i++)
            {
                var t = TemporaryPool[i];
                if (t.Width == width && t.Height == height && t.Depth == depth && !t.IsDestroyed
                    && t.Owner == (Engine.HasCurrent ? Engine.Current.Graphics : null))
                {
                    TemporaryPool.RemoveAt(i);
                    return t;
                }
            }
        }

        var rt = new RenderTexture(width, height, depth, format) { Name = "TempBuffer" };
        rt.Create();
        return rt;
    }

    /// <summary>Hands a temporary back to the pool (at most a few are kept; the rest are destroyed).</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        lock (TemporaryPool)
        {
            if (TemporaryPool.Contains(texture))
            {
                return;
            }

            TemporaryPool.Add(texture);
            while (TemporaryPool.Count > 4)
            {
                TemporaryPool[0].Destroy();
                TemporaryPool.RemoveAt(0);
            }
        }
    }

    protected override void OnDestroyed() => Release();

    private sealed class ActiveTarget
    {
        public RenderTexture? Texture { get; set; }
    }
}
