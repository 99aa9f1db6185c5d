using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Assets;

/// <summary>
/// Answers sprites by category and name: a sprite asset through the facade, else a sprite built over the whole
/// texture (centre pivot, 100 pixels per unit), shared while any request holds it and parked 30 s afterwards, at
/// most 8 parked; a built sprite that leaves is discarded and its texture's use returned.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class DorvaSpriteLoader : Singleton<DorvaSpriteLoader>
{
    internal const string NoFacadeText = "DorvaSpriteLoader:CommonAssetBundleManger not set, please call your own AB Manager first";

    /// <summary>Seconds an unused built sprite stays parked.</summary>
    public float NonUseCachingTime = 30;

    /// <summary>The counter of the usage tags of built-sprite requests.</summary>
    public long uniTag;

    /// <summary>The facade.</summary>
    public CommonAssetBundleManger? mainABMan;

    private readonly GeneralPassiveCountCacher<(string, string), CommonABAutoMReleaser> textureReleasers = new();
    private GeneralUseOrderedRemoveCacher<(string, string), ResourcesResult<SpriteFrame>, long>? spriteCache;
    private long on1secInvID = -1;

    /// <summary>The built sprites.</summary>
    public GeneralUseOrderedRemoveCacher<(string, string), ResourcesResult<SpriteFrame>, long> SpriteCache => spriteCache ??= MakeCache();

    /// <summary>How many built sprites hold their texture's releaser.</summary>
    public int HeldTextures => textureReleasers.resourceMap.Count;

    /// <summary>Stores the facade.</summary>
    public void setCABManager(CommonAssetBundleManger facade) => mainABMan = facade;

    /// <summary>The sprite (category, name) under <paramref name="releaser"/>: loaded as a sprite, else built over its texture.</summary>
    public LinkCallBack<ResourcesResult<SpriteFrame>> LoadSprite(string cat, string name, IResourceReleaser releaser, Action<float, float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(releaser);
        var answer = new LinkCallBack<ResourcesResult<SpriteFrame>>(true);
        if (mainABMan is not { } facade)
        {
            Log.Error(NoFacadeText);
            answer.Trigger(new ResourcesResult<SpriteFrame>());
            return answer;
        }

        var spriteUse = facade.getMReleaser_Tag("sprite");
        releaser.addSubRelease(spriteUse);
        facade.loadResource<SpriteFrame>(cat, name, 0, progress, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, spriteUse).SafeSetCBEnd(this, sprite =>
        {
            if (sprite.isSuccess)
            {
                answer.Trigger(sprite);
                return;
            }

            string tag = uniTag.ToString(CultureInfo.InvariantCulture);
            uniTag++;
            var key = (cat, name);
            releaser.GetOnReleaseCB().SetCB_End(_ => SpriteCache.noLongerUse(key, tag));
            SpriteCache.getCache(key, tag, progress).SafeSetCBEnd(this, p => answer.Trigger(p.Key ?? new ResourcesResult<SpriteFrame>()));
        });
        return answer;
    }

    /// <summary>The 1 s tick: discards what has been parked <see cref="NonUseCachingTime"/> or longer.</summary>
    public void Sweep() => SpriteCache.RemoveNonUsedByOrder(LoaderClock.MonotonicTicks() - (long)(NonUseCachingTime * TimeSpan.TicksPerSecond));

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _ = SpriteCache;
        if (HelpDelayer.Instance is { } timer)
        {
            on1secInvID = timer.SetTimeInterval_Safe(1f, Owner, Sweep, ignoreTimeScale: true);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (HelpDelayer.Instance is { } timer)
        {
            timer.StopTimeInterval(on1secInvID);
        }

        on1secInvID = -1;
        base.OnDestroyed();
    }

    // The order key is the host's monotonic time, so a wall-clock change moves nothing.
    private GeneralUseOrderedRemoveCacher<(string, string), ResourcesResult<SpriteFrame>, long> MakeCache() =>
        new(static (_, _) => LoaderClock.MonotonicTicks(), OnEvicted, Build, noUsageIncrementIfNullTag: true);

    private LinkCallBack<ResourcesResult<SpriteFrame>>? Build((string, string) key, Action<float, float> progress, List<object?> userData)
    {
        var (cat, name) = key;
        var facade = mainABMan!;
        var textureUse = facade.getMReleaser("DorvaSpriteLoader");
        textureReleasers.addCache(key, textureUse);
        return facade.loadResource<ImageTexture>(cat, name, textureUse).SafeSetCB(this, texture =>
        {
            var built = new ResourcesResult<SpriteFrame>();
            if (texture.isSuccess && texture.Res is null)
            {
                Log.Error("the Image loaded is null!!!" + cat + "|" + name);
            }

            if (texture.isSuccess && texture.Res is { } image)
            {
                built.isSuccess = true;
                built.Res = SpriteFrame.Whole(image, name);
            }
            else
            {
                // A failed build is not cached, so its count must not hold the texture's releaser either.
                textureReleasers.removeCache(key);
            }

            return LinkCallBack<ResourcesResult<SpriteFrame>>.DirectExec(built);
        });
    }

    private void OnEvicted((string, string) key, ResourcesResult<SpriteFrame>? built)
    {
        if (built is null)
        {
            Log.Error("spriteCache v==null");
        }

        var releaser = textureReleasers.getCache(key);
        textureReleasers.removeCache(key);
        if (!textureReleasers.hasCache(key))
        {
            // The map held the only reference; the texture's use goes back now rather than at a later collection.
            releaser?.Release();
        }

        built?.Res?.Discard();
    }
}
