using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>The bundle list beside the built program: the story, cut-scene and model clip packs are in it, the subtitles by voice language.</summary>
public sealed class PackageCatalogueTests
{
    [Theory]
    [InlineData(Common.Speech_Language.Lang_TW, true)]
    [InlineData(Common.Speech_Language.Lang_JP, false)]
    public void TheStoryAndCutScenePacks_AreListed_AndTheSubtitleFileOnlyForItsVoice(Common.Speech_Language speech, bool subtitles)
    {
        Assert.True(File.Exists(Exe), "the desktop was not built: " + Exe);
        string root = Path.GetDirectoryName(Exe)!;
        using var host = new TestHost();
        PackageFiles.Init(PackageSource.Folder(root));
        var before = Common.Current_Speech_Language;
        try
        {
            Common.Current_Speech_Language = speech;
            var dns = new AssetBundleDNS(AssetBundleConst.Instance, new GameABLangProvider(), null);
            dns.Init();
            Assert.True(dns.LoadDefProto(File.ReadAllBytes(Path.Combine(root, "asset_bundle", "windows", "asset_bundle_all.php.proto")), false, AssetBundleDNS.PathHead_FileBundle, "package"));

            foreach (string name in new[] { "avgchapter/c01_01.chapter", "ui/novra/cutscene", "avgvideo/cutscene01", "textureBundle/VideoSubTitle/cutscene01/line01", "animation/mech_ranger_idle", "empty_animation/Loop800" })
            {
                Assert.NotEqual(string.Empty, dns.BundleName2Cat(name));
            }

            Assert.Equal(subtitles ? "textbundle/videosrt" : string.Empty, dns.BundleName2Cat("textbundle/VideoSRT/cutscene01"));

            // A quest's opening chapter that is not packed stops its battle under an error box.
            foreach (string story in OpeningChapters())
            {
                Assert.True(dns.BundleName2Cat("avgchapter/" + story + ".chapter").Length > 0, "the opening chapter " + story + " is not packed");
            }
        }
        finally
        {
            Common.Current_Speech_Language = before;
        }
    }

    // The served quest table's opening chapters ("0" or none: the quest opens with no story).
    private static IEnumerable<string> OpeningChapters()
    {
        using var bundle = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "bundle.json")));
        var stories = bundle.RootElement.GetProperty("questList").EnumerateArray()
            .Select(static q => q.TryGetProperty("StartStoryID", out var id) ? id.GetString() : null)
            .Where(static id => id is { Length: > 0 } and not "0")
            .Select(static id => id!)
            .ToList();
        Assert.NotEmpty(stories);
        return stories;
    }
}
