/*
 * Plays duels through the real battle controller with a scripted duel panel, and checks the order
 * of steps, the state of the scene during the duel and its return to normal afterwards. The rig
 * loads the first wave, installs Lua stubs for the panels and hands out the objects a duel hides
 * or shows. A stub panel function records its name and arguments in the DUEL table and returns a
 * link if the test asked for one. The test can so stop the playback at a chosen step, look at the
 * battle, and let it go on by firing the link. Links must be requested before the playback reaches
 * their step.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Support;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Client.Tests.Media.Sound;
using Ferrum.Client.Tests.Platform;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Testing;
using SampleBattlePackage = Ferrum.Client.Tests.Battle.View.SampleBattlePackage;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// Duels on the real battle view over the sample content: the sample duel scene, the first wave's leaders with their
/// weapons, and a duel panel whose script records its calls and answers chains the test fires.
/// </summary>
public sealed class DuelTests(SampleBattlePackage samples) : IClassFixture<SampleBattlePackage>
{
    [Fact]
    public void PlayDuelEvent_RunsItsStepsInOrder_WithTheDuellistsCopiedIntoTheDuelScene_AndLeavesTheBattleAsItWas()
    {
        using var rig = new DuelRig(samples);
        // Both links are placed before the duel starts, because the stub looks up its answer at
        // the moment it is called.
        var intro = rig.Hold("PlayDuelEvent");
        var main = rig.Hold("PlayDuelMain");
        var running = rig.Start(new B_DuelEvt(true, 2, (int)Ferrum.BattleEngine.Rules.B_DuelResult.BigWin, 120f, 80f, 126f, 77f, new B_EvtBase(6000, 1, 1, "")));

        // The introduction plays while the scene loads, activation held back: nothing of the battle is hidden yet.
        rig.Until(() => rig.Calls.Contains("PlayDuelEvent"));
        // The unfired introduction link keeps the playback at this step, so the checks below see a
        // steady state and not one frame of a moving one.
        Assert.Equal(["BlackFadeIn", "PlayDuelEvent"], rig.Calls);
        Assert.Equal((false, true), (rig.MainPanel.IsSelfActive, rig.DuelPanel.IsSelfActive));
        Assert.All(rig.Hidden, o => Assert.True(o.IsSelfActive));
        Assert.False(rig.Controller.MSceneMan!.isSceneLoaded(BattleLogicController.DuelSceneName));
        var introArgs = rig.Args("PlayDuelEvent");
        Assert.Same(rig.Controller.m_meta!.CharDSs![1], introArgs[1]);
        Assert.Same(rig.Controller.m_meta.Units![1].charIns, introArgs[2]);
        Assert.Same(rig.Controller.m_meta.CharDSs[2], introArgs[3]);
        Assert.Equal(("先鋒隊", "決鬥隊"), (introArgs[5], introArgs[6]));
        intro.Trigger(null);

        // The duel proper: the scene is on, the battle's objects and the UI camera's ears are off.
        rig.Until(() => rig.Calls.Contains("PlayDuelMain"));
        Assert.All(rig.Hidden, o => Assert.False(o.IsSelfActive));
        Assert.False(rig.UiEars.Enabled);
        // Skips the empty place at index 0. The values have passed through the script, so they are
        // converted to double and rounded before comparing; they are the four amounts given to the
        // event above.
        Assert.Equal([120.0, 80.0, 126.0, 77.0], rig.Args("PlayDuelMain").Skip(1).Select(Convert.ToDouble).Select(v => Math.Round(v, 3)));
        var link = rig.Manager.battleDuelEnvSync!;
        Assert.True(link.animatorPSync!.startPlay);

        // One copy per model object of each leader, under its side's anchor with its side's name, on the cut-in layer.
        var cutIn = Layers.LayerOf("CutIn");
        // The copies are collected while the duel scene still exists, since the check after the
        // end needs the references to show that they were destroyed.
        var copies = new List<SceneObject>();
        // Pairs what must go together for a side: the leader's unit number, the anchor, the name
        // given to the copies and the animation graph.
        foreach (var (uid, anchor, name, graph) in new[] { (1, link.player1Anchor!, "Duelist1", link.controllerT1), (2, link.player2Anchor!, "Duelist2", link.controllerT2) })
        {
            var battleModels = rig.ModelObjects(uid);
            var mine = anchor.Children.Select(p => p.Owner).ToList();
            Assert.Equal(battleModels.Count, mine.Count);
            Assert.All(mine, copy =>
            {
                Assert.Equal(name, copy.Name);
                Assert.All(Descendants(copy), o => Assert.Equal(cutIn, o.Layer));
                var animator = copy.Get<AnimGraphPlayer>()!;
                Assert.Equal((graph, AnimCulling.AlwaysAnimate, false), (animator.Graph, animator.Culling, animator.Enabled));
                Assert.Contains(animator, link.animatorPSync.animators);
            });
            copies.AddRange(mine);
        }

        // The rider and its horse are copied each.
        Assert.Equal(2, rig.ModelObjects(2).Count);

        // The listed sword is swapped on the copy only; the spear, not listed, stays as it is.
        Assert.Equal([("wpn_sword_a", false), ("wpn_sword_a_duel", true)], Weapons(copies[0]));
        Assert.Equal([("wpn_sword_a", true)], Weapons(rig.ModelObjects(1)[0]));
        Assert.Equal([("wpn_spear_a", true)], Weapons(copies.Last(c => c.Name == "Duelist2")));
        Assert.Equal([("wpn_spear_a", true)], Weapons(rig.ModelObjects(2)[0]));
        // Until this fires the duel stays in its main part, so the scene and the copies above
        // could be inspected.
        main.Trigger(null);

        rig.Until(() => running.Ended);
        Assert.Equal(["BlackFadeIn", "PlayDuelEvent", "PlayDuelMain", "PlayDuelEventResult"], rig.Calls);
        Assert.Equal(1L, rig.Args("PlayDuelEventResult")[1]);
        Assert.Equal(["duel: LoadScene", "duel: battleEventSkillEnvSync", "duel: UnLoadScene", "UnLoadScene:" + BattleLogicController.DuelSceneName,
            "duel: PlayDuelEventResult", "duel: Fin"], rig.DuelLines());
        Assert.All(rig.Hidden, o => Assert.True(o.IsSelfActive));
        Assert.True(rig.UiEars.Enabled);
        Assert.Equal((true, false), (rig.MainPanel.IsSelfActive, rig.DuelPanel.IsSelfActive));
        // The copies are held in a list here, so a null check would prove nothing; the scene
        // object itself is asked whether it still lives.
        Assert.All(copies, c => Assert.False(SceneObject.IsAlive(c)));
        Assert.False(rig.Controller.MSceneMan!.isSceneLoaded(BattleLogicController.DuelSceneName));
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void PlayDuelEvent_WithAMissingUnit_LogsItAndRunsOnlyTheClosingStep()
    {
        using var rig = new DuelRig(samples);
        // No unit 9 is in the wave. The playback gives up before the first panel call, so even the
        // fade is missing from the recorded calls.
        var running = rig.Start(new B_DuelEvt(true, 9, 1, 1f, 1f, 1f, 1f, new B_EvtBase(6000, 1, 1, "")));

        rig.Until(() => running.Ended);
        Assert.Empty(rig.Calls);
        Assert.Equal(["duel unit2==null"], rig.Errors());
        Assert.Equal(["duel: Fin"], rig.DuelLines());
        Assert.Equal((true, false), (rig.MainPanel.IsSelfActive, rig.DuelPanel.IsSelfActive));
    }

    [Fact]
    public void PlayDuelEvent_WithoutTheSecondTeam_LogsIt_SkipsOnlyTheIntroduction()
    {
        using var rig = new DuelRig(samples);
        // Teams are looked up by side and wave, so this takes away the opponent's team of wave 1
        // and leaves its units on the field.
        rig.Controller.m_postmeta!.TeamsMetaBySideWave.Remove(new JCSPair<int, int>(2, 1));
        var running = rig.Start(new B_DuelEvt(true, 2, 2, 1f, 1f, 1f, 1f, new B_EvtBase(6000, 1, 1, "")));

        rig.Until(() => running.Ended);
        Assert.Equal(["Duel:rBTeam is null"], rig.Errors());
        // No links are held in this test, so the stub answers nil and the playback passes these
        // steps without waiting.
        Assert.Equal(["BlackFadeIn", "PlayDuelMain", "PlayDuelEventResult"], rig.Calls);
    }

    [Fact]
    public void PlayDuelEvent_WithoutTheDuelScene_GoesStraightToTheOutcome_AndHidesNothing()
    {
        using var rig = new DuelRig(samples, sceneMissing: true);
        // Held so that the checks below run at the outcome step, before the closing step could put
        // hidden objects back and cover up that they had been hidden.
        var outcome = rig.Hold("PlayDuelEventResult");
        var running = rig.Start(new B_DuelEvt(true, 2, 5, 1f, 1f, 1f, 1f, new B_EvtBase(6000, 1, 1, "")));

        rig.Until(() => rig.Calls.Contains("PlayDuelEventResult"));
        Assert.All(rig.Hidden, o => Assert.True(o.IsSelfActive));
        Assert.True(rig.UiEars.Enabled);
        outcome.Trigger(null);
        rig.Until(() => running.Ended);

        Assert.Equal(["BlackFadeIn", "PlayDuelEvent", "PlayDuelEventResult"], rig.Calls);
        Assert.Equal(["duel: PlayDuelEventResult", "duel: Fin"], rig.DuelLines());
        // The missing scene is reported to the player through a message box; the error log is not
        // where this case shows.
        Assert.Equal(["map:" + BattleLogicController.DuelSceneName + "not found!!"], rig.Boxes.Boxes.Select(b => b.Para.contentText));
        Assert.Equal((true, false), (rig.MainPanel.IsSelfActive, rig.DuelPanel.IsSelfActive));
    }

    [Fact]
    public void PlayDuelEvent_UnderTheSystemPause_KeepsTheBattleClock_AndEndsWithTheMusicAtTheFullMusicChannel()
    {
        using var rig = new DuelRig(samples);
        var c = rig.Controller;
        var sound = SoundManager.Instance!;
        var assets = new FakeSoundAssets();
        sound.Assets = assets;
        assets.Clips["battle_theme"] = SoundFixture.Tone(220, 60);
        // 0.8 is the channel's full level, which the checks on 0.79 below refer to. The volume
        // passes through further levels: under 0.21 before the duel, about 0.32 during it, and
        // above 0.79 at the end.
        sound.SetAndUpdateVolumeNotSave((int)SoundDefine.VolumeType.BGM, 0.8f);
        sound.ChangeBGM("battle_theme");
        // Looks the source up again on each call, and gives null while no music is playing. The
        // first wait allows for that null; the later ones rely on the music having started.
        SoundSource? Music() => SoundFixture.Tagged.getPlayingSEResourceByTag("BGM").FirstOrDefault()?.source;
        rig.Until(() => Music() is { Volume: > 0.79f });

        // Turned down before the duel: the duel brings it to the channel's full level, not back to this.
        sound.bgmVolumeFading(0.2f, 0f);
        rig.Until(() => Music()!.Volume < 0.21f);
        // The clock asks for the pause flags and the speed through functions, so a change on the
        // controller reaches it without any further call.
        var clock = new ZorBattle.TimeCon.UpperCapTimeCon(() => c.isPausing || c.isSystemPausing, () => c.timeSpeed, false) { maxNt = 600_000 };
        clock.start(rig.Manager);
        // The clock must be seen running first, or the later check that it stood still during the
        // duel would also pass for a clock that never started.
        rig.Until(() => clock.NowL() > 100);

        // As the time advance plays a duel: under the system pause.
        var main = rig.Hold("PlayDuelMain");
        c.isSystemPausing = true;
        // Read with the pause already set and no frame stepped since, so this is the value the
        // clock must still show when the duel ends.
        long before = clock.NowL();
        var running = rig.Start(new B_DuelEvt(true, 2, 3, 1f, 1f, 1f, 1f, new B_EvtBase(6000, 1, 1, "")));
        rig.Until(() => rig.Calls.Contains("PlayDuelMain"));
        rig.Until(() => Music()!.Volume > 0.3f);
        // The wait above ends while the volume may still be rising; the extra frames let it settle
        // before it is compared within 0.005. The level of 0.32 lies between the lowered music and
        // the channel's full level.
        rig.Step(20);
        Assert.Equal(0.32f, Music()!.Volume, 0.005f);
        main.Trigger(null);
        rig.Until(() => running.Ended);
        Assert.Equal(before, clock.NowL());
        // The duel must also leave the battle speed as it was, or the clock would go on at another
        // rate after the pause.
        Assert.Equal(1f, c.timeSpeed);

        c.isSystemPausing = false;
        // Once the pause is lifted the music must reach the full 0.8 and not the lowered level set
        // before the duel, and the clock must move on from where it stopped.
        rig.Until(() => Music()!.Volume > 0.79f);
        rig.Until(() => clock.NowL() > before);
    }

    /// <summary>
    /// Yields the root first and then its subtree depth first. It does not look at active flags, so
    /// switched-off objects are checked as well.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root) =>
        new[] { root }.Concat(root.Placement.Children.SelectMany(p => Descendants(p.Owner)));

    // The attached weapons under the model's weapon anchor (not its own arms pieces): template name and whether each is on.
    private static List<(string, bool)> Weapons(SceneObject model) =>
        model.FindInChildren<BattleBundleModel>(includeInactive: true)!.weaponAnchor!.Placement.Children
            .Where(p => p.Owner.Name.StartsWith("wpn_", StringComparison.Ordinal))
            .Select(p => (p.Owner.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal), p.Owner.IsSelfActive)).ToList();
}

/// <summary>
/// The first wave of <see cref="UnitsWorld"/> on the field, its two teams named, the duel link, three battle objects
/// to hide, the UI camera's listener, and stub main and duel panels on the script host.
/// </summary>
internal sealed class DuelRig : IDisposable
{
    /// <summary>
    /// The calls are kept in the global DUEL, which a second run of the script would reuse and not
    /// replace. The argument count is stored as "n" because nil arguments leave gaps that make the
    /// length of a Lua table unreliable. The function returns the link stored under its name, or
    /// nil when there is none. GetSceneItem is left out of the record, so asking for the panel's
    /// object does not disturb the expected order.
    /// </summary>
    private const string PanelStub = """
        require_once(nil, 'lib/class')
        local C = class('NUI_DuelPanel')
        DUEL = DUEL or { order = {}, count = 0, args = {}, answers = {} }
        local function call(key, ...)
          DUEL.count = DUEL.count + 1
          DUEL.order[DUEL.count] = key
          DUEL.args[key] = { n = select('#', ...), ... }
          return DUEL.answers[key]
        end
        function C:BlackFadeIn() return call('BlackFadeIn') end
        function C:PlayDuelEvent(...) return call('PlayDuelEvent', ...) end
        function C:PlayDuelMain(...) return call('PlayDuelMain', ...) end
        function C:PlayDuelEventResult(...) return call('PlayDuelEventResult', ...) end
        function C:GetSceneItem() return DUEL.panel end
        return C
        """;

    /// <summary>
    /// Reads DUEL when it is called and not when it is loaded, so the duel panel's script must have
    /// run and "main" must be set before the playback asks for the object.
    /// </summary>
    private const string MainStub = """
        require_once(nil, 'lib/class')
        local C = class('NUI_BattleMainPanel')
        function C:GetSceneItem() return DUEL.main end
        return C
        """;

    // The scripts' battle sounds and volume keys; the duel's two sounds are sample ones.
    private const string GameCommon = """
        require_once(nil, 'lib/class')
        local C = class('Common')
        function C.getBattleSoundDef() return { DuelStart = 'battle_start', DuelEnd = 'battle_wave' } end
        function C.getPlayerPrefKeyMap()
          return { SoundManager_Prefix = 'Ferrum_Sound_', SoundManager_BGM = 'BGM', SoundManager_SE = 'SE', SoundManager_CV = 'CV' }
        end
        function C.getPlayerPrefKeyDefFloat(key) return 0.5 end
        return C
        """;

    private readonly UnitsWorld world;
    private readonly LuaTableHandle duel;
    /// <summary>
    /// Number of log lines present when the rig was ready; the log checks skip that many.
    /// </summary>
    private readonly int logStart;

    /// <summary>
    /// The order matters here: the world comes first because it owns the manager, the scripts must
    /// be registered before the panels are created, and the panels must exist before DUEL can be
    /// read. The log position is taken last.
    /// </summary>
    public DuelRig(SampleBattlePackage samples, bool sceneMissing = false)
    {
        // Lists the sword alone for the duel switch, so the rider's spear serves as the weapon
        // that must stay unchanged.
        world = new UnitsWorld(samples, Meta(), c => c.DuelWeaponSwitch = new() { ["wpn_sword_a"] = "wpn_sword_a_duel" });
        Boxes = BoxCapture.Install();
        var lua = new LuaHostScope().With("lib/class", ProxyScope.ClassLibrary);
        lua.With(LuaExecuter.NormaliseModuleName("NUIV2/UI/Battle/Duel/NUI_DuelPanel"), PanelStub);
        lua.With(LuaExecuter.NormaliseModuleName("NUIV2/UI/Battle/NUI_BattleMainPanel"), MainStub);
        lua.With(LuaExecuter.NormaliseModuleName("GameCommon/Common"), GameCommon);
        // Takes the place of the world's own controller and uses the same battle data, so unit and
        // character objects in that data are the very ones the tests compare by reference.
        Controller = new DuelController(world.Manager, sceneMissing) { m_meta = world.Controller.m_meta };
        Manager.mainlogicController = Controller;
        // The factory already on the manager is finalized before a new one replaces it, so that
        // the units loaded next are made by the new one.
        Manager.mainBattleGOFactory?.OnBattleFinalize();
        Manager.mainBattleGOFactory = new BattleGOFactory(Manager, GameBattleAssetSource.Instance);
        // Fills the controller's units for wave 1, where the playback finds the leaders to copy
        // and ModelObjects looks them up.
        world.Run(Controller.LoadUnits(1, null));
        world.Step(2);

        var post = new BattlePostMetaData { meta = Controller.m_meta };
        // The key repeats the team's side and wave, as the playback looks a team up by that pair.
        // The names return as the fifth and sixth arguments of the introduction.
        post.TeamsMetaBySideWave.Add(new JCSPair<int, int>(1, 1), new BattleTeamMeta { side = 1, wave = 1, name = "先鋒隊" });
        post.TeamsMetaBySideWave.Add(new JCSPair<int, int>(2, 1), new BattleTeamMeta { side = 2, wave = 1, name = "決鬥隊" });
        Controller.m_postmeta = post;
        // The wave must match the team keys above, or the playback would not find the teams of the
        // duel.
        Controller.currentState.Value = new BattleState { wave = 1, Time = 6000 };

        var linkObject = new SceneObject("BattleDuelEnv");
        Manager.battleDuelEnvSync = linkObject.Add<BattleDuelEnvSync>();
        Manager.battleDuelEnvSync.name = "BattleDuelEnv";
        Hidden = [new SceneObject("BattleCanvas"), new SceneObject("HurtNumberCanvas"), new SceneObject("LowUICanvas")];
        // The manager gets its own collection of the same three objects, so the tests still hold
        // all of them whatever happens to the manager's collection.
        Manager.On3DDuelEventSkillHide = [.. Hidden];
        // The key map is set before the volumes are updated, so that the update can already use
        // it.
        SoundManager.Instance!.KeyMap = new StubKeyMap();
        SoundManager.Instance.UpdateVolume();
        var ui = UIManager.Instance!;
        // The UI manager is shared, so a camera or listener that is already there is used, and one
        // is added only where it is missing.
        ui.uiCamera ??= new SceneObject("UICamera");
        UiEars = ui.uiCamera.Get<SoundListener>() ?? ui.uiCamera.Add<SoundListener>();

        // Creating the panel runs its script, and that script creates the DUEL table fetched
        // below.
        Controller.duelPanel = LuaInterface.NUI_DuelPanel.NewLuaInstance(null);
        Controller.mainUI = LuaInterface.NUI_BattleMainPanel.NewLuaInstance(null);
        duel = (LuaTableHandle)lua.Host.mainluaEnv.GetGlobal("DUEL")!;
        DuelPanel = new SceneObject("NUI_DuelPanel(Clone)");
        // Starts switched off, while the main panel starts on. The checks on the pair can so tell
        // a swap during the duel from no change at all.
        DuelPanel.SetSelfActive(false);
        MainPanel = new SceneObject("NUI_BattleMainPanel(Clone)");
        // The stubs' GetSceneItem functions return these objects, so the playback switches the
        // ones the tests look at.
        duel.Set("panel", DuelPanel);
        duel.Set("main", MainPanel);
        // Taken at the very end so that lines logged while loading the wave and the panels do not
        // count as the duel's.
        logStart = world.Log.Lines.Count;
    }

    public DuelController Controller { get; }

    public BattleManager Manager => world.Manager;

    public BoxCapture Boxes { get; }

    public List<SceneObject> Hidden { get; }

    public SoundListener UiEars { get; }

    public SceneObject DuelPanel { get; }

    public SceneObject MainPanel { get; }

    /// <summary>The duel panel's calls so far, in order.</summary>
    public List<string> Calls
    {
        get
        {
            // Reads entries 1 to count from the Lua table and builds a new list on each access, so
            // a list fetched earlier does not grow with later calls.
            var order = (LuaTableHandle)duel["order"]!;
            return Enumerable.Range(1, Convert.ToInt32(duel["count"])).Select(i => (string)order[(long)i]!).ToList();
        }
    }

    /// <summary>The arguments of the last call of <paramref name="function"/>, from 1.</summary>
    public object?[] Args(string function)
    {
        // The function must have been called already, as its entry is made by the call. A repeated
        // call replaces the entry.
        var args = (LuaTableHandle)((LuaTableHandle)duel["args"]!)[function]!;
        int n = Convert.ToInt32(args["n"]);
        // A null is put in front so that indexes match Lua's count from 1: the first argument is
        // at index 1. The stored count keeps nil arguments in their places, including those at the
        // end.
        return [null, .. Enumerable.Range(1, n).Select(i => args[(long)i])];
    }

    /// <summary>Makes the duel panel's <paramref name="function"/> answer a chain that the test fires.</summary>
    public LinkCallBack<object?> Hold(string function)
    {
        // The same link answers every later call of that function, and the playback waits at the
        // step until the test fires it.
        var chain = new LinkCallBack<object?>(true);
        ((LuaTableHandle)duel["answers"]!).Set(function, chain);
        return chain;
    }

    public Routine Start(B_DuelEvt duelEvt) => Manager.StartRoutine(Controller.PlayDuelEvent(duelEvt))!;

    public void Until(Func<bool> condition) => world.Until(condition);

    public void Step(int frames) => world.Step(frames);

    /// <summary>The model objects of unit <paramref name="uid"/>'s leader that carry a model part.</summary>
    public List<SceneObject> ModelObjects(int uid) =>
        ((ICharBattleArrayModelController)Controller.allUnit[uid].arrayCon!).mainMCon!.modelGos.Select(p => p.Value).Where(o => o.FindInChildren<BattleBundleModel>(includeInactive: true) is not null).ToList();

    /// <summary>
    /// Keeps log lines that begin with "duel" or "UnLoadScene". The match is exact in case, so a
    /// line beginning with "Duel:" would not be included.
    /// </summary>
    public List<string> DuelLines() =>
        Texts(LogKind.Log).Where(t => t.StartsWith("duel", StringComparison.Ordinal) || t.StartsWith("UnLoadScene", StringComparison.Ordinal)).ToList();

    public List<string> Errors() => Texts(LogKind.Error).ToList();

    // The lines logged since the rig was ready.
    private IEnumerable<string> Texts(LogKind kind) => world.Log.Lines.Skip(logStart).Where(l => l.Kind == kind).Select(l => l.Text);

    public void Dispose() => world.Dispose();

    // Wave 1: our knight with the listed sword (1) against a rider with a spear (2).
    private static BattleMetaData Meta()
    {
        // Cuts the shared two-wave battle down to the pair that fights the duel, so that no other
        // unit's model is loaded or copied.
        var meta = UnitsWorld.TwoWaves();
        meta.Units!.Remove(3);
        meta.Units.Remove(4);
        meta.Units.Remove(5);
        // The second leader rides: the horse is a model object of its own, copied with its own weapon anchor.
        meta.CharDSs![2]!.HorseModuleName = "horse_mech";
        return meta;
    }
}

/// <summary>A controller on the real duel playback whose duel scene can be taken away.</summary>
internal sealed class DuelController(BattleManager main, bool sceneMissing) : QuietModeController(main)
{
    /// <summary>
    /// Null tells the playback that there is no duel scene. The base is not called in that case, so
    /// no load is begun, and the playback goes on to the outcome.
    /// </summary>
    protected override LinkCallBack<object?>? PrepareDuelScene(GameMultiSceneManager scenes) =>
        sceneMissing ? null : base.PrepareDuelScene(scenes);
}
