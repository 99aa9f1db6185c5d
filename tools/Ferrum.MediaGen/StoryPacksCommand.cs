/*
 * Builds packs in two phases, staging and packing, so that a missing source stops the run before
 * the first pack is written. Stage lays the content out in a temporary folder, one sub folder a
 * pack, and leaves a ".bundle" marker there with the exact bundle name, since PackName loses case
 * and slashes. Run then walks those folders, reads and removes the marker, has PackWriter build
 * the pack and records which file holds which bundle. The bundle list and the categories are
 * written only after the last pack is built, and the staging folder is deleted whether or not the
 * run succeeds.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Packs;

namespace Ferrum.MediaGen;

/// <summary>
/// The <c>storypacks</c> command: packs the story host's sample content, one pack a bundle, by the game's story
/// categories. The input folder holds the generated story media (backgrounds, "music/", "voice/", "se/", the
/// characters' parts and skeletons) with the committed "Chapters/" and "Novra/"; the output gets the packs in
/// "asset_bundle/windows/", their list "story_bundles.json" beside them and the categories in "BundleConfig/story.json".
/// The cut-scene "avgvideo/cutscene01" and every subtitle file ("*.srt") with the pictures it names are packed
/// too, for the game's media panel.
/// </summary>
internal static partial class StoryPacksCommand
{
    /// <summary>The packs' list beside them: bundle name to pack file.</summary>
    public const string ListName = "story_bundles.json";

    /// <summary>
    /// Written out unchanged as "BundleConfig/story.json". The bundle names in Files and in Run
    /// begin with these short names, and the entries are the paths in lower case, so a category
    /// changed here needs the same change there.
    /// </summary>
    private const string Categories = """
        [
          { "shortName": "ui", "path": "Resources/UI", "ResBundlePath": "UI" },
          { "shortName": "avgchapter", "path": "Resources/AvgChapter", "ResBundlePath": "AvgChapter" },
          { "shortName": "avgbackground", "path": "Resources/AvgBackground", "ResBundlePath": "AvgBackground" },
          { "shortName": "SkelBundle/Charactor", "path": "Resources/SkelBundle/Charactor", "ResBundlePath": "SkelBundle/Charactor" },
          { "shortName": "avgvideo", "path": "Resources/AvgVideo", "ResBundlePath": "AvgVideo" },
          { "shortName": "soundbundle/bgm", "path": "Resources/Sound/Bgm", "ResBundlePath": "Sound/Bgm" },
          { "shortName": "soundbundle/cv", "path": "Resources/Sound/Cv", "ResBundlePath": "Sound/Cv" },
          { "shortName": "soundbundle/se", "path": "Resources/Sound/Se", "ResBundlePath": "Sound/Se" },
          { "shortName": "textbundle/VideoSRT", "path": "Resources/VideoSRT", "ResBundlePath": "VideoSRT" },
          { "shortName": "textureBundle/VideoSubTitle", "path": "Resources/VideoSubTitle", "ResBundlePath": "VideoSubTitle", "isSprite": true }
        ]
        """;

    /// <summary>
    /// Fixed content, one file a bundle: the bundle name, the entry's path inside the pack and the
    /// source relative to the input folder. A source that is absent makes the read in Run throw, so
    /// a new row needs its file in the input.
    /// </summary>
    private static readonly (string Bundle, string Entry, string Source)[] Files =
    [
        ("ui/novra/cutscene", "resources/ui/novra/cutscene.tree.json", "Novra/CutScene.tree.json"),
        ("avgchapter/c01_01.chapter", "resources/avgchapter/c01_01.chapter.json", "Chapters/c01_01.chapter.json"),
        ("avgchapter/c01_02.chapter", "resources/avgchapter/c01_02.chapter.json", "Chapters/c01_02.chapter.json"),
        ("avgchapter/story_101_start.chapter", "resources/avgchapter/story_101_start.chapter.json", "Chapters/story_101_start.chapter.json"),
        ("avgbackground/bg_dawn", "resources/avgbackground/bg_dawn.png", "bg_dawn.png"),
        ("avgbackground/bg_hangar", "resources/avgbackground/bg_hangar.png", "bg_hangar.png"),
        ("avgbackground/bg_dusk", "resources/avgbackground/bg_dusk.png", "bg_dusk.png"),
        ("avgbackground/ren_stand", "resources/avgbackground/ren_stand.png", "ren_stand.png"),
        ("soundbundle/bgm/title_loop", "resources/sound/bgm/title_loop.wav", "music/title_loop.wav"),
        ("soundbundle/bgm/battle_loop", "resources/sound/bgm/battle_loop.wav", "music/battle_loop.wav"),
        ("soundbundle/cv/pilot_a", "resources/sound/cv/pilot_a.wav", "voice/pilot_a.wav"),
        ("soundbundle/cv/pilot_b", "resources/sound/cv/pilot_b.wav", "voice/pilot_b.wav"),
        ("avgvideo/story01", "resources/avgvideo/story01.vseq", "avgvideo/story01.vseq"),
        ("avgvideo/cutscene01", "resources/avgvideo/cutscene01.vseq", "avgvideo/cutscene01.vseq"),
        ("soundbundle/se/button_click", "resources/sound/se/button_click.wav", "se/button_click.wav"),
    ];

    /// <summary>Packs the content of <paramref name="inputDir"/> into <paramref name="outDir"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Run(string inputDir, string outDir)
    {
        string input = Path.GetFullPath(inputDir);
        string output = Path.GetFullPath(outDir);
        string packs = Path.Combine(output, "asset_bundle", "windows");
        // A fresh GUID keeps two runs at the same time out of each other's staging folder.
        string staging = Path.Combine(Path.GetTempPath(), "ferrum-storypacks-" + Guid.NewGuid().ToString("N"));
        var written = new List<string>();
        // Ordinal order makes the written list independent of the order in which the bundles were
        // packed and of the machine's culture.
        var list = new SortedDictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var (bundle, entry, source) in Files)
            {
                Stage(staging, bundle, (entry, File.ReadAllBytes(Path.Combine(input, source))));
            }

            // A subtitle file and the pictures its blocks name ("<img>cutscene01/line01</img>" is "cutscene01/line01.png").
            foreach (string srt in Directory.GetFiles(input, "*.srt").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(srt);
                string text = File.ReadAllText(srt);
                Stage(staging, "textbundle/VideoSRT/" + name, ("resources/videosrt/" + name + ".srt", File.ReadAllBytes(srt)));
                // Distinct only drops repeats within one subtitle file. A picture named by two
                // files is staged twice, which writes the same bytes to the same folder again and
                // still gives one pack.
                foreach (string picture in ImageTag().Matches(text).Select(m => m.Groups[1].Value).Distinct(StringComparer.Ordinal))
                {
                    Stage(staging, "textureBundle/VideoSubTitle/" + picture, ("resources/videosubtitle/" + picture + ".png", File.ReadAllBytes(Path.Combine(input, picture + ".png"))));
                }
            }

            // The skeleton character: a template whose marked child draws the skeleton, with the skeleton and its parts.
            const string skeletonFolder = "resources/skelbundle/charactor/";
            // A lazy query: the pictures are read when the spread in the Stage call below runs
            // through it.
            var parts = Directory.GetFiles(Path.Combine(input, "aki"), "*.png").Order(StringComparer.Ordinal)
                .Select(p => (skeletonFolder + "aki/" + Path.GetFileName(p), File.ReadAllBytes(p)));
            // The template points at the skeleton by pack name and entry, here
            // "pack:skelbundle_charactor_aki:assets/resources/skelbundle/charactor/aki_skeleton.skel.json".
            // It has to agree with the bundle and the entry staged just below, so rename them
            // together.
            var template = Template("pack:" + PackName("SkelBundle/Charactor/aki") + ":assets/" + skeletonFolder + "aki_skeleton.skel.json");
            Stage(staging, "SkelBundle/Charactor/aki", [(skeletonFolder + "aki.tree.json", System.Text.Encoding.UTF8.GetBytes(template)),
                (skeletonFolder + "aki_skeleton.skel.json", File.ReadAllBytes(Path.Combine(input, "aki.skel.json"))), .. parts]);

            // The folder's own name cannot be turned back into the bundle name:
            // "skelbundle_charactor_aki" no longer tells which '_' was a '/' or which letters were
            // capitals. The marker supplies it.
            foreach (var folder in Directory.GetDirectories(staging).Order(StringComparer.Ordinal))
            {
                string bundle = File.ReadAllText(Path.Combine(folder, ".bundle"));
                // The marker goes before the build, because the whole folder is handed to the pack
                // writer and should hold only content.
                File.Delete(Path.Combine(folder, ".bundle"));
                string file = PackWriter.BuildTo(folder, PackName(bundle), packs);
                list[bundle] = Path.GetFileName(file);
                written.Add(file);
            }
        }
        finally
        {
            // The folder does not exist yet when the first source could not be read, and deleting
            // a missing folder would throw and hide the real error. Packs already built in the
            // output stay there after a failure.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }

        string listPath = Path.Combine(packs, ListName);
        File.WriteAllText(listPath, JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true }));
        written.Add(listPath);
        string categories = Path.Combine(output, "BundleConfig", "story.json");
        Directory.CreateDirectory(Path.GetDirectoryName(categories)!);
        File.WriteAllText(categories, Categories);
        written.Add(categories);
        return written;
    }

    /// <summary>
    /// A name is word characters and '/', so a tag with a '-', a '.' or a space in its name does
    /// not match and its picture is not packed.
    /// </summary>
    [GeneratedRegex(@"<img>([\w/]+)</img>")]
    private static partial Regex ImageTag();

    /// <summary>
    /// Flattens a bundle name to a single lower-case file name: "textureBundle/VideoSubTitle/a"
    /// gives "texturebundle_videosubtitle_a". Names that differ only in case, or in '/' against
    /// '_', give the same result and would share one staging folder, so bundle names must differ in
    /// more than that.
    /// </summary>
    private static string PackName(string bundle) => bundle.Replace('/', '_').ToLowerInvariant();

    /// <summary>
    /// Writes the files of one bundle under its staging folder, creating the sub folders its
    /// entries need. A second call for the same bundle adds to the folder and overwrites entries of
    /// the same path.
    /// </summary>
    private static void Stage(string staging, string bundle, params (string Entry, byte[] Bytes)[] files)
    {
        string folder = Path.Combine(staging, PackName(bundle));
        foreach (var (entry, bytes) in files)
        {
            string path = Path.Combine(folder, entry.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        File.WriteAllText(Path.Combine(folder, ".bundle"), bundle);
    }

    // The story stage gives a character 480 × 640; the skeleton stands in the lower 400, as a bare skeleton would.
    private static string Template(string skeleton) => $$"""
        { "format": 1, "objects": [ { "name": "aki", "rect": { "anchorLo": [0, 0], "anchorHi": [1, 1] },
          "components": [ { "type": "ABSerializationINTChk", "values": { "SelfObj": "aki" } } ],
          "children": [ { "name": "AkiSkeletonView", "rect": { "anchorLo": [0, 0], "anchorHi": [1, 0.625] },
            "components": [ { "type": "SkeletonView", "values": { "Skeleton": "{{skeleton}}", "Scale": 2 } } ] } ] } ] }
        """;
}
