using Ferrum.Foundation.Async;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using static EventBannerManager;

/// <summary>
/// A banner widget: asks for a banner by name, shows a loading sign meanwhile, sizes its picture, and owns the
/// texture it decoded from a cache file (a bundle texture belongs to the releaser of this object).
/// </summary>
/// <remarks>Main thread only. Of two overlapping web requests only the newer name is shown; both chains fire.</remarks>
public sealed class EventBannerTexture : Component
{
    /// <summary>The picture widget.</summary>
    public UiTextureView? icon;

    /// <summary>The banner asked for last.</summary>
    public string path = string.Empty;

    /// <summary>The width the picture is made and, with <see cref="foreSize"/>, shown at.</summary>
    public int BannerW = 890;

    /// <summary>The height the picture is made and, with <see cref="foreSize"/>, shown at.</summary>
    public int BannerH = 381;

    private bool eventBanLoaded;

    /// <summary>Size the widget to <see cref="BannerW"/> × <see cref="BannerH"/> instead of the picture's size.</summary>
    public bool foreSize;

    /// <summary>Shown while a picture loads.</summary>
    public SceneObject? loadingIcon;

    private bool needDestroyBanner;

    // Tells the answer of the latest request from older ones, which must not hide the loading sign.
    private int requestSerial;

    /// <summary><see cref="setImg(string, BannerType)"/> of a newbie banner when <paramref name="newbie"/>, else of an event banner.</summary>
    public LinkCallBack<object> setImg(string relPath, bool newbie) => setImg(relPath, newbie ? BannerType.Newbie : BannerType.EventBanner);

    /// <summary>Loads and shows banner <paramref name="relPath"/> of <paramref name="type"/>; the chain fires with null when its answer arrived.</summary>
    public LinkCallBack<object> setImg(string relPath, BannerType type)
    {
        var answer = new LinkCallBack<object>(true);
        loadingIcon?.SetSelfActive(true);
        path = relPath ?? string.Empty;
        Log.Info(type + "banner loading:" + path);
        if (icon is not null)
        {
            icon.Enabled = false;
        }

        int serial = ++requestSerial;
        var def = BannerTypeDefMap[type];
        if (def.srcType == SourceType.AssetBundle)
        {
            initEventBannerPic_AssetBundle(def, path, texture =>
            {
                if (SceneObject.IsAlive(this))
                {
                    Shown(setIcon(texture, BannerW, BannerH, foreSize));
                    Loaded(serial == requestSerial);
                }

                answer.Trigger(null!);
            }, Assets.ReleaserOf(Owner));
            return answer;
        }

        initBannerPic(path, type, local =>
        {
            if (SceneObject.IsAlive(this))
            {
                bool same = SameBanner(local, path);
                if (same)
                {
                    Shown(setIcon(local, BannerW, BannerH, foreSize));
                }

                Loaded(same || serial == requestSerial);
            }

            answer.Trigger(null!);
        });
        return answer;
    }

    /// <summary>Shows the picture of the file; false for "" (which clears the widget), a missing widget or a file that does not read.</summary>
    public bool setIcon(string filePath, int BannerW, int BannerH, bool focreSize)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            if (icon is not null)
            {
                killTextureIfNeed();
                icon.Texture = null;
            }

            return false;
        }

        if (icon is null)
        {
            return false;
        }

        var texture = getTexture(filePath);
        if (texture is null)
        {
            return false;
        }

        killTextureIfNeed();
        icon.Texture = texture;
        needDestroyBanner = true;
        Size(focreSize ? BannerW : texture.Width, focreSize ? BannerH : texture.Height);
        return true;
    }

    /// <summary>Shows <paramref name="texture"/>, which stays its owner's; false without a widget.</summary>
    public bool setIcon(ImageTexture? texture, int BannerW, int BannerH, bool focreSize)
    {
        if (icon is null)
        {
            return false;
        }

        killTextureIfNeed();
        icon.Texture = texture;
        if (focreSize)
        {
            Size(BannerW, BannerH);
        }
        else if (texture is not null)
        {
            Size(texture.Width, texture.Height);
        }

        return true;
    }

    /// <summary>Sets the banner size and shows pictures at it.</summary>
    public void setSize(int w, int h)
    {
        BannerW = w;
        BannerH = h;
        foreSize = true;
    }

    /// <summary>Destroys the shown texture when this component made it.</summary>
    public void killTextureIfNeed()
    {
        if (icon is not null && needDestroyBanner && icon.Texture is { } owned)
        {
            icon.Texture = null;
            owned.Discard();
            needDestroyBanner = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (eventBanLoaded)
        {
            killTextureIfNeed();
        }
    }

    private static bool SameBanner(string a, string b) =>
        string.Equals(Path.GetFileNameWithoutExtension(a), Path.GetFileNameWithoutExtension(b), StringComparison.OrdinalIgnoreCase);

    private void Shown(bool ok)
    {
        if (ok && icon is not null)
        {
            icon.Enabled = true;
            eventBanLoaded = true;
        }
    }

    private void Loaded(bool latest)
    {
        if (latest)
        {
            loadingIcon?.SetSelfActive(false);
        }
    }

    private void Size(int w, int h)
    {
        var rect = icon!.Rect;
        rect.SetSize(UiAxis.Horizontal, w);
        rect.SetSize(UiAxis.Vertical, h);
    }
}
