/*
 * Drives the battle controller's event-skill routine frame by frame and checks, from one ordered
 * event list, which steps run and when. Rig builds the battle, scripted Lua panels and fake
 * content, while EventSkillController overrides the common steps so that they note themselves
 * around the base versions. Both sides write to the same Events list, Lua through the EVENTS
 * global, so a single comparison covers input block, freeze, banner, sound, cover and effects. A
 * test first sets BANNER, showEskillAni or timeSpeed where it needs them, then calls Start, and
 * Until steps the host to the routine's end.
 */
using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Tests.Battle.View;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Protocol;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using SkillDetailDS = Ferrum.BattleEngine.Data.SkillDetailDS;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class EventSkillPlaybackTests
{
    /// <summary>
    /// Launcher ids that getEventSkillLauncher answers with: 101 for side 1 and 102 for any other
    /// side, so the id an event carries in b_data.tar decides whose skill it is.
    /// </summary>
    private const int OurLauncher = 101, TheirLauncher = 102;
    /// <summary>
    /// Skill ids that lead through m_meta to an effect id and then to Rows. Full is 561 with type
    /// 0, Row is 562 with type 1, Banner is 570 with scene "0", NoRow is 99 with no entry, and the
    /// two Missing skills are 5 and 6 with a scene that was never registered.
    /// </summary>
    private const int Full = 1, Row = 2, Banner = 3, NoRow = 4, MissingFull = 5, MissingRow = 6;

    [Fact]
    public void TheirEventSkill_AwaitsTheirBanner_ThenPlaysTheEffects_AndNeverLoadsAScene()
    {
        using var rig = new Rig();
        var banner = new LinkCallBack<object?>(true);
        rig.Scope.Vm.Globals.Set("BANNER", banner);

        var running = rig.Start(rig.Event(Full, TheirLauncher));
        // Thirty frames pass with BANNER untriggered and no effects are recorded, which shows that
        // the routine is held by the banner.
        rig.Host.StepFrames(30);
        Assert.Equal(["block true", "freeze", "banner 2 1"], rig.Events);

        banner.Trigger(null);
        rig.Until(running);
        Assert.Equal(["block true", "freeze", "banner 2 1", "effects", "effects ed", "block false"], rig.Events);
        Assert.Empty(rig.Content.Asked);
    }

    [Theory]
    [InlineData(Full, false)]
    [InlineData(Banner, true)]
    public void OurEventSkill_WithTheSettingOffOrNoScene_ShowsOurBannerWithoutWaiting_AndTriggersAtOnce(int skill, bool setting)
    {
        using var rig = new Rig();
        // This banner is never triggered, so a routine that waited for it could not reach its end
        // in Until.
        rig.Scope.Vm.Globals.Set("BANNER", new LinkCallBack<object?>(true));
        rig.Controller.showEskillAni = setting;

        var running = rig.Start(rig.Event(skill, OurLauncher));

        // No frame has been stepped yet: Start runs the routine up to its first real wait, and the
        // effects must already have begun by then.
        Assert.Equal(["block true", "freeze", "banner 1 " + skill, "effects"], rig.Events);
        rig.Until(running);
        Assert.Equal(["effects ed", "block false"], rig.Events[^2..]);
        Assert.Empty(rig.Content.Asked);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void FullScreenCutIn_StartsTheEffectsBehindTheCutIn_AtTheSceneMomentScaledBySpeed_AndRestoresTheBattle(float speed)
    {
        using var rig = new Rig();
        rig.Controller.timeSpeed = speed;

        rig.Until(rig.Start(rig.Event(Full, OurLauncher)));

        Assert.Equal(
            ["block true", "freeze", "se out", "cover true", "cover false", "effects", "effects ed", "cover true", "se in", "cover false", "block false"],
            rig.Events);
        var c = rig.Controller;
        // At speed 1 this gives (1 + 0) / 1 + 0.6 = 1.6 seconds, and at speed 2 (1 + 3) / 2 + 0.6
        // = 2.6. The measured span runs on the game clock from the end of ESkillPreSceneActive to
        // the start of the effects, with 0.05 allowed either way.
        float expected = ((Rig.TriggerTime + (Rig.Duration * (speed - 1f))) / speed) + 0.6f;
        Assert.InRange(c.EffectsAt - c.RevealedAt, expected - 0.05f, expected + 0.05f);

        // Frozen, the shot from our side's centre, then back at the battle speed.
        Assert.Equal(["effect.speed 0", "effect.shot 1>0", "effect.speed " + speed], rig.Kit.Calls.Events.Where(e => e.StartsWith("effect.", StringComparison.Ordinal)));

        // Hidden while the cut-in is on screen, back afterwards; the attack effect was fired and removed.
        Assert.False(c.HiddenShownAtEffects);
        Assert.True(rig.Hidden.IsSelfActive);
        Assert.Equal((true, true), (c.AttackFired, c.AttackRemoved));
        // The event list holds four cover calls and eight log lines are expected, which is two per
        // call, so a change to that logging changes this number.
        Assert.Equal(8, rig.Log.Texts(LogKind.Log).Count(t => t == "eskill: FadeInOutEx"));
    }

    [Fact]
    public void BannerRowCutIn_StartsTheEffectsOnlyAfterTheCutIn_CoveringAndHidingNothing()
    {
        using var rig = new Rig();

        rig.Until(rig.Start(rig.Event(Row, OurLauncher)));

        // Here "se in" comes before "effects", whereas the full-screen cut-in brings the sound
        // back after "effects ed".
        Assert.Equal(["block true", "freeze", "se out", "se in", "effects", "effects ed", "block false"], rig.Events);
        // Zero means that the row object was gone when the effects began. The property starts at
        // -1, so a run that never reached the effects would fail here too.
        Assert.Equal(0, rig.Controller.RowsAtEffects);
        Assert.True(rig.Controller.HiddenShownAtEffects);
        Assert.Equal([DataManager.getDescription("SKILL_NAME_562")], rig.Controller.RowNames);
    }

    [Fact]
    public void AMissingEffectRow_StillPlaysTheSound_LogsTheRow_AndFreezesNothing()
    {
        using var rig = new Rig();

        rig.Until(rig.Start(rig.Event(NoRow, OurLauncher)));

        // Effect 99 makes EffectRow answer null. Input is still blocked and released, but neither
        // the freeze nor the effects may be recorded in between.
        Assert.Equal(["block true", "block false"], rig.Events);
        Assert.Contains("EffectActionDS is null:99", rig.Log.Texts(LogKind.Error));
        Assert.Contains(rig.Assets.Loads, l => l.Name == "use_eskill");
    }

    [Theory]
    [InlineData(MissingFull)]
    [InlineData(MissingRow)]
    public void ACutInWhoseSceneCannotLoad_StillPlaysTheEffectsAndEnds_WithoutCoveringOrMutingTheBattle(int skill)
    {
        using var rig = new Rig();

        rig.Until(rig.Start(rig.Event(skill, OurLauncher)));

        // The list has no "se out" and no "cover", so the failed load has to be known before the
        // battle is muted or covered.
        Assert.Equal(["block true", "freeze", "effects", "effects ed", "block false"], rig.Events);
        Assert.Contains("no this event skill bundle:eskill_gone", rig.Log.Texts(LogKind.Error));
        Assert.True(rig.Hidden.IsSelfActive);
        // Inactive objects are searched as well, so a row that was merely switched off would still
        // be found.
        Assert.Empty(SceneObject.FindAll<BattleEskillRow>(includeInactive: true));
    }

    /// <summary>A controller whose common skill steps record when they run, with the event-skill rows of the tests.</summary>
    private sealed class EventSkillController(BattleManager main, List<string> events) : QuietModeController(main)
    {
        /// <summary>
        /// NaN marks a step that never ran. It spreads through the subtraction in the timing check
        /// and compares below every number, so InRange fails instead of passing by chance.
        /// </summary>
        public float RevealedAt { get; private set; } = float.NaN;

        public float EffectsAt { get; private set; } = float.NaN;

        public bool HiddenShownAtEffects { get; private set; }

        public int RowsAtEffects { get; private set; } = -1;

        public List<string> RowNames { get; } = [];

        public bool AttackFired { get; private set; }

        public bool AttackRemoved { get; private set; }

        public Dictionary<int, EffectActionDS> Rows { get; } = [];

        public override int getEventSkillLauncher(int side) => side == 1 ? OurLauncher : TheirLauncher;

        /// <summary>
        /// As an iterator, this records "freeze" when the routine first advances it, not when the
        /// method is called.
        /// </summary>
        public override IEnumerator PrePlaySkillEventCommon(B_SkillEvt? skillEvent)
        {
            events.Add("freeze");
            yield return base.PrePlaySkillEventCommon(skillEvent);
        }

        /// <summary>
        /// Takes its readings as the effects start, before the base routine runs, and adds "effects
        /// ed" once that routine has been run to its end. battleMain and a first On3DEventSkillHide
        /// entry must be set beforehand, or the reading throws.
        /// </summary>
        public override IEnumerator PostPlaySkillEventCommon(B_SkillEvt? skillEvent, Func<ProjectileParam, ProjectileParam>? projectileParaMod, IEnumerator? postAtkEff)
        {
            events.Add("effects");
            EffectsAt = Clock.GameTime;
            HiddenShownAtEffects = battleMain!.On3DEventSkillHide![0].IsSelfActive;
            RowsAtEffects = SceneObject.FindAll<BattleEskillRow>(includeInactive: true).Count;
            Assert.Null(postAtkEff);
            yield return base.PostPlaySkillEventCommon(skillEvent, para =>
            {
                // The hook goes on before the controller's own change is applied, because the
                // full-screen test expects that change to return a para whose atkEffect is null,
                // and then there would be nothing left to hook.
                para.atkEffect?.onEffectTriggered?.SetCB_End(_ => AttackFired = true);
                para = projectileParaMod!(para);
                AttackRemoved = para.atkEffect is null;
                return para;
            }, postAtkEff);
            events.Add("effects ed");
        }

        public override IEnumerator ESkillPreSceneActive(BattleEventSkillEnvSync? eskillSync)
        {
            yield return base.ESkillPreSceneActive(eskillSync);
            // Taken after the base routine ends, so the finished step is the zero point of the
            // timing check.
            RevealedAt = Clock.GameTime;
        }

        public override IEnumerator ESkillPreLoad2D()
        {
            // Names are collected before the base step runs. A row without a name text adds an
            // empty string, so it still shows up in the comparison.
            RowNames.AddRange(SceneObject.FindAll<BattleEskillRow>(includeInactive: true).Select(r => r.skillNameText?.Text ?? string.Empty));
            yield return base.ESkillPreLoad2D();
        }

        public override void fadeOutAllBattleSE()
        {
            events.Add("se out");
            base.fadeOutAllBattleSE();
        }

        public override void fadeInAllBattleSE()
        {
            events.Add("se in");
            base.fadeInAllBattleSE();
        }

        protected override EffectActionDS? EffectRow(int id) => Rows.GetValueOrDefault(id);

        /// <summary>
        /// The one entry points at the clip name that Rig registers in Assets.Clips, and the
        /// missing-row test looks for the same name among the loads.
        /// </summary>
        protected override Dictionary<string, string>? BattleSoundTable() => new() { ["UseEventSkill"] = "use_eskill" };
    }

    /// <summary>
    /// A battle with the test controller, a scripted main panel and covering panel that note their calls, the sound
    /// front end on fake clips, a cut-scene "eskill_sample_3d" and the banner row served by a stand-in content.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Both values are registered with the scene and used again in the expected time, so the
        /// formula follows if they change.
        /// </summary>
        public const float Duration = 3f, TriggerTime = 1f;

        /// <summary>
        /// PlayMiniEventSkill writes side and skill id, so "banner 2 1" is side 2 with skill 1. It
        /// returns whatever BANNER holds at the time of the call, which is nil unless the test has
        /// set it.
        /// </summary>
        private const string MainPanel = """
            require_once(nil, 'lib/class')
            local C = class('NUI_BattleMainPanel')
            function C:PlayMiniEventSkill(skill, side) EVENTS:Add('banner ' .. side .. ' ' .. skill.ID) return BANNER end
            function C:SetBlockInput(block) EVENTS:Add('block ' .. tostring(block)) end
            function C:SetSpeed(speed) end
            return C
            """;

        private const string CoverPanel = """
            require_once(nil, 'lib/class')
            local C = class('FadingPanel')
            function C:FadeInOutEx(isIn) EVENTS:Add('cover ' .. tostring(isIn)) end
            return C
            """;

        private readonly BattleFixture fixture = new();

        public Rig()
        {
            // Adds the ActiveSkillEndWait entry by text replacement. If the searched text no
            // longer occurs in the fixture's config, Replace returns it unchanged and the entry is
            // silently missing.
            Scope.Module("Battle/CS/BattleConfig", BattleFixture.Config.Replace("armyGroupRestrictionThershold = 1", "armyGroupRestrictionThershold = 1, ActiveSkillEndWait = 0.5", StringComparison.Ordinal));
            Scope.Module("NUIV2/UI/Battle/NUI_BattleMainPanel", MainPanel);
            Scope.Module("NUIV2/UI/Battle/FadingPanel", CoverPanel);
            Scope.Vm.Globals.Set("EVENTS", Events);
            Log = new LogCapture();
            var sound = SoundManager.Instance!;
            sound.Assets = Assets;
            sound.KeyMap = new StubKeyMap();
            sound.UpdateVolume();
            Assets.Clips["use_eskill"] = SoundFixture.Tone(660, 1);
            EventSkillServices.Content = Content;
            EventSkillWorld.RegisterScene(Content, "eskill_sample_3d", duration: Duration, triggerTime: TriggerTime);
            EventSkillWorld.RegisterRow(Content);
            var ui = UIManager.Instance!;
            ui.uiCamera ??= new SceneObject("UICamera");
            // A listener already on the camera is kept, so a camera that outlives one rig does not
            // collect a second one.
            _ = ui.uiCamera.Get<SoundListener>() ?? ui.uiCamera.Add<SoundListener>();

            // The manager's own set-up waits at the login step for the whole test.
            fixture.Startup.Login = new LinkCallBack<object?>(true);
            Manager = fixture.Manager();
            // These are the starting values for every test; one that needs others overwrites them
            // before calling Start.
            Controller = new EventSkillController(Manager, Events) { showEskillAni = true, timeSpeed = 1f };
            Manager.mainlogicController = Controller;
            // Both panels come from the Lua modules registered above, so those registrations have
            // to run first.
            Controller.mainUI = LuaInterface.NUI_BattleMainPanel.NewLuaInstance(null);
            Controller.fadingPanel = LuaInterface.FadingPanel.NewLuaInstance(null);
            Hidden = new SceneObject("map");
            // A full-screen cut-in switches this object off and later on again. The controller
            // reads it as the first entry of the list.
            Manager.On3DEventSkillHide = [Hidden];

            Controller.m_meta = new BattleMetaData
            {
                SkillDetailDSs = DependencyFixture.Map(
                    (Full, Skill(Full, 561)), (Row, Skill(Row, 562)), (Banner, Skill(Banner, 570)), (NoRow, Skill(NoRow, 99)),
                    (MissingFull, Skill(MissingFull, 5)), (MissingRow, Skill(MissingRow, 6))),
            };
            Controller.Rows[561] = Effect("eskill_sample_3d", 0);
            Controller.Rows[562] = Effect("eskill_sample_3d", 1);
            // Scene "0" is the case without a scene: the banner is shown even with showEskillAni
            // on, and the content is not asked for anything.
            Controller.Rows[570] = Effect("0", 0);
            Controller.Rows[5] = Effect("eskill_gone", 0);
            Controller.Rows[6] = Effect("eskill_gone", 1);
        }

        public ServiceScope Scope => fixture.Scope;

        public TestHost Host => fixture.Host;

        public Ferrum.Testing.Battle.RecordingViewKit Kit => fixture.Kit;

        public List<string> Events { get; } = [];

        public FakeSoundAssets Assets { get; } = new();

        public FakeEventSkillContent Content { get; } = new();

        public LogCapture Log { get; }

        public BattleManager Manager { get; }

        public EventSkillController Controller { get; }

        public SceneObject Hidden { get; }

        public B_SkillEvt Event(int skill, int launcher) =>
            new() { isSt = true, skillID = skill, target = [], b_data = new B_EvtBase { tar = launcher } };

        /// <summary>
        /// Throws when the manager returns no routine, so a broken set-up shows here and not as a
        /// null reference in Until.
        /// </summary>
        public Ferrum.Runtime.Routines.Routine Start(B_SkillEvt evt) =>
            Manager.StartRoutine(Controller.PlaySkillEvent(evt, false)) ?? throw new InvalidOperationException("the manager cannot run routines");

        public void Until(Ferrum.Runtime.Routines.Routine running) => Host.StepUntil(() => running.Ended, TimeSpan.FromSeconds(30));

        public void Dispose()
        {
            Log.Dispose();
            fixture.Dispose();
        }

        /// <summary>
        /// NameID is built from the effect id, not the skill id: skill 2 with effect 562 gets
        /// "SKILL_NAME_562", the key the banner-row test looks up.
        /// </summary>
        private static SkillDetailDS Skill(int id, int effect) =>
            new() { ID = id, TimeType = 4, EffectActionID = effect, NameID = "SKILL_NAME_" + effect };

        private static EffectActionDS Effect(string scene, int type) =>
            new() { AeffectID = scene, WeffectID = "proj_energy_bolt", DeffectID = "fx_hit_spark", EventSkillType = type };
    }
}
