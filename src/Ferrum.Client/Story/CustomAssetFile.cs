/*
 * Loads one story file from the game's bundles and keeps the result in the slot for its type:
 * texture, sound or object. LoadAsync obtains a releaser on the first load, hands it to Start,
 * then yields once per frame until a callback reports success or failure. Start splits the name
 * into category and asset name, picks the asset type from both, and passes the request to Load,
 * which checks the catalogue before loading. The releaser ties these steps together, since assets
 * are requested under it and Unload releases it. Unload also drops the manager, so a later
 * LoadAsync on the same instance ends in onFailed.
 */
using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Skeletons;
using Ferrum.Runtime.Story;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Video;

namespace Ferrum.Client.Story;

/// <summary>
/// A story file loaded from the game's bundles: its name splits into a bundle category and an asset name, and the
/// file's type decides which categories it may come from and what is kept.
/// </summary>
/// <remarks>Main thread only. Every asset is held under one releaser from the first load until <see cref="Unload"/>.</remarks>
public sealed class CustomAssetFile : StoryFile
{
    /// <summary>
    /// Needed only to reach the scene object whose releaser becomes the parent of this file's own;
    /// null after Unload.
    /// </summary>
    private StoryFileManager? manager;

    public CustomAssetFile(StoryFileInfo info, StoryFileManager manager)
        : base(info)
    {
        this.manager = manager;
    }

    /// <summary>Holds the file's assets; none until the first load.</summary>
    public IResourceReleaser? resourceReleaser { get; private set; }

    private static AssetBundleConst Names => AssetBundleConst.Instance;

    private static INovraAssets Assets => NovraServices.Current.Assets;

    /// <summary>The categories looked for, in order, by file type (text files use the catalogue).</summary>
    public static IReadOnlyList<string> Patterns(StoryFileType type) => type switch
    {
        StoryFileType.Texture => [Names.CharactorIconBundleCatName, Names.AvgBackgroundImageBundleCatName, Names.ESkillBundleCatName],
        StoryFileType.Sound => [Names.seBundleCatName, Names.bgmBundleCatName, Names.CVBundleCatName],
        StoryFileType.Object => [Names.CharactorBonvarBundleCatName, CustomNovraAssetBundleLoad.ChapterCat, Names.avgvideoBundleCatName, Names.ESkillBundleCatName],
        _ => [],
    };

    /// <summary>
    /// Splits <paramref name="fileName"/>: the first pattern that occurs is the category; the name is the text after
    /// its last occurrence, without slashes at either end, cut before its last ".", then trimmed.
    /// </summary>
    public static (string Cat, string Name) GetPath(string fileName, IReadOnlyList<string> patterns)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(patterns);
        // Pattern order decides, not position in the name. With patterns "icon" then "bg",
        // "x/bg/room.v2.png" misses "icon", matches "bg", leaves "/room.v2.png", and returns
        // ("bg", "room.v2").
        foreach (var pattern in patterns)
        {
            // LastIndexOf finds an empty pattern in every string, so an empty one is treated as
            // absent; otherwise it would win over all later patterns.
            var at = pattern.Length == 0 ? -1 : fileName.LastIndexOf(pattern, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var name = fileName[(at + pattern.Length)..].Trim('/');
            var dot = name.LastIndexOf('.');
            // Only the last extension goes, so inner dots survive. A name such as ".png" becomes
            // empty, which Load then refuses.
            if (dot >= 0)
            {
                name = name[..dot];
            }

            return (pattern, name.Trim());
        }

        return (string.Empty, string.Empty);
    }

    /// <inheritdoc/>
    public override bool CheckCacheOrLocal()
    {
        // The catalogue splits the name here for every file type, unlike Split, which uses the
        // patterns for all but text. A name without a category counts as not cached, and the cache
        // is not asked.
        var cat = Assets.BundleName2Cat(Name);
        return cat.Length > 0 && Assets.isResourceCached(cat, Assets.BundleName2Name(Name, cat));
    }

    /// <inheritdoc/>
    public override IEnumerator LoadAsync(Action onComplete, Action onFailed)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        ArgumentNullException.ThrowIfNull(onFailed);
        IsLoadEnd = false;
        IsLoadError = false;
        // A repeated load reuses the releaser, so its assets join those already held and are
        // released together in Unload.
        if (resourceReleaser is null)
        {
            // The new releaser is attached to the owner's, so a live owner is required; without
            // one the load fails before anything is requested.
            if (manager?.Owner is not { } owner || !Ferrum.Runtime.Objects.SceneObject.IsAlive(owner))
            {
                onFailed();
                yield break;
            }

            var releaser = Assets.getMReleaser_Tag("AVG");
            Assets.getMReleaser(owner).addSubRelease(releaser);
            resourceReleaser = releaser;
        }

        // Null means still pending. Load may report a refusal before Start returns; the loop is
        // then skipped and the routine finishes without waiting a frame.
        bool? outcome = null;
        Start(resourceReleaser, ok => outcome = ok);
        while (outcome is null)
        {
            yield return null;
        }

        if (outcome == true)
        {
            IsLoadEnd = true;
            onComplete();
        }
        else
        {
            IsLoadError = true;
            // IsLoadEnd is true after a failure too, so only IsLoadError tells the two results
            // apart. Both are set before the callback, which can therefore read them.
            IsLoadEnd = true;
            onFailed();
        }
    }

    /// <inheritdoc/>
    public override void Unload()
    {
        resourceReleaser?.Release();
        resourceReleaser = null;
        manager = null;
        base.Unload();
    }

    private (string Cat, string Name) Split()
    {
        // Patterns returns an empty list for text, so GetPath could never find a category for it;
        // the catalogue is asked instead.
        if (Type != StoryFileType.Text)
        {
            return GetPath(Name, Patterns(Type));
        }

        var cat = Assets.BundleName2Cat(Name);
        return (cat, cat.Length == 0 ? string.Empty : Assets.BundleName2Name(Name, cat));
    }

    /// <summary>
    /// Each branch must lead to a call of done, because LoadAsync keeps yielding until it has an
    /// outcome. A new case that forgets it would leave the routine waiting forever.
    /// </summary>
    private void Start(IResourceReleaser releaser, Action<bool> done)
    {
        var (cat, name) = Split();
        var at = " | cat : " + cat + " | name : " + name;
        switch (Type)
        {
            case StoryFileType.Text:
                Log.Info("Load Texture filename: " + Name + " | path : ");
                // No keep action is given: the text is loaded and held by the releaser, but no
                // property of this file receives it.
                Load<Ferrum.Runtime.Assets.TextContent>(cat, name, releaser, done, null);
                break;
            case StoryFileType.Texture:
                Log.Info("Load Texture filename: " + Name + at);
                if (cat == Names.AvgBackgroundImageBundleCatName)
                {
                    Log.Info("Load Texture filename: " + Name + at);
                    Load<ImageTexture>(cat, name, releaser, done, t => Texture = t);
                }
                else if (cat == Names.ESkillBundleCatName)
                {
                    Log.Info("Load ESkillBundleCatName filename: " + Name + at);
                    // Loaded as plain object and not kept, so Texture is left untouched even when
                    // this succeeds.
                    Load<object>(cat, name, releaser, ok =>
                    {
                        Log.Info(ok ? "event load success" : "event load fail");
                        done(ok);
                    }, null);
                }
                else
                {
                    done(false);
                }

                break;
            case StoryFileType.Sound:
                Log.Info("Load Sound filename: " + Name + at);
                Load<SoundClip>(cat, name, releaser, done, s => Sound = s);
                break;
            default:
                Log.Info("Load DorvaObject filename: " + Name + at);
                StartObject(cat, name, at, releaser, done);
                break;
        }
    }

    private void StartObject(string cat, string name, string at, IResourceReleaser releaser, Action<bool> done)
    {
        if (cat == Names.CharactorBonvarBundleCatName)
        {
            // The template is marked before Object is set, so readers of Object get it with the
            // skeleton view already in place.
            Load<ObjectTemplate>(cat, name, releaser, Logged(done, null, "avgchapter fail"), template =>
            {
                MarkSkeleton(template);
                Object = template;
            });
        }
        else if (cat == CustomNovraAssetBundleLoad.ChapterCat)
        {
            Load<StoryChapter>(cat, name, releaser, Logged(done, null, "avgchapter fail"), chapter => Object = chapter);
        }
        else if (cat == Names.avgvideoBundleCatName)
        {
            Log.Info("Load video filename: " + Name + at);
            Load<VideoClip>(cat, name, releaser, Logged(done, "avgvideo success", "avgvideo fail"), clip => Object = clip);
        }
        else if (cat == Names.ESkillBundleCatName)
        {
            Load<object>(cat, name, releaser, Logged(done, "avgvideo success", "avgvideo fail"), null);
        }
        else
        {
            done(false);
        }
    }

    /// <summary>
    /// A null success text means that only failures are logged. The condition also guarantees that
    /// success is not null wherever it is used. The result is passed on unchanged either way.
    /// </summary>
    private static Action<bool> Logged(Action<bool> done, string? success, string failure) => ok =>
    {
        if (!ok || success is not null)
        {
            Log.Info(ok ? success! : failure);
        }

        done(ok);
    };

    // The skeletal view draws the skeleton as UI: the template's first direct child named for it carries one.
    private static void MarkSkeleton(ObjectTemplate template)
    {
        // Looks at direct children only and stops at the first match; without a match the template
        // stays as it is. GetOrAdd keeps a template that is loaded again from gaining a second
        // view.
        foreach (var child in template.Root.Placement.Children)
        {
            if (child.Owner.Name.Contains(SkeletonView.ObjectNameMarker, StringComparison.Ordinal))
            {
                child.Owner.GetOrAdd<SkeletonView>();
                return;
            }
        }
    }

    private static void Load<T>(string cat, string name, IResourceReleaser releaser, Action<bool> done, Action<T>? keep)
        where T : class
    {
        // Names come from chapters: only an exact entry of the category is loaded, never a path built from one.
        if (cat.Length == 0 || name.Length == 0 || !Assets.HasEntry(cat, name))
        {
            Log.Error("story file not in the catalogue: " + cat + " | " + name);
            done(false);
            return;
        }

        Assets.loadResource<T>(cat, name, releaser).SetCB_End(result =>
        {
            // A result reported as successful but carrying no asset counts as a failure, so keep
            // never receives null.
            var ok = result is { isSuccess: true, Res: not null };
            if (ok)
            {
                // Must run before done, so that the asset is already stored when LoadAsync sees
                // the outcome and calls onComplete.
                keep?.Invoke(result!.Res!);
            }

            done(ok);
        });
    }
}
