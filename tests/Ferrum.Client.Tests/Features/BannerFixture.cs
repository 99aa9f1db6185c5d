/*
 * Prepares the static EventBannerManager for tests by pointing its download address at a loopback
 * server and its bundle access at a fake. Serve publishes a picture, Ask starts a request and
 * hands back the list its callback fills, and Wait steps the host until a chain ends. Tests create
 * the fixture first, since the manager's static fields are set in its constructor.
 */
using Ferrum.Client.Features;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features;

/// <summary>A host whose banner host is the tests' loopback server, serving "Newbie/" and "Title/" pictures, with bundle banners from <see cref="FakeBannerAssets"/>.</summary>
internal sealed class BannerFixture : IDisposable
{
    /// <summary>
    /// Limit for StepUntil, separate from the simulated length of a frame: the stalled download
    /// test runs through 480 simulated seconds under this same limit.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The feature fixture comes first because it creates the host. Assets is already filled here,
    /// since property initializers run before the constructor body.
    /// </summary>
    public BannerFixture()
    {
        Features = new FeatureFixture();
        Server = new LoopbackHttpServer();
        EventBannerManager.bannerURL = Server.Url("/eventBanner/");
        EventBannerManager.Assets = Assets;
    }

    public FeatureFixture Features { get; }

    public TestHost Host => Features.Host;

    public LoopbackHttpServer Server { get; }

    public FakeBannerAssets Assets { get; } = new();

    /// <summary>
    /// The kind must match the folder used in the request address. The returned bytes let a caller
    /// compare download sizes.
    /// </summary>
    public byte[] Serve(string kind, string name, int width, int height)
    {
        byte[] png = TestImages.GradientPng(width, height);
        Server.Map("/eventBanner/" + kind + "/" + name + ".png", 200, png);
        return png;
    }

    /// <summary>
    /// The list already holds an answer on return when the name is cached or refused; for a
    /// download it is empty until the host has been stepped.
    /// </summary>
    public List<string> Ask(string name, EventBannerManager.BannerType type = EventBannerManager.BannerType.Newbie)
    {
        var answers = new List<string>();
        EventBannerManager.initBannerPic(name, type, answers.Add);
        return answers;
    }

    public T Wait<T>(LinkCallBack<T> chain, float seconds = TestHost.FrameSeconds)
    {
        bool done = false;
        T value = default!;
        chain.SetCB_End(v =>
        {
            value = v;
            done = true;
        });
        Host.StepUntil(() => done, Patience, seconds);
        return value;
    }

    public EventBannerTexture Widget()
    {
        var obj = new SceneObject("banner", o => new UiRect(o));
        var widget = obj.Add<EventBannerTexture>();
        widget.icon = new SceneObject("icon", o => new UiRect(o)).Add<UiTextureView>();
        widget.loadingIcon = new SceneObject("loading");
        return widget;
    }

    public void Dispose()
    {
        Server.Dispose();
        Features.Dispose();
    }
}

/// <summary>Bundle banners by name; counts the releasers taken and released.</summary>
internal sealed class FakeBannerAssets : IBannerAssets
{
    public readonly Dictionary<string, ImageTexture> Textures = [];
    public readonly Dictionary<string, long> Missing = [];
    public int Taken;
    public int Released;

    /// <summary>
    /// Counted here only; ReleaserOf hands out releasers without raising Taken, so Taken and
    /// Released balance just for work that uses temporary ones.
    /// </summary>
    public IResourceReleaser TemporaryReleaser(string tagPrefix)
    {
        Taken++;
        return new Releaser(this);
    }

    public IResourceReleaser ReleaserOf(SceneObject owner) => new Releaser(this);

    /// <summary>
    /// Answers without waiting for a frame. An unknown name or another category gives null, which
    /// stands for a missing bundle banner.
    /// </summary>
    public LinkCallBack<ImageTexture?> LoadTexture(string category, string name, IResourceReleaser releaser) =>
        LinkCallBack<ImageTexture?>.DirectExec(category == "textureBundle/EventBanner" ? Textures.GetValueOrDefault(name) : null);

    public LinkCallBack<long> MissingBytes(string category, string name) => LinkCallBack<long>.DirectExec(Missing.GetValueOrDefault(name));

    private sealed class Releaser(FakeBannerAssets owner) : IResourceReleaser
    {
        public string? tag => "fake";

        public bool released { get; private set; }

        public LinkCallBack<object> GetOnReleaseCB() => new(true);

        public void addSubRelease(IResourceReleaser? releaser)
        {
        }

        public void Release()
        {
            // Each call counts, so releasing the same releaser twice would show as Released
            // exceeding Taken.
            released = true;
            owner.Released++;
        }

        public void setTag(string? tag)
        {
        }
    }
}
