using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using NUI_PVPBattleResultPopUp = LuaInterface.NUI_PVPBattleResultPopUp;

namespace Ferrum.Client.Tests.Battle;

/// <summary>The sample arena and PVP result popup, from its packed template and its script on a real VM, clicked through the pointer input.</summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class PvpResultPopUpTests
{
    private static readonly string[] Lines = ["TextOutcome", "TextMode", "TextTrophy", "TextBonus", "TextScore"];

    [Fact]
    public void TheArenaReply_ShowsTheOutcomeModeTrophiesAndScore_AndTheOtherSetupsShowTheOutcomeOnly()
    {
        using var rig = new Rig();
        var (popup, root) = rig.PopUp();

        popup.SetupWithResponseArenaBattle(new ResponseEndArenaBattle { result = 1, winTrophy = 3, bonusTrophy = 2, gainedScore = 20, currentScore = 1020 }, 1, true);
        Assert.Equal(["勝利", "競技場模式 1", "獲得獎盃 3", "額外獎盃 2", "積分 20（目前 1020）"], Lines.Select(l => rig.Label(root, "Box/" + l)));

        popup.SetupWithResult(false);
        Assert.Equal(["敗北", "", "", "", ""], Lines.Select(l => rig.Label(root, "Box/" + l)));

        // A manual fight's reply says 0 for a win, whatever the flag said before.
        popup.SetupWithResponseEndManualPvp(new ResponseEndManualPvp { result = 0 });
        Assert.Equal("勝利", rig.Label(root, "Box/TextOutcome"));
        popup.SetupWithResponseEndManualPvp(new ResponseEndManualPvp { result = 1 });
        Assert.Equal("敗北", rig.Label(root, "Box/TextOutcome"));

        // Without a reply the arena still shows the outcome and the mode.
        popup.SetupWithResponseArenaBattle(null!, 2, true);
        Assert.Equal(["勝利", "競技場模式 2", "", "", ""], Lines.Select(l => rig.Label(root, "Box/" + l)));
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void TheCloseButton_HidesThePopUp_AndAnswersTheFinishChainOnce()
    {
        using var rig = new Rig();
        var (popup, root) = rig.PopUp();
        Assert.Equal("關閉", rig.Label(root, "Box/ButtonClose/Label"));

        // Before anyone waits, a click closes nothing.
        rig.Click(root, "Box/ButtonClose");
        Assert.True(root.IsSelfActive);

        var fired = Ferrum.Client.Tests.Assets.AssetWorld.Answer(popup.GetOnFinish() ?? throw new InvalidOperationException("no finish chain"));
        rig.Click(root, "Box/ButtonClose");
        rig.Click(root, "Box/ButtonClose");

        Assert.Equal([true], fired);
        Assert.False(root.IsSelfActive);
        Assert.Empty(rig.Errors());
    }

    private sealed class Rig() : SampleUiRig([("Online", "NUI_PVPBattleResultPopUp")], "SYS_")
    {
        public (NUI_PVPBattleResultPopUp PopUp, SceneObject Root) PopUp()
        {
            var popup = Answer(new NUI_PVPBattleResultPopUp().AsynCreate(UIManager.Instance!.normalLayer, true)) ?? throw new InvalidOperationException("the popup was not made");
            Test.StepFrames(2);

            // The proxy declares no view, so the copy is found under the layer by its template's name.
            var root = UIManager.Instance.normalLayer!.Placement.Children.Single(c => c.Owner.Name.StartsWith("NUI_PVPBattleResultPopUp", StringComparison.Ordinal)).Owner;
            return (popup, root);
        }
    }
}
