using System.Text.Json;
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
        using var host = new TestHost();
        var before = Common.Current_Speech_Language;
        try
        {
            Common.Current_Speech_Language = speech;
            var dns = PackageList();

            foreach (string name in new[] { "avgchapter/c01_01.chapter", "ui/novra/cutscene", "avgvideo/cutscene01", "textureBundle/VideoSubTitle/cutscene01/line01", "animation/mech_ranger_idle", "empty_animation/Loop800" })
            {
                Assert.NotEqual(string.Empty, dns.BundleName2Cat(name));
            }

            Assert.Equal(subtitles ? "textbundle/videosrt" : string.Empty, dns.BundleName2Cat("textbundle/VideoSRT/cutscene01"));
        }
        finally
        {
            Common.Current_Speech_Language = before;
        }
    }

    // A quest whose opening chapter is not packed stops its battle on an error box before the first wave.
    [Fact]
    public void EverySampleQuestsOpeningChapter_IsPacked()
    {
        using var host = new TestHost();
        var dns = PackageList();
        var chapters = SampleTexts("questList", "StartStoryID").Where(id => id != "0").ToList();
        Assert.NotEmpty(chapters);
        Assert.All(chapters, id => Assert.NotEqual(string.Empty, dns.BundleName2Cat("avgchapter/" + id + ".chapter")));
    }

    // A pilot whose robot or picture is not packed stops the battle it joins (or the team screen's picture) on a load error.
    [Fact]
    public void EverySampleCharactersRobotAndPicture_ArePacked()
    {
        using var host = new TestHost();
        var dns = PackageList();
        var names = SampleTexts("characterDSList", "ModuleName", "PinName").ToList();
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.True(dns.BundleName2Cat("charactor/" + n) != string.Empty, "charactor/" + n + " is not packed"));
    }

    // The non-empty texts of the named fields of every row of a table in the sample bundle.
    private static IEnumerable<string> SampleTexts(string table, params string[] fields)
    {
        using var bundle = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "server", "Ferrum.LocalServer", "SampleData", "bundle.json")));
        return [.. bundle.RootElement.GetProperty(table).EnumerateArray()
            .SelectMany(row => fields.Select(f => row.TryGetProperty(f, out var v) ? v.GetString() : null))
            .OfType<string>()
            .Where(text => text.Length > 0)];
    }

    private static AssetBundleDNS PackageList()
    {
        Assert.True(File.Exists(Exe), "the desktop was not built: " + Exe);
        string root = Path.GetDirectoryName(Exe)!;
        PackageFiles.Init(PackageSource.Folder(root));
        var dns = new AssetBundleDNS(AssetBundleConst.Instance, new GameABLangProvider(), null);
        dns.Init();
        Assert.True(dns.LoadDefProto(File.ReadAllBytes(Path.Combine(root, "asset_bundle", "windows", "asset_bundle_all.php.proto")), false, AssetBundleDNS.PathHead_FileBundle, "package"));
        return dns;
    }
}
