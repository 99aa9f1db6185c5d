using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Rendering;

/// <summary>One host's render state: its cameras, the active target, the screen image, the temporary pool, the shaders and the sky.</summary>
/// <remarks>Made on first use; it renders every enabled camera in the render phase.</remarks>
internal sealed class RenderWorld
{
    private readonly RuntimeHost host;
    private readonly List<ViewCamera> cameras = [];
    private readonly List<ViewCamera> renderOrder = [];
    private readonly List<DrawComponent> draws = [];
    private readonly List<ParticleSource> emitters = [];
    private readonly List<LightSource> lights = [];
    private readonly List<ViewCamera> buildOrder = [];
    private readonly RenderFrame[] frames = [new RenderFrame(0), new RenderFrame(0)];
    private readonly Action buildFrame;
    private RenderTarget? screen;
    private int nextFrame;

    private RenderWorld(RuntimeHost host)
    {
        this.host = host;
        Pool = new TargetPool(host);
        Shaders = new ShaderSet();
        buildFrame = () => BuildFrame();
        host.Hook(FramePhase.Render, RenderFrame);
    }

    public static RenderWorld Current => For(RuntimeHost.Required);

    public RenderTarget? Active { get; set; }

    public IRenderBackend? Backend { get; set; }

    public List<PostVolume> Volumes { get; } = [];

    public TargetPool Pool { get; }

    public ShaderSet Shaders { get; }

    public Surface? Sky { get; set; }

    public Rgba Ambient { get; set; } = new(0.2f, 0.2f, 0.2f);

    public RenderFrame? LastFrame { get; private set; }

    public IReadOnlyList<DrawComponent> Draws => draws;

    public IReadOnlyList<ParticleSource> Emitters => emitters;

    public IReadOnlyList<LightSource> Lights => lights;

    public IReadOnlyList<ViewCamera> Cameras => cameras;

    public RenderTarget Screen
    {
        get
        {
            int w = Math.Max(1, host.Device.ScreenWidth), h = Math.Max(1, host.Device.ScreenHeight);
            if (screen is null || screen.Width != w || screen.Height != h)
            {
                screen?.Release();
                screen = new RenderTarget(w, h, 24, TargetFormat.Default, "screen");
            }

            return screen;
        }
    }

    public int ScreenWidth => Math.Max(1, host.Device.ScreenWidth);

    public int ScreenHeight => Math.Max(1, host.Device.ScreenHeight);

    public static RenderWorld For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new RenderWorld(h));
    }

    public void Enlist(ViewCamera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    public void Remove(ViewCamera camera) => cameras.Remove(camera);

    public void Enlist(DrawComponent draw) => draws.Add(draw);

    public void Remove(DrawComponent draw) => draws.Remove(draw);

    public void Enlist(ParticleSource emitter) => emitters.Add(emitter);

    public void Remove(ParticleSource emitter) => emitters.Remove(emitter);

    public void Enlist(LightSource light) => lights.Add(light);

    public void Remove(LightSource light) => lights.Remove(light);

    /// <summary>Builds the frame list now (the render phase does so before drawing).</summary>
    /// <remarks>
    /// Two frame lists take turns, their items reused, so a list stays as it was until the build after next.
    /// </remarks>
    public RenderFrame BuildFrame()
    {
        FillRenderOrder(buildOrder);
        var into = frames[nextFrame];
        nextFrame ^= 1;
        LastFrame = FrameBuilder.Build(this, host.Time.Frame, buildOrder, Ui.UiWorld.For(host).Canvases, into);
        return LastFrame;
    }

    /// <summary>The enabled cameras by <see cref="ViewCamera.Order"/>, ties in the order they were enabled.</summary>
    public List<ViewCamera> InRenderOrder()
    {
        var sorted = new List<ViewCamera>(cameras.Count);
        FillRenderOrder(sorted);
        return sorted;
    }

    /// <summary>Fills <paramref name="into"/> with the cameras by order, ties in the order they were enabled.</summary>
    private void FillRenderOrder(List<ViewCamera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        // Insertion sort, which is stable: List.Sort is not.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Order.CompareTo(c.Order) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }

    /// <summary>Renders <paramref name="camera"/> on demand: a backend draws it now; headless it is cleared and hooked as in the frame.</summary>
    public void RenderNow(ViewCamera camera, Shader? overrideShader, string replacementTag)
    {
        if (Backend is { } backend && camera.Target is not { IsReleased: true })
        {
            backend.RenderCamera(FrameBuilder.ForCamera(this, camera, host.Time.Frame), overrideShader, replacementTag);
            camera.NoteRendered(host.Time.Frame, overrideShader, replacementTag);
            return;
        }

        Render(camera, overrideShader, replacementTag);
    }

    /// <summary>Renders <paramref name="camera"/> headless: clears its area of its target, then runs its object's image hooks.</summary>
    public void Render(ViewCamera camera, Shader? overrideShader, string replacementTag)
    {
        if (camera.Target is { IsReleased: true })
        {
            // A camera meant for a target that is gone draws nowhere, not over the screen.
            return;
        }

        var target = camera.Target ?? Screen;
        var area = camera.PixelArea;
        if (camera.Clear is ClearKind.Colour or ClearKind.Sky)
        {
            target.FillArea(area, camera.ClearColour);
        }

        if (!host.Options.BackendRunsImageHooks)
        {
            RunHooks(camera, target);
        }

        camera.NoteRendered(host.Time.Frame, overrideShader, replacementTag);
    }

    private void RenderFrame()
    {
        Handlers.Run(buildFrame);
        if (cameras.Count > 0)
        {
            FillRenderOrder(renderOrder);
            foreach (var camera in renderOrder)
            {
                if (SceneObject.IsAlive(camera) && camera.Enabled && camera.Owner.IsActiveInTree)
                {
                    RenderGuarded(camera);
                }
            }
        }

        Pool.Expire(host.Time.Frame);
    }

    private void RenderGuarded(ViewCamera camera)
    {
        try
        {
            Render(camera, null, string.Empty);
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e);
        }
    }

    /// <summary>Chains the hooks: each destination is the next source; a failed hook's source is copied on in its place.</summary>
    private void RunHooks(ViewCamera camera, RenderTarget target)
    {
        var hooks = Callbacks.ImageHooks(camera.Owner);
        if (hooks.Count == 0)
        {
            return;
        }

        var source = Pool.Take(target.Width, target.Height, 0, target.Format);
        RenderTarget.Copy(target, source);
        for (int i = 0; i < hooks.Count; i++)
        {
            bool last = i == hooks.Count - 1;
            var destination = last ? target : Pool.Take(target.Width, target.Height, 0, target.Format);
            if (!Callbacks.RunImageHook(hooks[i], source, destination))
            {
                RenderTarget.Copy(source, destination);
            }

            Pool.Give(source);
            source = destination;
        }
    }
}

/// <summary>The pool of temporary targets: a released target is handed out again for the same size, depth and format.</summary>
internal sealed class TargetPool(RuntimeHost host)
{
    /// <summary>Frames a free target waits to be reused before it is freed.</summary>
    public const int KeepFrames = 60;

    private readonly List<(RenderTarget Target, long FreedAt)> free = [];

    public int FreeCount => free.Count;

    public RenderTarget Take(int width, int height, int depthBits, TargetFormat format)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i].Target;
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format)
            {
                free.RemoveAt(i);
                t.IsPooled = false;
                return t;
            }
        }

        return new RenderTarget(width, height, depthBits, format, "temporary") { IsTemporary = true };
    }

    public void Give(RenderTarget target)
    {
        if (!target.IsTemporary || target.IsPooled || target.IsReleased)
        {
            return;
        }

        target.IsPooled = true;
        free.Add((target, host.Time.Frame));
    }

    public void Expire(long frame)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].FreedAt > KeepFrames)
            {
                free[i].Target.Release();
                free.RemoveAt(i);
            }
        }
    }
}
