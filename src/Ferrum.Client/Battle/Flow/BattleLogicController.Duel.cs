using System.Collections;
using System.Numerics;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Support;
using Ferrum.BattleEngine.Input;
using Ferrum.Client.Assets;
using Ferrum.Client.Battle.Flow.Ports;
using Ferrum.Client.Battle.View.Cameras;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using Script.Common.Lua;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.Flow;

// Duel playback: an interlude under the system pause; copies of both leaders fight in a scene loaded beside the battle.
public abstract partial class BattleLogicController
{
    /// <summary>The duel scene, loaded beside the battle for each duel.</summary>
    public const string DuelSceneName = "VS_challenge_battle";

    /// <summary>The bundle category of the duel scene's pack.</summary>
    public const string DuelSceneCategory = "duelbundle";

    /// <summary>The name of the duel scene's link.</summary>
    public const string DuelEnvName = "Duel";

    /// <summary>Real seconds the duel scene may take to show its link before the duel goes on without copies.</summary>
    public static float DuelSyncTimeoutSeconds = 10f;

    private const float DuelMusicLevel = 0.4f;
    private const float DuelMusicFade = 0.5f;

    /// <summary>Plays the duel that starts with <paramref name="duelEvt"/> (a <see cref="B_DuelEvt"/>): introduction, the two copies in the duel scene, the outcome.</summary>
    /// <remarks>Runs under the system pause, so the battle clock stands; the views keep their speed. Anything but a duel event counts as missing units.</remarks>
    public virtual IEnumerator PlayDuelEvent(object? duelEvt) => PlayDuel(duelEvt as B_DuelEvt);

    private IEnumerator PlayDuel(B_DuelEvt? duelEvt)
    {
        IBattleUnitView? unit = null, unit2 = null;
        if (duelEvt is not null)
        {
            unit = allUnit.GetValueOrDefault(duelEvt.b_data.tar);
            unit2 = allUnit.GetValueOrDefault(duelEvt.duelTar);
        }

        if (unit is null)
        {
            Log.Error("duel unit==null");
        }

        if (unit2 is null)
        {
            Log.Error("duel unit2==null");
        }

        if (duelEvt is not null && unit is not null && unit2 is not null)
        {
            yield return PlayDuelInterlude(duelEvt, unit, unit2);
        }

        Log.Info("duel: Fin");
        DuelPanelObject()?.SetSelfActive(false);
        yield return null;
    }

    // Steps 2 to 10 of a duel whose two units are on the field.
    private IEnumerator PlayDuelInterlude(B_DuelEvt duelEvt, IBattleUnitView unit, IBattleUnitView unit2)
    {
        var meta1 = UnitMetaOf(duelEvt.b_data.tar, unit);
        var meta2 = UnitMetaOf(duelEvt.duelTar, unit2);
        mainUI?.GetSceneItem()?.SetSelfActive(false);
        int wave = currentState.Value?.wave ?? 0;
        var lBTeam = TeamOf(meta1, wave);
        var rBTeam = TeamOf(meta2, wave);
        fadeOutAllBattleSE();
        FadeDuelMusic(DuelMusicLevel);
        playSE(getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.DuelStart));
        DuelPanelObject()?.SetSelfActive(true);
        yield return BattleManager.Wait(duelPanel?.BlackFadeIn());

        var scenes = MSceneMan ??= new GameMultiSceneManager();
        yield return BattleManager.Wait(PrepareDuelScene(scenes));
        scenes.LoadScene(DuelSceneName, false, out var operation);

        if (DuelIntroduction(meta1, meta2, lBTeam, rBTeam) is { } introduction)
        {
            yield return BattleManager.Wait(introduction());
        }

        LinkCallBack<AsyncOp?>? unload = null;
        if (operation is not null)
        {
            Log.Info("duel: LoadScene");
            while (!operation.Done && operation.Progress < 0.9f)
            {
                yield return null;
            }

            operation.MayActivate = true;
            ShowDuelHidden(false);
            Log.Info("duel: battleEventSkillEnvSync");
            var link = battleMain?.battleDuelEnvSync;
            bool synced = false;
            link?.syncAs(DuelEnvName).SetCB_End(_ => synced = true);
            float deadline = Clock.RealTime + DuelSyncTimeoutSeconds;
            while (link is not null && !synced && Clock.RealTime < deadline)
            {
                yield return null;
            }

            // The duel scene's own listener takes over once the scene is up, so no sound meets no listener or two.
            if (synced)
            {
                BattleCommon.SetUiListener(false);
            }

            if (!synced)
            {
                Log.Error("duel: no duel link in " + DuelSceneName);
            }
            else if (link!.rootObjs is [{ } root, ..])
            {
                yield return MakeDuelCopies(root.Placement, unit, 1);
                yield return MakeDuelCopies(root.Placement, unit2, 2);
            }

            if (synced && link!.animatorPSync is { } sync)
            {
                sync.startPlay = true;
            }

            var duelMain = duelPanel?.PlayDuelMain(duelEvt.pow1, duelEvt.pow2, duelEvt.finPow1, duelEvt.finPow2);
            if (synced)
            {
                SetDuelSceneVolumes(link!);
            }

            yield return BattleManager.Wait(duelMain);
            ShowDuelHidden(true);
            Log.Info("duel: UnLoadScene");
            // The duel scene's listener stops as the UI's comes back, so the sounds while it unloads have exactly one.
            foreach (var root in synced ? link!.rootObjs ?? [] : [])
            {
                foreach (var listener in root?.FindAllInChildren<SoundListener>(includeInactive: true) ?? [])
                {
                    listener.Enabled = false;
                }
            }

            BattleCommon.SetUiListener(true);
            unload = scenes.UnLoadScene(DuelSceneName);
        }

        playSE(getSoundNameByEnum(LuaGameCommon.BattleSoundDefEnum.DuelEnd));
        DuelPanelObject()?.SetSelfActive(true);
        Log.Info("duel: PlayDuelEventResult");
        yield return BattleManager.Wait(duelPanel?.PlayDuelEventResult(duelEvt.result));

        yield return BattleManager.Wait(unload);
        mainUI?.GetSceneItem()?.SetSelfActive(true);
        FadeDuelMusic(1f);
        fadeInAllBattleSE();
    }

    // A duel whose playback failed gives the battle back its panel, objects, listener and sounds, and drops the duel scene.
    private void GiveUpDuelPresentation()
    {
        ShowDuelHidden(true);
        if (MSceneMan is { } scenes && scenes.isSceneLoaded(DuelSceneName))
        {
            scenes.UnLoadScene(DuelSceneName);
        }

        BattleCommon.SetUiListener(true);
        DuelPanelObject()?.SetSelfActive(false);
        mainUI?.GetSceneItem()?.SetSelfActive(true);
        FadeDuelMusic(1f);
        fadeInAllBattleSE();
    }

    // The panel's introduction when every input is there; null, after logging each missing one, otherwise.
    private Func<LinkCallBack<object?>?>? DuelIntroduction(BattleUnit? meta1, BattleUnit? meta2, BattleTeamMeta? lBTeam, BattleTeamMeta? rBTeam)
    {
        bool complete = true;
        void Need(bool present, string error)
        {
            if (!present)
            {
                Log.Error(error);
                complete = false;
            }
        }

        Need(m_meta is not null, "Duel:m_meta is null");
        Need(meta1?.charIns is not null, "Duel:unit.meta.charIns is null");
        Need(meta2?.charIns is not null, "Duel:unit2.meta.charIns is null");
        Need(lBTeam is not null, "Duel:lBTeam is null");
        Need(rBTeam is not null, "Duel:rBTeam is null");
        if (!complete)
        {
            return null;
        }

        var ch1 = meta1!.charIns!;
        var ch2 = meta2!.charIns!;
        var rows = m_meta!.CharDSs;
        return () => duelPanel?.PlayDuelEvent(rows?.GetValueOrDefault(ch1.CharID)!, ch1, rows?.GetValueOrDefault(ch2.CharID)!, ch2, lBTeam!.name!, rBTeam!.name!);
    }

    // One copy per model object of the unit's leader that has a model part, in order.
    private IEnumerator MakeDuelCopies(Placement bTran, IBattleUnitView unit, int team)
    {
        var models = unit.CharArmy()?.mainMCon?.modelGos;
        foreach (var entry in models?.ToList() ?? [])
        {
            if (!SceneObject.IsAlive(entry.Value) || entry.Value.FindInChildren<BattleBundleModel>(includeInactive: true) is not { } part)
            {
                continue;
            }

            // A part that names no object of its own stands for the object that carries it.
            yield return makeDuelSceneItem(bTran, part.orgGO ?? part.Owner, part.weaponAnchor, team);
        }
    }

    /// <summary>
    /// Places a duel copy of <paramref name="u1go"/> under the duel anchor of <paramref name="team"/>, wearing the duel
    /// weapons of <see cref="LuaInterface.BattleConfig.DuelWeaponSwitch"/>; the battle's own model is left as it was.
    /// </summary>
    public IEnumerator makeDuelSceneItem(Placement bTran, SceneObject u1go, SceneObject? uiWeaponAnchor, int team)
    {
        ArgumentNullException.ThrowIfNull(bTran);
        ArgumentNullException.ThrowIfNull(u1go);
        var swapped = new List<(SceneObject Child, bool WasActive)>();
        var temporary = new List<SceneObject>();
        if (uiWeaponAnchor is null)
        {
            Log.Error("makeDuelSceneItem:uiWeaponAnchor is null:" + u1go.Name);
        }
        else if (Config.DuelWeaponSwitch is { Count: > 0 } table)
        {
            foreach (var child in uiWeaponAnchor.Placement.Children.Select(static p => p.Owner).ToList())
            {
                if (!table.TryGetValue(child.Name, out var duelWeapon))
                {
                    continue;
                }

                swapped.Add((child, child.IsSelfActive));
                child.SetSelfActive(false);
                if (battleMain?.mainBattleGOFactory?.weaponCache is not { } weapons)
                {
                    continue;
                }

                SceneObject? template = null;
                yield return BattleManager.Wait(weapons.Get(duelWeapon, string.Empty), p => template = p.Value ? p.Key : null);
                if (SceneObject.IsAlive(template) && SceneObject.IsAlive(uiWeaponAnchor))
                {
                    var weapon = SceneObject.Spawn(template!, uiWeaponAnchor.Placement);
                    ResetLocal(weapon.Placement);
                    temporary.Add(weapon);
                }
            }
        }

        var copy = SceneObject.Spawn(u1go, bTran);
        foreach (var (child, wasActive) in swapped)
        {
            child.SetSelfActive(wasActive);
        }

        foreach (var weapon in temporary)
        {
            SceneObject.DiscardNow(weapon);
        }

        var link = battleMain?.battleDuelEnvSync;
        if ((team == 1 ? link?.player1Anchor : link?.player2Anchor) is { } anchor)
        {
            copy.Placement.Reparent(anchor, keepWorld: false);
        }

        copy.Name = (team == 1 ? link?.team1GoName : link?.team2GoName) ?? copy.Name;
        if (copy.Get<AnimGraphPlayer>() is { } animator)
        {
            animator.Graph = team == 1 ? link?.controllerT1 : link?.controllerT2;
            animator.Culling = AnimCulling.AlwaysAnimate;
            animator.Enabled = false;
            link?.animatorPSync?.animators.Add(animator);
        }

        ResetLocal(copy.Placement);
        copy.SetLayerRecursively(Layers.LayerOf(nameof(Common.Layer.CutIn)));
    }

    /// <summary>Makes the duel scene's bundle ready when the catalogue lists it; a scene served otherwise needs nothing.</summary>
    protected virtual LinkCallBack<object?>? PrepareDuelScene(GameMultiSceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (GameAssetBundleManager.Instance is not { } assets || assets.DNS.getInfoByCatName(DuelSceneCategory, DuelSceneName).Count == 0)
        {
            return null;
        }

        return scenes.prepareScene(DuelSceneCategory, DuelSceneName).Select(static r => (object?)r);
    }

    private BattleUnit? UnitMetaOf(int uid, IBattleUnitView view) => view.meta ?? m_meta?.Units?.GetValueOrDefault(uid);

    private BattleTeamMeta? TeamOf(BattleUnit? meta, int wave) =>
        meta is not null && m_postmeta?.TeamsMetaBySideWave is { } teams ? teams.GetValueOrDef(new JCSPair<int, int>(meta.side, wave), null!) : null;

    private SceneObject? DuelPanelObject() => duelPanel?.GetSceneItem();

    private void ShowDuelHidden(bool show)
    {
        foreach (var obj in battleMain?.On3DDuelEventSkillHide ?? [])
        {
            if (SceneObject.IsAlive(obj))
            {
                obj.SetSelfActive(show);
            }
        }
    }

    private static void SetDuelSceneVolumes(BattleDuelEnvSync link)
    {
        if (SoundManager.Instance is not { } sound)
        {
            return;
        }

        SetVolumes(link.bgms, sound.GetVolume((int)SoundDefine.VolumeType.BGM));
        SetVolumes(link.ses, sound.GetVolume((int)SoundDefine.VolumeType.SE));
        SetVolumes(link.cvs, sound.GetVolume((int)SoundDefine.VolumeType.CV));
    }

    private static void SetVolumes(List<SoundSource>? sources, float volume)
    {
        foreach (var source in sources ?? [])
        {
            if (SceneObject.IsAlive(source))
            {
                source.Volume = volume;
            }
        }
    }

    private static void FadeDuelMusic(float level)
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.bgmVolumeFading(sound.getModifiedVolume(level, (int)SoundDefine.VolumeType.BGM), DuelMusicFade);
        }
    }

    private static void ResetLocal(Placement placement)
    {
        placement.LocalPosition = Vector3.Zero;
        placement.LocalRotation = Quaternion.Identity;
        placement.LocalScale = Vector3.One;
    }
}
