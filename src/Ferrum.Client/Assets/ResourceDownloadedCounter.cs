using System.Globalization;
using System.Text;
using Ferrum.Client.Net;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Web;

namespace Ferrum.Client.Assets;

/// <summary>A diagnostics aid: counts the bytes of bundles and event banners fetched, and lists them on request.</summary>
/// <remarks>Main thread only. The switches are set from scene data or by hand while debugging.</remarks>
public sealed class ResourceDownloadedCounter : Singleton<ResourceDownloadedCounter>
{
    private const float Kilo = 1f / 1024f;

    /// <summary>While set, the three byte counters are held at 0.</summary>
    public bool Reset;

    /// <summary>Bytes of bundles counted.</summary>
    public float AssetBundleCnt;

    /// <summary>Bytes of event banners counted.</summary>
    public float EventBannerCnt;

    /// <summary>A third byte counter, kept for the display; nothing adds to it.</summary>
    public float DSCnt;

    /// <summary>Kilobyte copies, refreshed each frame.</summary>
    public float AssetBundleCntKB, EventBannerCntKB, DSCntKB;

    /// <summary>Megabyte copies, refreshed each frame.</summary>
    public float AssetBundleCntMB, EventBannerCntMB, DSCntMB;

    /// <summary>When set, the next frame logs both lists, largest first, and clears it.</summary>
    public bool PrintList;

    /// <summary>When set, the next frame logs the bundle labels and clears it.</summary>
    public bool PrintABList;

    /// <summary>(category + "," + name, bytes) per counted bundle.</summary>
    public readonly List<Pair<string, float>> ABList = [];

    /// <summary>(name, bytes) per counted banner.</summary>
    public readonly List<Pair<string, float>> EventBannerList = [];

    /// <summary>Asks the size of <paramref name="url"/> with a "HEAD" request and counts it; a failure is logged and counts nothing.</summary>
    /// <returns>The request's operation, or null when the address was refused.</returns>
    public AsyncOp? addAssetBundle(string category, string name, string url)
    {
        if (HttpUrlRules.Resolve(url, out string refusal) is null)
        {
            Log.Exception(new InvalidOperationException("addAssetBundle refused " + url + ": " + refusal));
            return null;
        }

        var request = HttpOp.Head(url);
        var op = request.Send();
        op.Completed += _ =>
        {
            try
            {
                if (request.FailedTransport || request.FailedStatus)
                {
                    throw new HttpRequestException("HEAD " + url + " failed: " + request.Error);
                }

                string? text = request.Header("Content-Length");
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long length))
                {
                    throw new FormatException("HEAD " + url + ": no readable Content-Length");
                }

                ABList.Add(new Pair<string, float>(category + "," + name, length));
                AssetBundleCnt += length;
            }
            catch (Exception e) when (e is HttpRequestException or FormatException)
            {
                Log.Exception(e);
            }
            finally
            {
                request.Dispose();
            }
        };
        return op;
    }

    /// <summary>Counts a banner of <paramref name="size"/> bytes.</summary>
    public void addEventBanner(string name, float size)
    {
        EventBannerList.Add(new Pair<string, float>(name, size));
        EventBannerCnt += size;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        AssetBundleCntKB = AssetBundleCnt * Kilo;
        EventBannerCntKB = EventBannerCnt * Kilo;
        DSCntKB = DSCnt * Kilo;
        AssetBundleCntMB = AssetBundleCnt * Kilo * Kilo;
        EventBannerCntMB = EventBannerCnt * Kilo * Kilo;
        DSCntMB = DSCnt * Kilo * Kilo;
        if (PrintList)
        {
            PrintList = false;
            Log.Warning("AB:\n" + Lines(ABList));
            Log.Warning("EB:\n" + Lines(EventBannerList));
        }

        if (PrintABList)
        {
            PrintABList = false;
            Log.Warning(string.Join("\n", ABList.Select(p => p.Key)));
        }

        if (Reset)
        {
            AssetBundleCnt = 0;
            EventBannerCnt = 0;
            DSCnt = 0;
        }
    }

    private static string Lines(List<Pair<string, float>> list)
    {
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        var text = new StringBuilder();
        foreach (var p in list)
        {
            text.Append(p.Key).Append(',').Append(p.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }
}
