using Ferrum.Client.Features;
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Web;

/// <summary>
/// Finds the event, newbie and title banners: bundle pictures through the asset manager, web pictures from a PNG
/// cache on the device, downloading each missing picture once however many screens ask at the same time. It also
/// measures what is still to download, downloads a list in advance and clears the cache.
/// </summary>
/// <remarks>
/// Requests and answers happen on the main thread; the downloads run as routines of this manager. <see cref="asynCBs"/>
/// is only touched under <see cref="asynCBsLock"/>, and the waiters are called outside it. A banner name must be a
/// plain file name: it becomes a file in the kind's folder.
/// </remarks>
public sealed class EventBannerManager : Singleton<EventBannerManager>
{
    /// <summary>The stall limit of a download, in seconds of unscaled time.</summary>
    public const float DownloadStallSeconds = 480f;

    /// <summary>Attempts after the first of a header-size request.</summary>
    public const int SizeRetries = 10;

    private const string PictureExtension = ".png";

    private static readonly HostScoped<Statics> statics = new(static _ => new Statics());

    /// <summary>The banner kinds.</summary>
    public enum BannerType
    {
        /// <summary>Event banners, from a bundle category.</summary>
        EventBanner = 0,

        /// <summary>Newbie banners, from the web.</summary>
        Newbie = 1,

        /// <summary>Title banners, from the web.</summary>
        Title = 2,
    }

    /// <summary>Where a kind's pictures come from.</summary>
    public enum SourceType
    {
        /// <summary>A web folder, cached on the device.</summary>
        Web = 0,

        /// <summary>A bundle category.</summary>
        AssetBundle = 1,
    }

    /// <summary>The kinds: <see cref="BannerType"/> to its definition; built on first use from the configuration table.</summary>
    public static Dictionary<BannerType, bannerTypeDef> BannerTypeDefMap => Slot.Defs ??= BuildDefs();

    /// <summary>A shared material slot, kept for the scripts; nothing here reads it.</summary>
    public static object? SingleCopyMat
    {
        get => Slot.CopyMat;
        set => Slot.CopyMat = value;
    }

    /// <summary>The waiters per download URL, from the first request until the answer.</summary>
    public static Dictionary<string, List<Action<string>?>> asynCBs => Slot.Waiters;

    /// <summary>Guards <see cref="asynCBs"/>.</summary>
    public static object asynCBsLock => Slot.Lock;

    /// <summary>The banners' asset source; the game asset manager unless a test installs its own.</summary>
    public static IBannerAssets Assets
    {
        get => Slot.Assets ??= new GameBannerAssets();
        set => Slot.Assets = value;
    }

    /// <summary>
    /// The banner host's root, ending in "/"; a web kind without its configuration row reads from this root's
    /// "Newbie/" or "Title/". Empty: such kinds have no root. The start-up steps set it from the global configuration.
    /// </summary>
    public static string bannerURL
    {
        get => Slot.BannerUrl;
        set
        {
            Slot.BannerUrl = value ?? string.Empty;
            Slot.Defs = null;
        }
    }

    private static Statics Slot => statics.Current ?? throw new InvalidOperationException("EventBannerManager needs a runtime host");

    /// <summary>The persistent data path joined with <paramref name="path"/>.</summary>
    public static string combineSystemPath(string path) => BaseCommon.GetSaveDataPath(path);

    /// <summary>Creates the folder <paramref name="path"/> when it is missing.</summary>
    public static void createDirectoryIfNotExist(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>Whether the cache file exists; a path outside the kinds' folders answers false with a warning.</summary>
    public static bool isBannerExist(string localFilePath)
    {
        if (!BannerTypeDefMap.Values.Any(d => Inside(localFilePath, d.savePath)))
        {
            Log.Warning("banner path outside the banner folders: " + localFilePath);
            return false;
        }

        return File.Exists(localFilePath);
    }

    /// <summary>Whether the kind's cache holds <paramref name="FileName"/> + ".png"; false for a name that is not a plain file name.</summary>
    public static bool isBannerExist(string FileName, BannerType type) =>
        CachePath(Def(type), FileName, PictureExtension) is { } path && File.Exists(path);

    /// <summary>The local path of banner <paramref name="name"/>, downloading it when missing; "" on failure.</summary>
    public static void initBannerPic(string name, BannerType type, Action<string>? cb)
    {
        var def = Def(type);
        string file = name + PictureExtension;
        if (CachePath(def, name, PictureExtension) is not { } local)
        {
            cb?.Invoke(string.Empty);
            return;
        }

        initEventBannerPic_Full(JoinUrl(def.relPath, file), local, cb, type);
    }

    /// <summary>The same; the chain fires with the local path, or "" on failure.</summary>
    public static LinkCallBack<object> initBannerPic(string name, BannerType type)
    {
        var answer = new LinkCallBack<object>(true);
        initBannerPic(name, type, path => answer.Trigger(path));
        return answer;
    }

    /// <summary><see cref="initBannerPic(string, BannerType, Action{string}?)"/> of a newbie banner.</summary>
    public static void initNewbieBannerPic(string name, Action<string>? cb) => initBannerPic(name, BannerType.Newbie, cb);

    /// <summary><see cref="initBannerPic(string, BannerType, Action{string}?)"/> of an event banner.</summary>
    public static void initEventBannerPic(string name, Action<string>? cb) => initBannerPic(name, BannerType.EventBanner, cb);

    /// <summary>Answers <paramref name="localFilePath"/> at once when it is cached, else downloads <paramref name="bannerUrl"/>.</summary>
    public static void initEventBannerPic_Full(string bannerUrl, string localFilePath, Action<string>? cb, BannerType type)
    {
        if (isBannerExist(localFilePath))
        {
            cb?.Invoke(localFilePath);
            return;
        }

        asynDLImage(Def(type), bannerUrl, cb, type);
    }

    /// <summary>The same with the cache file named by the URL's last segment; a malformed URL answers "".</summary>
    public static void initEventBannerPic_Full(string bannerUrl, BannerType type, Action<string>? cb)
    {
        if (!Uri.TryCreate(bannerUrl, UriKind.Absolute, out var uri))
        {
            Log.Warning("banner path fail:" + bannerUrl);
            cb?.Invoke(string.Empty);
            return;
        }

        if (CachePath(Def(type), LastSegment(uri), string.Empty) is not { } local)
        {
            cb?.Invoke(string.Empty);
            return;
        }

        initEventBannerPic_Full(bannerUrl, local, cb, type);
    }

    /// <summary>The shared download: one request per URL, every waiter answered with the cache path, or "" on failure.</summary>
    public static void asynDLImage(bannerTypeDef bdef, string bannerUrl, Action<string>? cb, BannerType type)
    {
        ArgumentNullException.ThrowIfNull(bdef);
        lock (asynCBsLock)
        {
            if (asynCBs.TryGetValue(bannerUrl, out var waiting))
            {
                waiting.Add(cb);
                return;
            }

            asynCBs[bannerUrl] = [cb];
        }

        if (bdef.srcType != SourceType.Web)
        {
            Log.Error(bdef.srcType == SourceType.AssetBundle ? "no supported src type:" + type : "no src type:" + (int)bdef.srcType);
            Answer(bannerUrl, string.Empty);
            return;
        }

        Download(bdef, bannerUrl);
    }

    /// <summary>Loads bundle texture <paramref name="name"/> of the kind's category; under a temporary releaser when none is given.</summary>
    public static void initEventBannerPic_AssetBundle(bannerTypeDef bdef, string name, Action<ImageTexture?>? cb, IResourceReleaser? releaser)
    {
        ArgumentNullException.ThrowIfNull(bdef);
        var assets = Assets;
        var temporary = releaser is null ? assets.TemporaryReleaser("asynDLImage") : null;
        assets.LoadTexture(bdef.relPath, name, releaser ?? temporary!).SetCB_End(texture =>
        {
            temporary?.Release();
            cb?.Invoke(texture);
        });
    }

    /// <summary>The bytes still to download for <paramref name="names"/>: web pictures not cached, or bundles not downloaded.</summary>
    public static LinkCallBack<long> getBannersSize(List<string>? names, BannerType type, int timeout)
    {
        var def = Def(type);
        var list = names ?? [];
        var answer = new LinkCallBack<long>(true);

        void Step(int index, long total)
        {
            if (index >= list.Count)
            {
                answer.Trigger(total);
                return;
            }

            string name = list[index];
            LinkCallBack<long> size;
            if (def.srcType == SourceType.Web)
            {
                size = CachePath(def, name, PictureExtension) is not { } local || File.Exists(local)
                    ? LinkCallBack<long>.DirectExec(0)
                    : GameHttpCommon.getSizeByLoadHeaderWithMsgbox(JoinUrl(def.relPath, name + PictureExtension), timeout, SizeRetries, Instance);
            }
            else if (def.srcType == SourceType.AssetBundle)
            {
                size = Assets.MissingBytes(def.relPath, name);
            }
            else
            {
                Log.Error("getBannersSize src cat fail:" + (int)def.srcType);
                size = LinkCallBack<long>.DirectExec(0);
            }

            // A size that could not be read (-1) adds nothing rather than shrinking the total.
            size.SetCB_End(bytes => Step(index + 1, total + Math.Max(bytes, 0)));
        }

        Step(0, 0);
        return answer;
    }

    /// <summary>
    /// Fetches <paramref name="names"/> one after another; the chain fires with the list of answers in name order: the
    /// local path of a web banner, or the name of a bundle banner that loads; "" for a failure. Progress gets
    /// (done, count) before each step and at the end.
    /// </summary>
    public static LinkCallBack<object> PrepareEventBanners(List<string>? names, BannerType type, Action<float, float>? progress)
    {
        var def = Def(type);
        var list = names ?? [];
        var results = new List<string>(list.Count);
        var answer = new LinkCallBack<object>(true);

        void Step(int index)
        {
            progress?.Invoke(index, list.Count);
            if (index >= list.Count)
            {
                answer.Trigger(results);
                return;
            }

            string name = list[index];
            if (def.srcType == SourceType.AssetBundle)
            {
                initEventBannerPic_AssetBundle(def, name, texture =>
                {
                    results.Add(texture is null ? string.Empty : name);
                    Step(index + 1);
                }, null);
            }
            else
            {
                initBannerPic(name, type, path =>
                {
                    results.Add(path);
                    Step(index + 1);
                });
            }
        }

        Step(0);
        return answer;
    }

    /// <summary>A new texture of the picture in <paramref name="filePath"/>, sized as the picture; none for "" or a file that does not read.</summary>
    public static ImageTexture? getTexture(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        try
        {
            return ImageTexture.Decode(File.ReadAllBytes(filePath), Path.GetFileNameWithoutExtension(filePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("banner texture fail:" + filePath + ": " + e.Message);

            // A damaged cached picture would be answered from the cache for good; dropped, the next ask downloads it.
            if (e is InvalidDataException && BannerTypeDefMap.Values.Any(d => d.srcType == SourceType.Web && Inside(filePath, d.savePath)))
            {
                TryDelete(filePath);
            }

            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("banner cache file not deleted: " + path + ": " + e.Message);
        }
    }

    /// <summary><see cref="getTexture"/> of each path; the ones that give none are left out.</summary>
    public static List<ImageTexture> getTextures(List<string>? paths) =>
        [.. (paths ?? []).Select(getTexture).OfType<ImageTexture>()];

    /// <summary>Deletes every kind's cache folder with all it holds.</summary>
    public static void RemoveAllData()
    {
        foreach (var def in BannerTypeDefMap.Values)
        {
            if (Directory.Exists(def.savePath))
            {
                Directory.Delete(def.savePath, true);
            }
        }
    }

    private static bannerTypeDef Def(BannerType type) =>
        BannerTypeDefMap.TryGetValue(type, out var def) ? def : throw new ArgumentOutOfRangeException(nameof(type), type, "no such banner kind");

    private static Dictionary<BannerType, bannerTypeDef> BuildDefs()
    {
        var config = ConfigData.Instance;
        string Config(string key, string fallback) => config?.getValue(key, fallback) ?? fallback;
        string root = bannerURL;
        string WebRoot(string folder) => root.Length == 0 ? string.Empty : JoinUrl(root, folder);
        return new()
        {
            [BannerType.EventBanner] = new(Config("[EVENT_BANNER]", "textureBundle/EventBanner"), combineSystemPath("EventBanner/"), SourceType.AssetBundle),
            [BannerType.Newbie] = new(Config("[Newbie]", WebRoot("Newbie/")), combineSystemPath("Newbie/"), SourceType.Web),
            [BannerType.Title] = new(Config("[TITLE]", WebRoot("Title/")), combineSystemPath("Title/"), SourceType.Web),
        };
    }

    private static string JoinUrl(string root, string file) =>
        root.Length == 0 || root.EndsWith('/') ? root + file : root + "/" + file;

    private static string LastSegment(Uri uri) => Uri.UnescapeDataString(uri.Segments[^1]);

    // The kind's cache file of a plain file name, or none (with one warning) for any other name.
    private static string? CachePath(bannerTypeDef def, string? name, string extension)
    {
        string file = name + extension;
        if (!IsPlainFileName(name) || !Inside(def.savePath + file, def.savePath))
        {
            Log.Warning("banner name refused: " + name);
            return null;
        }

        return def.savePath + file;
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not "." and not ".." && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static bool Inside(string path, string folder)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        string full = Path.GetFullPath(path);
        string root = Path.GetFullPath(folder);
        root = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }

    private static void Download(bannerTypeDef bdef, string bannerUrl)
    {
        var uri = Uri.TryCreate(bannerUrl, UriKind.Absolute, out var parsed) ? parsed : null;
        string? local = uri is null ? null : CachePath(bdef, LastSegment(uri), string.Empty);
        string? target = HttpUrlRules.Resolve(bannerUrl, out string refusal);
        if (local is null || target is null)
        {
            Log.Error("DLImage fail,err:" + (target is null ? "refused " + refusal : "no cache file name") + ", link:" + bannerUrl);
            Answer(bannerUrl, string.Empty);
            return;
        }

        HttpCommon.DoWebRequestWithTimeout(HttpOp.Get(target), DownloadStallSeconds, Instance, null, null, 1).SetCB_End(result =>
        {
            using var req = result.req;
            string path = string.Empty;
            if (result.isTimeout || req.FailedTransport || req.FailedStatus)
            {
                Log.Error("DLImage fail,err:" + (req.Error ?? "Request timeout") + ", link:" + bannerUrl);
            }
            else if (Store(req.Bytes, local, out string why))
            {
                path = local;
            }
            else
            {
                Log.Error("DLImage fail,err:" + why + ", link:" + bannerUrl);
            }

            Answer(bannerUrl, path);
        });
    }

    // The received picture encoded again as PNG, written unless the file exists; limits are checked before decoding.
    private static bool Store(byte[] body, string local, out string why)
    {
        var limits = BannerLimits.Read();
        if (body.Length > limits.MaxBytes)
        {
            why = "body of " + body.Length + " bytes over " + limits.MaxBytes;
            return false;
        }

        StbImageSharp.ImageInfo? info;
        using (var stream = new MemoryStream(body, false))
        {
            info = StbImageSharp.ImageInfo.FromStream(stream);
        }

        if (info is not { } header || header.Width <= 0 || header.Height <= 0)
        {
            why = "not a picture";
            return false;
        }

        if (header.Width > limits.MaxPixels || header.Height > limits.MaxPixels)
        {
            why = "picture of " + header.Width + "x" + header.Height + " over " + limits.MaxPixels;
            return false;
        }

        ImageTexture texture;
        try
        {
            texture = ImageTexture.Decode(body, Path.GetFileNameWithoutExtension(local));
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
            return false;
        }

        try
        {
            byte[] png = texture.ToPng();
            createDirectoryIfNotExist(Path.GetDirectoryName(local)!);
            if (!File.Exists(local))
            {
                AtomicFile.Write(local, png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        finally
        {
            texture.Discard();
        }

        why = string.Empty;
        return true;
    }

    private static void Answer(string bannerUrl, string path)
    {
        List<Action<string>?>? waiting;
        lock (asynCBsLock)
        {
            if (asynCBs.Remove(bannerUrl, out waiting) is false)
            {
                return;
            }
        }

        foreach (var cb in waiting!)
        {
            cb?.Invoke(path);
        }
    }

    /// <summary>One banner kind.</summary>
    public sealed class bannerTypeDef(string relPath, string savePath, SourceType srcType)
    {
        /// <summary>The bundle category of a bundle kind, or the web root of a web kind.</summary>
        public string relPath = relPath;

        /// <summary>The kind's cache folder, ending in "/".</summary>
        public string savePath = savePath;

        /// <summary>Where the kind's pictures come from.</summary>
        public SourceType srcType = srcType;
    }

    private sealed class Statics
    {
        public Dictionary<BannerType, bannerTypeDef>? Defs;
        public object? CopyMat;
        public readonly Dictionary<string, List<Action<string>?>> Waiters = new(StringComparer.Ordinal);
        public readonly object Lock = new();
        public IBannerAssets? Assets;
        public string BannerUrl = string.Empty;
    }

    private readonly record struct BannerLimits(long MaxBytes, int MaxPixels)
    {
        public static BannerLimits Read()
        {
            var settings = FerrumSettings.Current;
            return new(
                long.TryParse(settings.Get("banner_max_bytes"), out long bytes) && bytes > 0 ? bytes : 8L << 20,
                int.TryParse(settings.Get("banner_max_pixels"), out int pixels) && pixels > 0 ? pixels : 4096);
        }
    }
}
