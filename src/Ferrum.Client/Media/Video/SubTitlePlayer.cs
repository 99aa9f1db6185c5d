using System.Text.RegularExpressions;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Video;

namespace Script.CommonLib.Video;

/// <summary>
/// Shows the pre-drawn image that each subtitle block names ("&lt;img&gt;name&lt;/img&gt;"), faded in and out
/// over <see cref="tweenTime"/> around the block's interval, in time with a video player.
/// </summary>
/// <remarks>Main thread only. Blocks must be in ascending time order: the scan walks forward through them.</remarks>
[LuaUIPara]
public sealed class SubTitlePlayer : Component
{
    /// <summary>The fade-in and fade-out time in seconds.</summary>
    public double tweenTime = 0.5;

    /// <summary>The group whose alpha is the subtitle's opacity.</summary>
    public UiGroup? subTileCanvasGP;

    /// <summary>The image that shows the subtitle picture at its native size.</summary>
    public UiImage? imageSubtitle;

    /// <summary>Where the time comes from; only <see cref="TimeMode.VideoPlayer"/> drives the player.</summary>
    public TimeMode timeMode;

    /// <summary>The time source in <see cref="TimeMode.VideoPlayer"/> mode.</summary>
    public VideoPlayerNode? timeSrc;

    /// <summary>The blocks in file order.</summary>
    public List<SubtitleBlock> allBlocks = [];

    /// <summary>Whether the time source played in the previous frame.</summary>
    public bool isPlaying;

    /// <summary>The index of the last block taken into view; −1 before the first.</summary>
    public int nowIdx = -1;

    /// <summary>The block before <see cref="nowBlock"/>.</summary>
    public SubtitleBlock? preBlock;

    /// <summary>The current or next block.</summary>
    public SubtitleBlock? nowBlock;

    /// <summary>The loaded pictures by name.</summary>
    public Dictionary<string, SpriteFrame> allSubtitleImg = new(StringComparer.Ordinal);

    /// <summary>Finds the picture name of a block's text.</summary>
    public Regex imgPathRegex = new(@"<img>([\w/]+)</img>", RegexOptions.CultureInvariant);

    /// <summary>Loads pictures by name; installed by the media player.</summary>
    public Func<HashSet<string>, LinkCallBack<Dictionary<string, SpriteFrame>?>>? prepareIMGFN;

    /// <summary>Where the time comes from.</summary>
    public enum TimeMode
    {
        /// <summary>The playback time of <see cref="timeSrc"/>.</summary>
        VideoPlayer = 0,

        /// <summary>Not driven.</summary>
        Time = 1,

        /// <summary>Not driven.</summary>
        UnscaledTime = 2,

        /// <summary>Not driven.</summary>
        CustomTimeGetter = 3,
    }

    /// <summary>Replaces the blocks by those of <paramref name="txt"/> (none for null text).</summary>
    public void setBlocksByText(string? txt) => allBlocks = SubRipParser.Load(txt) ?? [];

    /// <summary>Asks <see cref="prepareIMGFN"/> for every picture the blocks name (each once); fires null once they are in <see cref="allSubtitleImg"/>.</summary>
    public LinkCallBack<object?> prepareAllImg()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var block in allBlocks)
        {
            if (ImageName(block) is { } name)
            {
                names.Add(name);
            }
        }

        var done = new LinkCallBack<object?>(true);
        if (prepareIMGFN?.Invoke(names) is not { } loading)
        {
            done.Trigger(null);
            return done;
        }

        loading.SafeSetCBEnd(Owner, map =>
        {
            allSubtitleImg = map ?? new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
            done.Trigger(null);
        });
        return done;
    }

    /// <summary>Starts the scan again from the first block.</summary>
    public void resetIdx() => nowIdx = -1;

    /// <summary>The opacity of <paramref name="block"/> at <paramref name="time"/>: 1 inside it, ramps over <see cref="tweenTime"/> on both sides, else 0.</summary>
    public double getNowAlpha(double time, SubtitleBlock? block)
    {
        if (block is null)
        {
            return 0;
        }

        if (time >= block.From && time <= block.To)
        {
            return 1;
        }

        if (time > block.From - tweenTime && time < block.From)
        {
            return (time - (block.From - tweenTime)) / tweenTime;
        }

        if (time > block.To && time < block.To + tweenTime)
        {
            return (block.To + tweenTime - time) / tweenTime;
        }

        return 0;
    }

    /// <summary>The opacity between a previous and a next block: each alone inside its own side, the larger of the two between them.</summary>
    public double getNowAlpha(double time, SubtitleBlock? previous, SubtitleBlock? next)
    {
        if (next is null)
        {
            return getNowAlpha(time, previous);
        }

        if (previous is null)
        {
            return getNowAlpha(time, next);
        }

        if (time <= previous.To)
        {
            return getNowAlpha(time, previous);
        }

        if (time >= next.From)
        {
            return getNowAlpha(time, next);
        }

        return Math.Max(getNowAlpha(time, previous), getNowAlpha(time, next));
    }

    /// <summary>Shows the picture <paramref name="block"/> names at its native size, or hides the image when there is none.</summary>
    public void showImgAsBlock(SubtitleBlock? block)
    {
        if (imageSubtitle is null)
        {
            return;
        }

        if (block is not null && ImageName(block) is { } name && allSubtitleImg.TryGetValue(name, out var sprite))
        {
            imageSubtitle.Owner.SetSelfActive(true);
            imageSubtitle.Sprite = sprite;
            imageSubtitle.FitToSprite();
            return;
        }

        imageSubtitle.Owner.SetSelfActive(false);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (timeMode == TimeMode.VideoPlayer)
        {
            Scan();
        }
    }

    private string? ImageName(SubtitleBlock block)
    {
        var match = imgPathRegex.Match(block.Text);
        return match.Success ? match.Groups[1].Value : null;
    }

    private void Scan()
    {
        if (timeSrc is null)
        {
            return;
        }

        bool wasPlaying = isPlaying;
        isPlaying = timeSrc.IsPlaying;
        if (!isPlaying)
        {
            return;
        }

        if (!wasPlaying)
        {
            nowIdx = -1;
        }

        if (nowIdx < 0)
        {
            // A reset scan starts before the first block; blocks kept from an earlier list or play would hide the new ones.
            nowBlock = null;
            preBlock = null;
        }

        double t = timeSrc.Time;
        var next = nowBlock;
        while (next is null || t >= next.To)
        {
            if (nowIdx + 1 < allBlocks.Count)
            {
                preBlock = next;
                next = allBlocks[nowIdx + 1];
                nowIdx++;
            }
            else
            {
                // Past the last block it becomes the previous one, so it fades out like the others.
                if (next is not null)
                {
                    preBlock = next;
                }

                next = null;
                break;
            }
        }

        nowBlock = next;
        if (subTileCanvasGP is not null)
        {
            subTileCanvasGP.Alpha = (float)getNowAlpha(t, preBlock, next);
        }

        if (next is null)
        {
            return;
        }

        var previous = preBlock;
        bool show = previous is null
            ? t >= next.From - tweenTime
            : t >= previous.To + tweenTime || (t >= next.From - tweenTime && t >= previous.To + (tweenTime * 0.5));
        if (show)
        {
            showImgAsBlock(next);
        }
    }
}
