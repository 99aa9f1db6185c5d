using Ferrum.Client.Assets;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Lua;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Assets;
using Ferrum.Client.Tests.Features.Team;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Ui;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using NUI_BattleMainPanel = LuaInterface.NUI_BattleMainPanel;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The sample battle panels, their templates packed at test time and their scripts signed on a real VM with the
/// settings' allow list, made on the UI root's normal layer and driven by clicks through the pointer input.
/// </summary>
[Collection(nameof(ScriptVmCollection))]
public sealed class BattlePanelTests
{
    private static readonly (string Folder, string Name)[] Templates =
    [
        ("Online", "NUI_BattleMainPanel"), ("Online", "BattlePausePanel"), ("Online", "NUI_BattleTransitionPanel"),
        ("Online", "NUI_BattleCenterEffUIPanel"), ("Online", "NUI_DuelPanel"), ("Package", "FadingPanel"),
    ];

    [Fact]
    public void CreateUI_WithTheSamplePanels_MakesThemInOrder_AndGivesTheEventSkillButtonsTheirOwnLevels()
    {
        using var rig = new PanelRig();
        var c = rig.Controller;
        var battle = rig.Battle;
        (battle.UIParent, battle.LowUICanvas, battle.HurtNumberUIParent) = (rig.Layer, rig.Layer, rig.Layer);
        static BattleUnit Unit(int uid, int side, int wave) => new() { UID = uid, side = side, wave = wave, charIns = new() { CharID = uid } };
        c.m_meta = new BattleMetaData
        {
            Units = DependencyFixture.Map((1, Unit(1, 1, 1)), (2, Unit(2, 1, 1)), (3, Unit(3, 2, 1)), (4, Unit(4, 1, 2))),
            SkillDetailDSs = DependencyFixture.Map((10, new SkillDetailDS { ID = 10 }), (12, new SkillDetailDS { ID = 12 })),
            teams =
            [
                new BattleTeamMeta { side = 1, wave = 1, eventSkills = [new() { id = 10, lv = 1 }, new() { id = 11, lv = 2 }, new() { id = 12, lv = 3 }] },
                new BattleTeamMeta { side = 2, wave = 1 },
            ],
            timeLimit = 90999,
        };

        var running = battle.StartRoutine(c.createUI())!;
        rig.Test.StepUntil(() => running.Ended, TimeSpan.FromSeconds(20));

        // In order under their parents; the hurt-number manager is the battle view's, absent from this package.
        static string[] Made(SceneObject parent) => [.. parent.Placement.Children.Select(p => p.Owner.Name).Where(n => n.EndsWith("(Clone)", StringComparison.Ordinal))];
        Assert.Equal(["NUI_BattleMainPanel(Clone)", "FadingPanel(Clone)", "NUI_BattleCenterEffUIPanel(Clone)", "NUI_DuelPanel(Clone)"], Made(rig.Layer));
        Assert.Equal(["FadingPanel(Clone)", "NUI_BattleTransitionPanel(Clone)"], Made(UIManager.Instance!.topLayer!));
        Assert.Same(rig.Main, c.mainUI!.GetSceneItem());
        Assert.Equal([false, false, false], new[] { c.fadingPanel!.GetSceneItem(), c.fadingPanelSkill!.GetSceneItem(), c.waveFadingPanel!.GetSceneItem() }.Select(o => o!.IsSelfActive));
        Assert.NotNull(c.centerEffectPanel);
        Assert.NotNull(c.duelPanel);

        // Skill 11 has no row: the buttons are 10 and 12 with their own levels, and the third slot stays hidden.
        Assert.Equal([10L, 12L], c.eSkillButtons!.Keys.Order());
        Assert.Equal(("Lv.1", "Lv.3"), (rig.Label(rig.Main, "ESkillBar/ESkill1/Label"), rig.Label(rig.Main, "ESkillBar/ESkill2/Label")));
        Assert.False(rig.Find("ESkillBar/ESkill3").IsSelfActive);
        Assert.Equal(("第 1 / 2 波", "1:30"), (rig.Label(rig.Main, "InfoPart/TextWave"), rig.Label(rig.Main, "CountDown/Text")));

        // Our two first-wave units get a button each; neither has a view here, which is logged.
        Assert.Equal([true, true, false], new[] { 1, 2, 3 }.Select(i => rig.Find("SkillBar/MSkill" + i).IsSelfActive));
        var errors = rig.Errors();
        Assert.Contains("UI Resource Not found:ui/NUI_HurtNumberManager", errors);
        Assert.Equal(
            ["all unit not contain(GetMSkillButton):1|[]", "all unit not contain(GetMSkillButton):2|[]"],
            errors.Where(t => !t.Contains("hurtnumbermanager", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void TheMainPanel_DrawsBothHpBarsTheWaveAndTheCountDown_AndItsPauseAndSpeedButtonsReachTheController()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        var c = rig.Controller;
        c.mainUI = panel;
        c.nowTeamHp = new(() => new() { [1] = 750, [2] = 200 });
        c.nowTeamMaxHp = new(() => new() { [1] = 1000, [2] = 800 });
        c.UpdateHp();
        c.createUIWave(2, 3);
        panel.GetCountDownTimer(false)!.ShowAsTime(BattleLogicController.CountDownSeconds(90999, 0));
        rig.Test.Step();

        var quads = rig.Canvas.BuildDrawList().Quads;
        float Fill(string path) => quads.Single(q => q.Source.Owner == rig.Find(path)).Source is UiImage image ? image.FillAmount : -1f;
        float Width(string path) => quads.Single(q => q.Source.Owner == rig.Find(path)) is var q ? q.LowerRight.X - q.LowerLeft.X : 0f;
        Assert.Equal((0.75f, 0.25f), (Fill("InfoPart/HpLeft/Fill"), Fill("InfoPart/HpRight/Fill")));
        Assert.Equal(0.75f * 420f, Width("InfoPart/HpLeft/Fill"), 2);
        Assert.Equal(0.25f * 420f, Width("InfoPart/HpRight/Fill"), 2);
        var texts = quads.Select(q => q.Label?.Text).OfType<string>().Distinct().ToList();
        Assert.Contains("第 2 / 3 波", texts);
        Assert.Contains("1:30", texts);
        Assert.Contains("暫停", texts);
        Assert.Contains("速度 ×1", texts);

        // Pause stops the battle and opens the pause panel over it; resume there closes it again.
        rig.Click("Buttons/ButtonPause");
        Assert.Equal(1, c.Pauses);
        Assert.True(c.isPausing);
        var pause = rig.Until(() => SceneObject.FindObject("BattlePausePanel(Clone)"));
        Assert.True(pause.Placement.FindChild("Box")!.FindChild("ButtonRestart")!.Owner.IsSelfActive);
        rig.Click(pause, "Box/ButtonResume");
        Assert.False(c.isPausing);
        rig.Test.Step();
        Assert.False(SceneObject.IsAlive(pause));

        // Speed steps 1 → 2 → 1 and tells the controller each time.
        rig.Click("Buttons/ButtonSpeed");
        Assert.Equal(2f, c.timeSpeed);
        Assert.Equal("速度 ×2", rig.Find("Buttons/ButtonSpeed/Label").Get<UiLabel>()!.Text);
        // A pause or a skill's freeze stops the views at speed 0; the button keeps showing and stepping from the chosen one.
        panel.SetSpeed(0f);
        Assert.Equal("速度 ×2", rig.Find("Buttons/ButtonSpeed/Label").Get<UiLabel>()!.Text);
        rig.Click("Buttons/ButtonSpeed");
        Assert.Equal(1f, c.timeSpeed);
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void AButtonTurnedOff_TakesNoTapAndIsDrawnFaded_UntilItIsTurnedOnAgain()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        rig.Controller.mainUI = panel;
        string[] off = ["Buttons/ButtonPause", "Buttons/ButtonSpeed", "Buttons/ButtonAuto"];
        float Alpha(string path) => rig.Canvas.BuildDrawList().Quads.Where(q => q.Source.Owner == rig.Find(path) || q.Source.Owner == rig.Find(path + "/Label")).Max(q => q.Colour.A);

        panel.setSkipable(true);
        panel.EnDisablePauseBtn(false);
        panel.EnDisableSpeedBtn(false);
        panel.EnDisableAutoBtn(false);
        rig.Test.Step();
        Assert.All(off, path => Assert.True(Alpha(path) < 0.5f, $"{path} drawn at alpha {Alpha(path)}"));
        Assert.Equal(1f, Alpha("Buttons/ButtonSkip"));
        rig.Click("Buttons/ButtonPause");
        rig.Click("Buttons/ButtonSpeed");
        Assert.Equal((0, 1f), (rig.Controller.Pauses, rig.Controller.timeSpeed));

        panel.EnDisablePauseBtn(true);
        panel.EnDisableSpeedBtn(true);
        panel.EnDisableAutoBtn(true);
        rig.Test.Step();
        Assert.All(off, path => Assert.Equal(1f, Alpha(path)));
        rig.Click("Buttons/ButtonSpeed");
        Assert.Equal(2f, rig.Controller.timeSpeed);
        Assert.DoesNotContain(rig.Errors(), t => !t.Contains("hurtnumbermanager", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AnEndedBattle_TakesNoPauseOrSkip_PauseDrawnFadedAndSkipGone_AndAPanelStillLoadingAtTheEndIsDropped_UntilARestart()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        var c = rig.Controller;
        c.mainUI = panel;
        float Alpha(string path) => rig.Canvas.BuildDrawList().Quads.Where(q => q.Source.Owner == rig.Find(path) || q.Source.Owner == rig.Find(path + "/Label")).Max(q => q.Colour.A);
        SceneObject? PausePanel() => SceneObject.FindObject("BattlePausePanel(Clone)");
        panel.setSkipable(true);

        // Between the end (here the skip) and the result panel, a tap on pause opened a pause panel over the result.
        rig.Click("Buttons/ButtonSkip");
        Assert.True(c.isBattleEnd);
        rig.Test.Step();
        Assert.True(Alpha("Buttons/ButtonPause") < 0.5f, $"pause drawn at alpha {Alpha("Buttons/ButtonPause")}");
        Assert.False(rig.Find("Buttons/ButtonSkip").IsSelfActive);
        rig.Click("Buttons/ButtonPause");
        rig.Test.StepFrames(30);
        Assert.Equal(0, c.Pauses);
        Assert.Null(PausePanel());

        // A restart brings both back.
        c.isBattleEnd = false;
        rig.Test.Step();
        Assert.Equal(1f, Alpha("Buttons/ButtonPause"));
        Assert.True(rig.Find("Buttons/ButtonSkip").IsSelfActive);

        // Pause tapped, then the battle ends before its panel has loaded: the panel does not cover the end.
        rig.Click("Buttons/ButtonPause");
        Assert.Equal(1, c.Pauses);
        Assert.Null(PausePanel());
        c.DoEndGame();
        rig.Test.StepFrames(30);
        Assert.Null(PausePanel());
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void TheWaveTransitionsBlackCover_TakesTheTapsWhileItIsUp_SoNoneReachesTheHiddenPauseButton()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        rig.Controller.mainUI = panel;
        var transition = rig.Answer(new LuaInterface.NUI_BattleTransitionPanel().AsynCreate(rig.Layer, false))!;

        transition.FadeInOutEx(true);
        rig.Test.Step();
        rig.Click("Buttons/ButtonPause");
        Assert.Equal(0, rig.Controller.Pauses);

        transition.FadeInOutEx(false);
        rig.Test.Step();
        rig.Click("Buttons/ButtonPause");
        Assert.Equal(1, rig.Controller.Pauses);
    }

    [Fact]
    public void TheSkillBanners_ShowTheSkillsName_AndHideAfterTheirTime_ARepeatRestartingIt()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        var skill = new Ferrum.BattleEngine.Data.SkillDetailDS { ID = 1, NameID = "SYS_Battle_Pause" };
        bool Shown(string path) => rig.Find(path).IsSelfActive;
        Assert.False(Shown("SkillBanner") || Shown("MiniESkill"));

        // A picture this package lacks: the strip shows the name alone.
        panel.PlayActiveSkill("pin_9999", skill, 1);
        rig.Test.Step();
        Assert.True(Shown("SkillBanner"));
        Assert.False(Shown("SkillBanner/Picture"));
        Assert.Equal("暫停", rig.Label(rig.Main, "SkillBanner/Name"));
        rig.Test.StepFrames(60);
        panel.PlayMiniEventSkill(skill, 2);
        rig.Test.StepFrames(45);
        // The active banner's 1.5 s are over; the event banner came 0.75 s later and stays.
        Assert.False(Shown("SkillBanner"));
        Assert.True(Shown("MiniESkill"));
        panel.PlayMiniEventSkill(skill, 2);
        rig.Test.StepFrames(60);
        Assert.True(Shown("MiniESkill"));
        rig.Test.StepFrames(40);
        Assert.False(Shown("MiniESkill"));
        Assert.DoesNotContain(rig.Errors(), e => !e.Contains("pin_9999", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSkillsBanner_OfANamelessRow_ShowsNoName_AndABannerThatFailsLosesOnlyTheBanner()
    {
        using var rig = new PanelRig();
        var c = rig.Controller;
        c.mainUI = rig.MainPanel();
        // The debug battle's rows carry no name.
        var nameless = new SkillDetailDS { ID = 600 };
        int played = 0;
        void PlayBanner()
        {
            var running = rig.Battle.StartRoutine(c.PlayPreActiveSkillEventEffect(null, null, nameless))!;
            rig.Test.StepUntil(() => running.Ended, TimeSpan.FromSeconds(5));
            Assert.Equal(++played, rig.Log.Texts(LogKind.Log).Count(t => t.StartsWith("PlayPreActiveSkillEventEffect:2|", StringComparison.Ordinal)));
        }

        PlayBanner();
        Assert.True(rig.Find("SkillBanner").IsSelfActive);
        Assert.Equal(string.Empty, rig.Label(rig.Main, "SkillBanner/Name"));
        Assert.DoesNotContain(rig.Errors(), e => !e.Contains("pin_", StringComparison.Ordinal));

        // A script fault in the banner is logged and the playback goes on to its camera step.
        LuaExecuter.Instance!.mainluaEnv.DoString("NUI_BattleMainPanel.ShowBanner = function() error('no banner') end", "broken");
        PlayBanner();
        Assert.Contains(rig.Errors(), e => e.StartsWith("PlayActiveSkill banner failed:600|", StringComparison.Ordinal) && e.Contains("no banner", StringComparison.Ordinal));
    }

    [Fact]
    public void SkipEndsTheGameOnlyWhenSkippable_AutoLaunchesReadySkills_AndNoRestartHidesRestart()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        var c = rig.Controller;
        Assert.False(rig.Find("Buttons/ButtonSkip").IsSelfActive);
        panel.setSkipable(true);
        rig.Click("Buttons/ButtonSkip");
        Assert.True(c.isBattleEnd);

        // Two units: the first is charged; with auto on it launches once, and again only after a new charge. The
        // second has no active skill, so a full charge never makes it ready (the battle would refuse every launch).
        panel.SetupUnit(new() { [7] = new() { activeSkill = new() { id = 501 } }, [8] = new() });
        var ready = panel.GetMSkillButton(7)!;
        ready.Setmp(1f, true);
        panel.GetMSkillButton(8)!.Setmp(1f, true);
        Assert.False(rig.Find("SkillBar/MSkill3").IsSelfActive);
        rig.Click("Buttons/ButtonAuto");
        Assert.Equal("自動中", rig.Find("Buttons/ButtonAuto/Label").Get<UiLabel>()!.Text);
        rig.Test.StepFrames(3);
        Assert.Equal([7L], c.Launched);
        ready.Setmp(0f, true);
        ready.Setmp(1f, true);
        rig.Test.StepFrames(2);
        Assert.Equal([7L, 7L], c.Launched);

        // A tap the battle does not take (a tutorial holding taps back) leaves the button ready; a paused battle
        // launches nothing by itself, and launches once it runs again.
        c.pendingLaunchSkill!.Clear();
        c.Refuses = true;
        ready.Setmp(0f, true);
        ready.Setmp(1f, true);
        rig.Test.StepFrames(2);
        Assert.True(c.Refused > 0);
        (c.Refuses, c.isPausing) = (false, true);
        rig.Test.StepFrames(2);
        Assert.Equal([7L, 7L], c.Launched);
        c.isPausing = false;
        rig.Test.StepFrames(2);
        rig.Test.StepFrames(2);
        Assert.Equal([7L, 7L, 7L], c.Launched);

        // An event skill's button launches it until the battle counts its launch.
        panel.SetupESkill([new SkillDetailDS { ID = 10 }], [2]);
        rig.Click("ESkillBar/ESkill1");
        Assert.Equal([7L, 7L, 7L, -10L], c.Launched);
        panel.GetESkillButton(10)!.UpdateAsLuanchCnt(1);
        rig.Click("ESkillBar/ESkill1");
        Assert.Equal([7L, 7L, 7L, -10L], c.Launched);

        // The skip ended the battle; a restart begins it again, and pause opens its panel once more.
        c.isBattleEnd = false;
        panel.setNoRestart(true);
        rig.Click("Buttons/ButtonPause");
        var pause = rig.Until(() => SceneObject.FindObject("BattlePausePanel(Clone)"));
        Assert.False(pause.Placement.FindChild("Box")!.FindChild("ButtonRestart")!.Owner.IsSelfActive);
        Assert.Equal("戰鬥暫停", pause.Placement.FindChild("Box")!.FindChild("TextTitle")!.Owner.Get<UiLabel>()!.Text);
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void AFallenUnit_ShowsTheDeadMarker_CountingTheFallen_AndNamingTheLast()
    {
        using var rig = new PanelRig();
        var panel = rig.MainPanel();
        Assert.False(rig.Find("DeadMarks").IsSelfActive);
        // It counts and names both sides' fallen, so it sits under neither side's name but in the middle.
        var mark = (UiRect)rig.Find("DeadMarks").Placement;
        Assert.Equal((0.5f, 0.5f, 0f), (mark.AnchorLo.X, mark.AnchorHi.X, mark.OffsetFromAnchors.X));
        panel.AddDeadIndicator(new CharacterDS { ID = 1, NameID = "SYS_Battle_Pause" });
        rig.Test.Step();
        Assert.True(rig.Find("DeadMarks").IsSelfActive);
        Assert.Equal("雙方陣亡 1　暫停", rig.Label(rig.Main, "DeadMarks/Text"));

        // A unit without a character row still counts.
        panel.AddDeadIndicator(null);
        Assert.Equal("雙方陣亡 2　", rig.Label(rig.Main, "DeadMarks/Text"));

        // A replay on the same panel counts its own fallen from none.
        panel.ClearDeadIndicator();
        Assert.False(rig.Find("DeadMarks").IsSelfActive);
        panel.AddDeadIndicator(null);
        Assert.Equal("雙方陣亡 1　", rig.Label(rig.Main, "DeadMarks/Text"));
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void TheOtherBattlePanels_AreMadeFromTheirTemplates_WithTheirTexts()
    {
        using var rig = new PanelRig();
        var layer = rig.Layer;
        var transition = rig.Answer(new LuaInterface.NUI_BattleTransitionPanel().AsynCreate(layer, false))!;
        transition.SetWave(2);
        Assert.Equal("第 2 波", rig.Label(transition.GetSceneItem()!, "TextWave"));
        var centre = rig.Answer(new LuaInterface.NUI_BattleCenterEffUIPanel().AsynCreate(layer, false))!;
        centre.showBattleStartEvent();
        var banner = SceneObject.FindObject("NUI_BattleCenterEffUIPanel(Clone)")!.Placement.FindChild("Banner")!.Owner;
        Assert.True(banner.IsSelfActive);
        Assert.Equal("戰鬥開始", rig.Label(banner, "Text"));
        var duel = rig.Answer(new LuaInterface.NUI_DuelPanel().AsynCreate(layer, false))!;
        var introduction = duel.PlayDuelEvent(null!, null!, null!, null!, "左", "右");
        duel.PlayDuelMain(120.4, 80, 126.6, 76.5);
        duel.PlayDuelEventResult(1);
        var root = SceneObject.FindObject("NUI_DuelPanel(Clone)")!.Placement.FindChild("Root")!.Owner;
        Assert.Equal(("單挑", "左", "右", "單挑勝利"), (rig.Label(root, "TextTitle"), rig.Label(root, "TextLeft"), rig.Label(root, "TextRight"), rig.Label(root, "TextResult")));
        Assert.Equal(("武力 120 → 臨場 127", "武力 80 → 臨場 77"), (rig.Label(root, "TextPowerLeft"), rig.Label(root, "TextPowerRight")));

        // Each part holds the screen for some frames; a newer part ends the one before at once.
        Assert.Single(Chains.Answers(introduction!));
        var outcome = duel.PlayDuelEventResult(3);
        Assert.Equal("單挑小敗", rig.Label(root, "TextResult"));
        var heard = Chains.Answers(outcome!);
        rig.Test.StepFrames(5);
        Assert.Empty(heard);
        rig.Test.StepFrames(60);
        Assert.Single(heard);
        Assert.Empty(rig.Errors());
    }

    /// <summary>A controller that records pauses and launched skills.</summary>
    private sealed class PanelController(BattleManager main) : QuietModeController(main)
    {
        public int Pauses { get; private set; }

        public List<long> Launched { get; } = [];

        public override LinkCallBack<object?> StartPause()
        {
            Pauses++;
            return base.StartPause();
        }

        /// <summary>While set, active-skill taps are not taken.</summary>
        public bool Refuses { get; set; }

        public int Refused { get; private set; }

        // A taken tap waits in the pending launches, as the battle's own does.
        public override void LaunchActiveSkill(long unitUID)
        {
            if (Refuses)
            {
                Refused++;
                return;
            }

            Launched.Add(unitUID);
            (pendingLaunchSkill ??= [])[unitUID] = new BattleAction { id = unitUID, mType = 1 };
        }

        public override void LaunchEventSkill(long unitUID, int skillID) => Launched.Add(-skillID);
    }

    private sealed class PanelRig : IDisposable
    {
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
        private readonly AssetWorld world;
        private SceneObject? main;

        public PanelRig()
        {
            // The panels' texts are the sample table's battle rows.
            world = SampleUiWorld.Make(Templates, "SYS_Battle_");
            var ui = UIManager.Instance!;
            Camera = ui.uiCamera!.Get<ViewCamera>()!;
            Layer = ui.normalLayer!;
            Canvas = Layer.Get<UiCanvas>() ?? Layer.FindInParents<UiCanvas>()!;
            Battle = new SceneObject("BattleScene").Add<BattleManager>();
            Battle.Startup = new RecordingStartup { Login = new LinkCallBack<object?>(true) };
            Controller = new PanelController(Battle);
            Battle.mainlogicController = Controller;
            Log = new LogCapture();
        }

        public TestHost Test => world.Test;

        public ViewCamera Camera { get; }

        public SceneObject Layer { get; }

        public UiCanvas Canvas { get; }

        public PanelController Controller { get; }

        public BattleManager Battle { get; }

        /// <summary>The main panel's object, once it is made.</summary>
        public SceneObject Main => main ??= SceneObject.FindObject("NUI_BattleMainPanel(Clone)")!;

        public LogCapture Log { get; }

        /// <summary>The error lines but the buttons' click sound, whose pack this package leaves out.</summary>
        public List<string> Errors() => [.. Log.Texts(LogKind.Error).Where(t => !t.Contains("soundbundle/uise/", StringComparison.Ordinal))];

        public NUI_BattleMainPanel MainPanel()
        {
            var panel = Answer(new NUI_BattleMainPanel().AsynCreate(Layer, true)) ?? throw new InvalidOperationException("the main panel was not made");
            main = panel.GetSceneItem();
            Test.StepFrames(2);
            return panel;
        }

        public T? Answer<T>(LinkCallBack<T> chain)
        {
            var answer = AssetWorld.Answer(chain);
            world.Until(() => answer.Count > 0);
            return answer[0];
        }

        public SceneObject Until(Func<SceneObject?> find)
        {
            SceneObject? found = null;
            Test.StepUntil(() => (found = find()) is not null, Limit);
            Test.Step();
            return found!;
        }

        public SceneObject Find(string path) => Find(Main, path);

        public string? Label(SceneObject under, string path) => Find(under, path).Get<UiLabel>()?.Text;

        public void Click(string path) => Click(Main, path);

        public void Click(SceneObject under, string path)
        {
            var at = TeamScreenFixture.ScreenPoint(Camera, Find(under, path));
            InputInjector.SetButtons(PointerButtons.Primary, true, at);
            Test.Step();
            InputInjector.SetButtons(PointerButtons.Primary, false, at);
            Test.Step();
        }

        public void Dispose()
        {
            Log.Dispose();
            BattleManager.instance = null;
            world.Dispose();
        }

        private static SceneObject Find(SceneObject under, string path) =>
            path.Split('/').Aggregate(under.Placement, (at, name) => at.FindChild(name) ?? throw new InvalidOperationException("no " + path)).Owner;
    }
}
