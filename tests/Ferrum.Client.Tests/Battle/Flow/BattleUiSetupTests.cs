/*
 * Tests how the flow controller builds and fills the battle panels, and how it looks up teams and
 * waves. UiRig registers one recording Lua script per panel module and hooks LuaProxyCreation, so
 * each panel the controller asks for becomes a scene object plus a script table. The scripts
 * append their calls to the Lua global CALLS, which Calls joins into one string, while Made keeps
 * the order, parent and safe flag of each creation. A test fills allUnit with UiUnitView objects,
 * runs createUI and compares those records. The team and wave lookups need no panels and use
 * FlowStepRig alone.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.Support;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using Ferrum.Testing.Battle;
using LuaProxyCreation = LuaInterface.LuaProxyCreation;
using NUI_MSkillButton = LuaInterface.NUI_MSkillButton;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>A unit view that records its skill button and makes its head display when asked.</summary>
internal sealed class UiUnitView(bool hasHead = false) : QuietUnitView
{
    /// <summary>
    /// Fixed at construction: a view built without a head keeps reporting none, even after its
    /// createUI link has fired.
    /// </summary>
    private readonly object? head = hasHead ? new object() : null;

    public NUI_MSkillButton? Button { get; private set; }

    public LinkCallBack<object?>? HeadMade { get; private set; }

    public override double maxHP => 100;

    public override object? myUnitHead => head;

    /// <summary>
    /// Hands out a link that stays open until the test triggers HeadMade, so the test decides when
    /// the head is finished. HeadMade remains null if createUI was not called.
    /// </summary>
    public override LinkCallBack<object?>? createUI() => HeadMade = new LinkCallBack<object?>(true);

    public override void setUI(NUI_MSkillButton button) => Button = button;
}

/// <summary>The battle panels' set-up on the script VM, with panel scripts that record what they are asked.</summary>
public sealed class BattleUiSetupTests
{
    // Every panel records its calls in CALLS; the main panel keeps what it was handed.
    private const string Panel = """
        require_once(nil, 'lib/class')
        CALLS = CALLS or {}
        local C = class('%NAME%')
        function C:GetSceneItem() return self.mainViewModel end
        function C:Setup(bm) CALLS[#CALLS + 1] = '%NAME%.Setup' end
        function C:setSkipable(v) CALLS[#CALLS + 1] = 'setSkipable ' .. tostring(v) end
        function C:SetupUnit(units) self.units = units CALLS[#CALLS + 1] = 'SetupUnit' end
        function C:SetupSubUI() CALLS[#CALLS + 1] = 'SetupSubUI' end
        function C:SetupESkill(skills, lvs) self.skills = skills self.lvs = lvs CALLS[#CALLS + 1] = 'SetupESkill' end
        function C:GetESkillButton(id) return { id = id, Restart = function() CALLS[#CALLS + 1] = 'Restart ' .. id end } end
        function C:GetMSkillButton(uid) if uid == 99 then return nil end return { uid = uid } end
        function C:GetBattleInfoPart() self.info = self.info or { setWave = function(_, w, n) CALLS[#CALLS + 1] = 'setWave ' .. w .. '/' .. n end,
          setByForms = function(_, l, r) CALLS[#CALLS + 1] = 'setByForms ' .. l .. ' ' .. r end,
          setPlayerNames = function(_, l, r) CALLS[#CALLS + 1] = 'setPlayerNames [' .. l .. '] [' .. r .. ']' end,
          setHP = function() end } return self.info end
        function C:GetCountDownTimer() return { ShowAsTime = function(_, s) CALLS[#CALLS + 1] = 'ShowAsTime ' .. s end } end
        function C:ClearDeadIndicator() CALLS[#CALLS + 1] = 'ClearDeadIndicator' end
        function C:setIsReplay(v) CALLS[#CALLS + 1] = 'setIsReplay ' .. tostring(v) end
        function C:UpdateButtonStateAsSave() CALLS[#CALLS + 1] = 'UpdateButtonStateAsSave' end
        return C
        """;

    /// <summary>
    /// Six modules serve seven panels, because the fading panel is created twice from the same
    /// script.
    /// </summary>
    private static readonly (string Path, string Name)[] Panels =
    [
        ("NUIV2/UI/Battle/NUI_BattleMainPanel", "NUI_BattleMainPanel"),
        ("NUIV2/UI/Battle/FadingPanel", "FadingPanel"),
        ("NUIV2/UI/Battle/NUI_BattleTransitionPanel", "NUI_BattleTransitionPanel"),
        ("NUIV2/UI/Battle/NUI_BattleCenterEffUIPanel", "NUI_BattleCenterEffUIPanel"),
        ("NUIV2/UI/Battle/3DUI/NUI_HurtNumberManager", "NUI_HurtNumberManager"),
        ("NUIV2/UI/Battle/Duel/NUI_DuelPanel", "NUI_DuelPanel"),
    ];

    private sealed class UiRig : IDisposable
    {
        public UiRig(BattleMetaData meta)
        {
            Rig = new FlowStepRig(meta);
            foreach (var (path, name) in Panels)
            {
                // Gives each module its own class name, which shows up in the Setup record. All of
                // them share one CALLS table, since the script creates it only when it is absent.
                Rig.F.Scope.Module(path, Panel.Replace("%NAME%", name, StringComparison.Ordinal));
            }

            // Three separate parents, so that the test can tell under which one a panel was
            // placed.
            var m = Rig.Manager;
            (m.UIParent, m.LowUICanvas, m.HurtNumberUIParent) = (new SceneObject("UIParent"), new SceneObject("LowUICanvas"), new SceneObject("HurtNumberUIParent"));
            _ = UIManager.Instance;
            // Replaces panel creation. The object takes the last part of the path as its name, so
            // "NUIV2/UI/Battle/Duel/NUI_DuelPanel" gives "NUI_DuelPanel".
            LuaProxyCreation.Hook = (parent, path, safe) =>
            {
                var name = path[(path.LastIndexOf('/') + 1)..];
                var obj = new SceneObject(name);
                obj.Placement.Reparent(parent?.Placement);
                Made.Add((name, parent, safe, obj));
                // Runs the constructor on each request, so the two fading panels are separate
                // instances of one class.
                var table = Rig.F.Scope.Run<LuaTableHandle>("local C = require('" + path + "') return C()");
                // Has to be set before the table is handed over, because the script's GetSceneItem
                // answers from this field.
                table.Set("mainViewModel", obj);
                return LinkCallBack<LuaTableHandle?>.DirectExec(table);
            };
        }

        public FlowStepRig Rig { get; }

        public List<(string Name, SceneObject? Parent, bool Safe, SceneObject Obj)> Made { get; } = [];

        public BattleManager Manager => Rig.Manager;

        public FlowStepController Controller => Rig.Controller;

        /// <summary>
        /// Falls back to an empty table, so the result is an empty string when no panel script has
        /// been loaded yet.
        /// </summary>
        public string Calls() => Rig.F.Scope.Run<string?>("return table.concat(CALLS or {}, '; ')") ?? "";

        public void ClearCalls() => Rig.F.Scope.Run("CALLS = {}");

        public void Dispose() => Rig.Dispose();
    }

    private static BattleUnit Unit(int uid, int side, int wave) => new() { UID = uid, side = side, wave = wave, charIns = new() { CharID = uid } };

    /// <summary>
    /// Builds new data per call, so a test may change it freely. Units 1, 2 and 99 are side 1 in
    /// the first wave; unit 3 is on the other side and unit 4 comes one wave later. Event skill 11
    /// has no row in SkillDetailDSs, and the Lua panel has no button for unit 99, so both gaps are
    /// exercised.
    /// </summary>
    private static BattleMetaData Meta(int firstWave = 1) => new()
    {
        Units = DependencyFixture.Map(
            (1, Unit(1, 1, firstWave)), (2, Unit(2, 1, firstWave)), (3, Unit(3, 2, firstWave)), (4, Unit(4, 1, firstWave + 1)), (99, Unit(99, 1, firstWave))),
        SkillDetailDSs = DependencyFixture.Map((10, new SkillDetailDS { ID = 10 }), (12, new SkillDetailDS { ID = 12 })),
        teams =
        [
            new BattleTeamMeta { side = 1, wave = firstWave, eventSkills = [new() { id = 10, lv = 1 }, new() { id = 11, lv = 2 }, new() { id = 12, lv = 3 }] },
            new BattleTeamMeta { side = 2, wave = firstWave },
        ],
        timeLimit = 90999,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void CreateUI_MakesTheSevenPanelsInOrder_HandsOverTheFirstWave_AndPairsEachEventSkillWithItsOwnLevel(int firstWave)
    {
        // With a first wave of 2, the controller has to find the starting wave in the data;
        // assuming wave 1 would select no units.
        using var ui = new UiRig(Meta(firstWave));
        // Each view already has its head, so createUI does not wait for one. Unit 99 is left
        // without a view on purpose.
        var views = new Dictionary<int, UiUnitView> { [1] = new(hasHead: true), [2] = new(hasHead: true), [3] = new(hasHead: true) };
        foreach (var (uid, view) in views)
        {
            ui.Controller.allUnit[uid] = view;
        }

        using var log = new LogCapture();
        ui.Rig.Run(ui.Controller.createUI());

        var m = ui.Manager;
        var top = UIManager.Instance?.topLayer;
        Assert.Equal(
            [
                ("NUI_BattleMainPanel", m.UIParent, true), ("FadingPanel", top, false), ("FadingPanel", m.LowUICanvas, false),
                ("NUI_BattleTransitionPanel", top, false), ("NUI_BattleCenterEffUIPanel", m.UIParent, false),
                ("NUI_HurtNumberManager", m.HurtNumberUIParent, false), ("NUI_DuelPanel", m.UIParent, false),
            ],
            ui.Made.Select(p => (p.Name, p.Parent, p.Safe)));
        // In creation order: the two fading panels and the transition panel start hidden, the
        // other four are shown.
        Assert.Equal([true, false, false, false, true, true, true], ui.Made.Select(p => p.Obj.IsSelfActive));
        var c = ui.Controller;
        // Both fading panels have the same name, so object identity is what proves that each
        // landed in the right field.
        Assert.Same(ui.Made[1].Obj, c.fadingPanel!.GetSceneItem());
        Assert.Same(ui.Made[2].Obj, c.fadingPanelSkill!.GetSceneItem());
        Assert.Same(ui.Made[3].Obj, c.waveFadingPanel!.GetSceneItem());
        Assert.NotNull(c.centerEffectPanel);
        Assert.NotNull(m.hurtNumManager);
        Assert.NotNull(c.duelPanel);

        // Our team: side 1 of the first wave, in the input's order.
        var main = c.mainUI!.MainObject!;
        // Unit 3 drops out by side and unit 4 by wave.
        Assert.Equal([1, 2, 99], main.Get<Dictionary<int, BattleUnit>>("units").Keys);
        Assert.Equal([10, 12], main.Get<List<SkillDetailDS>>("skills").Select(s => s.ID));
        // Skill 11 is dropped together with its level 2. Pairing the remaining skills with levels
        // by position would give 1 and 2 here instead of 1 and 3.
        Assert.Equal([1, 3], main.Get<List<int>>("lvs"));
        Assert.Equal([10L, 12L], c.eSkillButtons!.Keys.Order());
        // Fixes the order of the calls as well as their arguments. The time limit of 90999 ms is
        // shown as 90, cut down to whole seconds and not rounded. Formations are 0 and names empty
        // because the teams in Meta set neither.
        Assert.Equal(
            "NUI_BattleMainPanel.Setup; setSkipable true; SetupUnit; SetupSubUI; SetupESkill; setWave " + firstWave + "/" + (firstWave + 1)
            + "; setByForms 0 0; setPlayerNames [] []; ShowAsTime 90; ClearDeadIndicator; Restart 10; Restart 12",
            ui.Calls());

        // The views of our team get their buttons; a unit with a button but no view is logged.
        Assert.Equal(1L, views[1].Button!.MainObject!["uid"]);
        // Lua integers come back as long, hence the 1L and 2L.
        Assert.Equal(2L, views[2].Button!.MainObject!["uid"]);
        Assert.Null(views[3].Button);
        // This one error comes from unit 99, whose button is nil. With no button to hand over, its
        // missing view is not reported as well.
        Assert.Equal(["NUI_MSkillButton:FromLuaInstance fail:parent is null"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void InitUI_LogsAFirstWaveUnitWithAButtonButNoView()
    {
        var meta = Meta();
        // Adds a fourth unit of our side to the first wave, also without a view.
        meta.Units!.Add(7, Unit(7, 1, 1));
        using var ui = new UiRig(meta);
        ui.Controller.allUnit[1] = new UiUnitView(hasHead: true);
        using var log = new LogCapture();

        ui.Rig.Run(ui.Controller.createUI());

        // The message names the unit without a view, then the units that have one. The filter
        // leaves out the separate error about unit 99's nil button.
        Assert.Equal(["all unit not contain(GetMSkillButton):2|[1]", "all unit not contain(GetMSkillButton):7|[1]"], log.Texts(LogKind.Error).Where(t => t.StartsWith("all unit", StringComparison.Ordinal)));
    }

    [Fact]
    public void CreateUIWave_FiresAtOnceWhenEveryViewHasItsHead_ElseWhenTheLastIsMade()
    {
        using var ui = new UiRig(Meta());
        var ready = new UiUnitView(hasHead: true);
        var later = new UiUnitView();
        // Only the view with a head is present for the first call, so there is nothing to wait
        // for.
        ui.Controller.allUnit[1] = ready;

        var fired = false;
        // The callback is attached after the call returns and still fires, so a finished link must
        // run late callbacks at once.
        ui.Controller.createUIWave(1, 2).SetCB_End(_ => fired = true);
        Assert.True(fired);

        ui.Controller.allUnit[2] = later;
        fired = false;
        ui.Controller.createUIWave(2, 2).SetCB_End(_ => fired = true);
        Assert.False(fired);
        // Completes the only head still open, which must complete the whole wave.
        later.HeadMade!.Trigger(null);
        Assert.True(fired);
        // A view that already has its head must not be asked to build it again.
        Assert.Null(ready.HeadMade);
    }

    [Fact]
    public void PostLogicUISetup_ShowsBothSidesOfTheWave_FormationZeroAndNoNameForAMissingSide()
    {
        using var ui = new UiRig(Meta());
        ui.Rig.Run(ui.Controller.createUI());
        // Drops the records made by createUI, so the comparison below sees only the calls of
        // postLogicUISetup.
        ui.ClearCalls();
        var post = new BattlePostMetaData();
        // The key is the side, then the wave as the controller counts it at this point, which is 0
        // although Meta numbers its first wave 1. Side 2 gets no entry, which leads to the
        // formation 0 and the empty name expected below.
        post.TeamsMetaBySideWave[new JCSPair<int, int>(1, 0)] = new BattleTeamMeta { side = 1, formationID = 7, name = "左軍" };
        ui.Controller.m_postmeta = post;

        // Starts as a non-null value, so a null afterwards proves that the callback ran.
        object? answer = "unset";
        ui.Controller.postLogicUISetup().SetCB_End(a => answer = a);

        Assert.Null(answer);
        Assert.Equal("setByForms 7 0; setPlayerNames [左軍] []; setIsReplay false; UpdateButtonStateAsSave", ui.Calls());
    }

    [Fact]
    public void GetNowWaveTeamMeta_TakesTheLatestEarlierWave_AndLogsWhatDoesNotFit()
    {
        var wave1 = new BattleTeamMeta { side = 1, wave = 1 };
        var wave3 = new BattleTeamMeta { side = 1, wave = 3 };
        // Wave 3 is listed first, so taking the first team of the side, or the last wave, would
        // give the wrong answer for wave 2.
        using var rig = new FlowStepRig(new BattleMetaData { teams = [wave3, wave1] });
        using var log = new LogCapture();

        // Wave 2 has no team, so the latest earlier one, wave 1, is returned. It is returned even
        // though autoPassing is off; that only adds the error.
        Assert.Same(wave1, rig.Controller.getNowWaveTeamMeta(1, 2));
        Assert.Equal(["no team interface (getNowWaveTeamMeta) auto passing:1|2"], log.Texts(LogKind.Error));
        // With autoPassing on, the same fallback is silent.
        wave1.autoPassing = true;
        Assert.Same(wave1, rig.Controller.getNowWaveTeamMeta(1, 2));
        // An exact match is silent too, although wave3 does not set autoPassing.
        Assert.Same(wave3, rig.Controller.getNowWaveTeamMeta(1, 3));
        // No team exists for side 2, so the answer is null and a different message is logged.
        Assert.Null(rig.Controller.getNowWaveTeamMeta(2, 1));
        Assert.Equal(["no team interface (getNowWaveTeamMeta) auto passing:1|2", "no team interface (getNowWaveTeamMeta):2|1"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void WaveBounds_AreThoseOfTheUnitsAndTeams_AndOneWithoutAny()
    {
        using var rig = new FlowStepRig(new BattleMetaData
        {
            Units = DependencyFixture.Map((1, Unit(1, 1, 3)), (2, Unit(2, 2, 2)), (3, Unit(3, 2, 5))),
            teams = [new() { wave = 4 }, new() { wave = 2 }],
        });
        // The lowest wave counts, wherever it stands in the input: 2 out of 3, 2 and 5 for the
        // units, and 2 out of 4 and 2 for the teams.
        Assert.Equal((2, 2), (rig.Controller.getMinWave(), rig.Controller.getMinWave_Team()));

        // Here the units are empty and the teams are not set; both lookups fall back to 1.
        rig.Controller.m_meta = new BattleMetaData { Units = new OrderedMap<int, BattleUnit>() };
        Assert.Equal((1, 1), (rig.Controller.getMinWave(), rig.Controller.getMinWave_Team()));
    }
}
