/*
 * Turns cached soldier and horse templates into the instances of one unit and joins them into a
 * single model. loadModel resets the state through BeginLoad, copies each template under the model
 * object, registers the copy with initModelByGo and hands it to setupAnimators; when both parts
 * are in, fixAnchor seats the rider. PostAllLoaded builds the hidden, fading death copies from the
 * registered instances, so it has to run after loading and seating. The modelGos list links these
 * steps: its key is true for a horse and false for a soldier.
 */
using System.Globalization;
using System.Numerics;
using Ferrum.Client.Battle.View.Effects;
using Ferrum.Client.Media.Animation;
using Ferrum.Client.Media.Tween;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Script.CommonLib.Animation;
using BattleCommon = ZorBattle.BattleCommon;

namespace Ferrum.Client.Battle.View.Models;

public abstract partial class BattleModelConBase
{
    /// <summary>Whether a horse name names a horse: neither empty nor "0".</summary>
    public static bool NamesHorse(string? horseName) => !string.IsNullOrEmpty(horseName) && horseName != "0";

    /// <summary>
    /// Loads the unit's soldier and horse instances from the factory's army cache and sets each up; the
    /// result fires with null when every instance is set up, after a mounted rider is put on its horse.
    /// </summary>
    /// <remarks>Continuations are guarded by the battle manager's object: when it goes, the result never fires.</remarks>
    public virtual LinkCallBack<object> loadModel(string modelName, string horseName, int teamId, Action<float, float>? progress)
    {
        int loadCount = BeginLoad(modelName, horseName, teamId, out bool hasModel);
        int loaded = 0;
        var progressCB = progress;
        // Runs after a part is set up: with two parts it reports 0.5 and then 1. With nothing to
        // load it is not called, so the count of zero is not divided by.
        LinkCallBack<object> Progressed(object _)
        {
            loaded++;
            progressCB?.Invoke(loaded / (float)loadCount, 1f);
            return LinkCallBack<object>.DirectExec(null!);
        }

        var cache = (battleMain?.mainBattleGOFactory as BattleGOFactory)?.armyCache;
        var join = new GroupedLinkCallback();
        if (hasModel && cache is not null)
        {
            // A failed fetch is passed on as a null template. The post-load step logs it and
            // completes, so the progress still advances and the join is not held up.
            join.AddCB(cache.Get((modelName, teamId), string.Empty)
                .SafeSetCB(Guard, p => postLoadModelArmy(p.Value ? p.Key : null, null))
                .SafeSetCB(Guard, Progressed));
        }

        if (isHorse && cache is not null)
        {
            join.AddCB(cache.Get((horseName, teamId), string.Empty)
                .SafeSetCB(Guard, p => postLoadModelHorse(p.Value ? p.Key : null))
                .SafeSetCB(Guard, Progressed));
        }

        var result = new LinkCallBack<object>(true);
        join.FinishAddCB().SetCB_End(_ =>
        {
            progressCB = null;
            // Seating waits for the join because the two parts may arrive in either order and
            // fixAnchor needs both in the list.
            if (isHorse && hasModel)
            {
                fixAnchor();
            }

            result.Trigger(null!);
        });
        return result;
    }

    /// <summary>Takes the side and the mount, forgets the previous instances; answers the number of parts to load.</summary>
    protected int BeginLoad(string modelName, string horseName, int teamId, out bool hasModel)
    {
        teamID = teamId;
        isHorse = NamesHorse(horseName);
        if (m_model is { } m)
        {
            // Must be cleared, since initModelByGo takes a soldier's collider only when none is
            // set and would otherwise keep the previous one.
            m.collider = null;
        }

        // Drops the entries only; the earlier instances are not destroyed here.
        modelGos.Clear();
        hasModel = !string.IsNullOrEmpty(modelName);
        return (hasModel ? 1 : 0) + (isHorse ? 1 : 0);
    }

    /// <summary>Places a copy of the soldier template under the model, registers it and sets up its animators.</summary>
    public virtual LinkCallBack<object> postLoadModelArmy(SceneObject? insGoSrc, Dictionary<string, string>? overridedAniMap)
    {
        if (Instantiated(insGoSrc) is not { } ins)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        // With side 1 and uid 7 a template named "a" becomes "unit_1_7(a)".
        ins.Name = "unit_" + Ids() + "(" + ins.Name + ")";
        modelGos.Add(new Pair<bool, SceneObject>(false, ins));
        initModelByGo(ins, false);
        // Only the soldier's clip lengths are counted; the horse passes false, so its clips do not
        // mix into the unit's lengths.
        return setupAnimators(ins, null, isHorse, true, overridedAniMap);
    }

    /// <summary>Places a copy of the horse template under the model, registers it and sets up its animators without counting lengths.</summary>
    public LinkCallBack<object> postLoadModelHorse(SceneObject? insGoSrc)
    {
        if (Instantiated(insGoSrc) is not { } ins)
        {
            return LinkCallBack<object>.DirectExec(null!);
        }

        ins.Name = "unit_" + Ids();
        modelGos.Add(new Pair<bool, SceneObject>(true, ins));
        initModelByGo(ins, true);
        return setupAnimators(ins, null, isHorse, false, null);
    }

    /// <summary>Registers a loaded instance: its surfaces, animator group, collider, definition and camera links.</summary>
    public virtual LinkCallBack<object> initModelByGo(SceneObject ins, bool horseIns)
    {
        if (ins.Get<BattleBundleModel>() is not { } bundle)
        {
            Log.Error(NoBundleModelText);
            return LinkCallBack<object>.DirectExec(null!);
        }

        if (bundle.targetRenderers.Length > 0 && bundle.targetRenderers[0]?.Surface is { } shared)
        {
            // The shared surface is remembered and a private copy is made per instance, so that
            // changing the copy's colour for the death fade leaves other users of the surface
            // alone.
            orgMat![ins] = shared;
            clonedMat![ins] = shared.Copy(shared.Name + "clone");
        }

        var m = m_model;
        if (m?.animator is { } group && bundle.animater is { } insGroup && !group.subAnimatorSync.Contains(insGroup))
        {
            group.subAnimatorSync.Add(insGroup);
        }

        // The horse's collider wins in either load order: a horse replaces what is there, while a
        // soldier fills only an empty place.
        if (m is not null && (horseIns || m.collider is null))
        {
            m.collider = bundle.collider;
        }

        // Only the soldier's animator joins the group that determines actions; a horse follows
        // through the model's own group above.
        if (!horseIns && bundle.animater is { } own)
        {
            actionDetermineAnimator?.SubAnimatorSync.Add(own.implement);
        }

        if (m is not null)
        {
            if (bundle.animationDef is { } def)
            {
                m.animationDefines?.Add(def);
            }

            if (m.rigidbody is { } body)
            {
                body.Kinematic = true;
            }
        }

        var cam = battleMain?.mainCamera;
        if (ins.Get<PPTextureSheetAniRotation>() is { } sheet)
        {
            sheet.cam = cam;
        }

        if (ins.Get<AnimatorLayerAniRotation>() is { } layered)
        {
            layered.cam = cam;
        }

        return LinkCallBack<object>.DirectExec(null!);
    }

    /// <summary>Seats the first soldier instance on the first horse instance's "target_box", its "Bip001" on the box.</summary>
    public virtual void fixAnchor()
    {
        SceneObject? rider = null;
        SceneObject? horse = null;
        foreach (var entry in modelGos)
        {
            if (entry.Key)
            {
                horse ??= entry.Value;
            }
            else
            {
                rider ??= entry.Value;
            }
        }

        // Covers a unit with one part missing or already destroyed: there is nothing to seat, and
        // this is not logged.
        if (!SceneObject.IsAlive(rider) || !SceneObject.IsAlive(horse))
        {
            return;
        }

        if (horse!.Placement.FindDescendant("target_box") is not { } box)
        {
            Log.Error(NoRideText);
            return;
        }

        if (box.Owner.Get<MeshDraw>() is { } mesh)
        {
            mesh.Enabled = false;
        }

        var seat = rider!.Placement;
        seat.Reparent(box, keepWorld: false);
        // Both instances carry the unit scale. Under the horse's box the rider inherits the
        // horse's, so without this reset it would be applied twice.
        seat.LocalScale = Vector3.One;
        if (seat.FindDescendant("Bip001") is { } bip)
        {
            // Moves the whole rider by the gap between bone and box: with the box at height 2 and
            // the bone at 3, the rider drops by 1. This comes after reparenting and scaling, as
            // both shift the bone.
            seat.Position += box.Position - bip.Position;
        }
        else
        {
            Log.Error(NoBipText);
        }
    }

    /// <summary>Makes the inactive death holder with a fading copy of each instance of the unit's mount kind; once per controller.</summary>
    public virtual void PostAllLoaded()
    {
        if (deadParent is not null || ModelObject is not { } obj)
        {
            return;
        }

        var holder = new SceneObject("deadParent");
        holder.Placement.Reparent(obj.Placement, keepWorld: false);
        holder.Placement.LocalPosition = Vector3.Zero;
        holder.Placement.LocalRotation = Quaternion.Identity;
        holder.Placement.LocalScale = Vector3.One;
        // The tween is stopped and set up before the holder is hidden, running from opaque to
        // clear. It returns to its start value on enabling but does not start by itself.
        var fade = holder.Add<GOTweenAlpha>();
        fade.stop();
        fade.from = 1f;
        fade.to = 0f;
        fade.startWhenEnable = false;
        fade.SetToFromWhenAwake = true;
        fade.SetToFromWhenEnable = true;
        foreach (var entry in modelGos)
        {
            // A mounted unit copies its horse, which by now holds the seated rider beneath it; a
            // unit on foot copies its soldier. Copying both kinds would show the rider twice.
            if (entry.Key != isHorse || !SceneObject.IsAlive(entry.Value))
            {
                continue;
            }

            var ins = entry.Value;
            // Keeping local values puts the copy exactly over its source, because the holder sits
            // at the model's origin with no turn or scale of its own.
            var copy = SceneObject.Spawn(ins, holder.Placement, worldStays: false);
            if (copy.FindInChildren<AnimGraphPlayer>(includeInactive: true) is { } first)
            {
                deadAnimators?.Add(first);
            }

            if (orgMat!.ContainsKey(ins) && clonedMat!.TryGetValue(ins, out var cloned))
            {
                if (copy.Get<BattleBundleModel>() is not { } copyBundle)
                {
                    continue;
                }

                // The alpha is set back to full before the cloned surface is given to the copy.
                // The living instance keeps its original surface and does not fade with it.
                cloned.Colour = cloned.Colour with { A = 1f };
                BattleCommon.ChangeMat(copyBundle.targetRenderers, cloned, copyBundle.matIndex);
            }

            foreach (var draw in copy.FindAllInChildren<DrawComponent>(includeInactive: true))
            {
                draw.CastsShadows = false;
            }
        }

        holder.SetSelfActive(false);
        deadParent = holder;
        deadParentTween = fade;
    }

    private string Ids() => teamID.ToString(CultureInfo.InvariantCulture) + "_" + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Spawns a copy of the template under the model object, or logs and returns null when either
    /// is missing; callers then treat the part as finished.
    /// </summary>
    private SceneObject? Instantiated(SceneObject? insGoSrc)
    {
        if (insGoSrc is null || ModelObject is not { } obj)
        {
            Log.Error(NoTemplateText);
            return null;
        }

        var ins = SceneObject.Spawn(insGoSrc);
        ins.SetSelfActive(true);
        ins.Placement.Reparent(obj.Placement, keepWorld: true);
        ins.Placement.LocalPosition = Vector3.Zero;
        // The position is local but the rotation is set in world space, so the instance starts
        // unturned even if the model object is rotated.
        ins.Placement.Rotation = Quaternion.Identity;
        float scale = BattleCommon.LBattleConfig.Value.UnitScale;
        // Replaces the template's own scale on all three axes with the configured unit scale.
        ins.Placement.LocalScale = new Vector3(scale);
        return ins;
    }
}
