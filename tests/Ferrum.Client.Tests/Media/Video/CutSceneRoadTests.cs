/*
 * Clicks through a cut-scene as a player would, with a local server behind the client. The main
 * panel's button opens the media panel, the skip button closes it, and the menu music must be the
 * last music played. Each wait steps frames up to a limit, as loading takes several.
 */
using Ferrum.Client.Tests.Battle.Flow;
using Ferrum.Client.Tests.Net;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Script.CommonLib.Video;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Media.Video;

/// <summary>The main panel's cut-scene on the headless road: the sample scripts, tables and media from the local server.</summary>
public sealed class CutSceneRoadTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    [Fact]
    public async Task TheCutSceneButton_PlaysTheSampleCutScene_WhoseSkipButtonEndsIt_AndTheMenusMusicComesBack()
    {
        await using var server = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var road = new QuestRoad(server, samples);
            road.Click(QuestRoad.Find(road.MainPanel, "ButtonVideo"));
            road.Frames(() => SceneObject.FindFirst<GameNMediaPlayer>() is { playing: true }, 30);
            var panel = SceneObject.FindObject("NUI_MediaPlayerPanel(Clone)")!;
            Assert.Equal(DataManager.getDescription("SYS_Video_Skip"), QuestRoad.Find(panel, "ButtonSkip/Label").Get<UiLabel>()!.Text);
            // Guards the label check above: if the lookup gave back the key itself, both sides
            // would match without any translated text.
            Assert.NotEqual("SYS_Video_Skip", DataManager.getDescription("SYS_Video_Skip"));
            road.Click(QuestRoad.Find(panel, "ButtonSkip"));
            road.Frames(() => SceneObject.FindObject("NUI_MediaPlayerPanel(Clone)") is null, 10);
            Assert.Equal("title_loop", SoundManager.Instance!.lastPlayedBGM);
        });
    }
}
