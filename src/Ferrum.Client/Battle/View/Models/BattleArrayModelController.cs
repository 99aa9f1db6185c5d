/*
 * Keeps a group of soldier controllers, each under an integer id, in step with one array object
 * that runs and turns. Soldiers come in through addUnit, and the formation must be set before any
 * slot is asked for. The array maps formation slots into world space, shifted by what is left of
 * its own run, and soldiers poll those points to follow it. Formation runs pair soldiers with
 * slots by distance and remember the pairing, which later slot queries reuse. Head-count changes
 * kill or revive soldiers, while living count, centre, colliders and clip lengths are cached and
 * recomputed once marked dirty.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Client.Battle.Flow;
using Ferrum.Client.Battle.View.Models;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Platform;
using ZorBattle.Formation;
using static Ferrum.Client.Battle.View.BattleEnum;

namespace ZorBattle;

/// <summary>
/// The troops of one battle unit: small soldier models that stand, run, turn, attack and fall together in a
/// formation. It is itself a model (the array object) that runs and turns; the soldiers follow their slots.
/// </summary>
/// <remarks>Main thread only. Random choices use the host's shared random numbers, never the rules engine's.</remarks>
public partial class BattleArrayModelController : BattleModelController, IBattleArrayModelController
{
    internal const string NotANumberText = "letArmyCountMeet_Normalized: fraction is not a number, head count kept, UID:";

    /// <summary>The speed variance ratio of the soldiers' and the leader's runs.</summary>
    public static float unit_speed_var = 0.02f;

    private static readonly Vector2 UnitOffsetScale = Vector2.One;

    /// <summary>
    /// Keys run from 0 without gaps, because addUnit uses the current count as the next id. The
    /// head-count loops index every id below Count directly, so taking an entry out of the middle
    /// would make them throw.
    /// </summary>
    private Dictionary<int, IBattleModelController> m_subControllers = [];

    /// <summary>
    /// These caches go stale in different ways: clip lengths through each soldier's dirty bridge,
    /// the living count and list through each soldier's dead flag, and the centre through
    /// onArrayFrameDo. A new input to one of the compute functions needs its own way of marking the
    /// cache dirty.
    /// </summary>
    public DirtyCheckGetValue<Dictionary<string, AnimationLengthInfo>>? array_animationLengthInfos;
    public DirtyCheckGetValue<int>? nowAliveCount;
    public DirtyCheckGetValue<Vector3>? aliveCenter;
    public DirtyCheckGetValue<List<IBattleModelController>>? aliveSubCon;

    /// <summary>The last assignment: soldier index to (its point then, its slot point); null until the first.</summary>
    public Dictionary<int, Pair<Pair<object?, Vector3>, Pair<object?, Vector3>>>? lastKNNPairRes;

    /// <summary>
    /// Starts as null and is dereferenced unchecked by the slot and assignment methods, so
    /// setFormation or the property must supply it before they run.
    /// </summary>
    private IBattleFormation m_formation = null!;

    /// <summary>The array's own component on the array object.</summary>
    public new BattleArrayModel? model;

    private SceneObject? m_externalParent;

    /// <summary>An array of <paramref name="p_move_model"/>'s object, which also carries <paramref name="p_model"/>.</summary>
    public BattleArrayModelController(BattleManager? pBattleMain, BattleArrayModel p_model, ITimeGetter? p_TimeGetter, BattleModel p_move_model, IBattleShake? p_shaker)
        : base(pBattleMain, p_TimeGetter, p_move_model, -999, p_shaker, null)
    {
        // The holder becomes a sibling of the array object, not its child. Moving or turning the
        // array therefore doesn't carry the soldiers along; they have to walk to their slots,
        // which is what makes the group look like separate men.
        var holder = new SceneObject("unit_ex");
        if (p_move_model.Owner.Placement.Parent is { } parent)
        {
            holder.Placement.Reparent(parent, keepWorld: false);
        }

        m_externalParent = holder;
        shaker = p_shaker;
        model = p_model;
        p_model.m_Controller = this;
        array_animationLengthInfos = new DirtyCheckGetValue<Dictionary<string, AnimationLengthInfo>>(MergeLengths);
        nowAliveCount = new DirtyCheckGetValue<int>(() => m_subControllers.Values.Count(static c => c.dead is { Value: false }));
        allCollider = new DirtyCheckGetValue<HashSet<CollisionShape>>(GatherHolderColliders);
        aliveCenter = new DirtyCheckGetValue<Vector3>(ComputeAliveCenter);
        aliveSubCon = new DirtyCheckGetValue<List<IBattleModelController>>(() => [.. m_subControllers.Values.Where(static c => c.dead is { Value: false })]);
    }

    public long UID { get; set; }

    public Dictionary<int, IBattleModelController> subControllers { get => m_subControllers; set => m_subControllers = value; }

    public IBattleFormation formation { get => m_formation; set => m_formation = value; }

    public SceneObject? externalParent { get => m_externalParent; set => m_externalParent = value; }

    public override Dictionary<string, AnimationLengthInfo> allAnimationLengthInfos
    {
        // Derived from the soldiers by MergeLengths, which is why the setter ignores its value.
        get => array_animationLengthInfos?.Value ?? [];
        set { }
    }

    public override bool isHorse
    {
        get => m_subControllers.Values.Any(static c => c.isHorse);
        set { }
    }

    /// <summary>The array object's own placement, which maps slots, whatever <see cref="transform"/> answers.</summary>
    protected Placement? ArrayPlace => ModelObject?.Placement;

    public void setFormation(IBattleFormation p_formation) => m_formation = p_formation;

    public int addUnit(IBattleModelController con)
    {
        // The id is both the dictionary key and the formation slot index. With three soldiers
        // present the next one gets id 3, the fourth slot.
        int id = m_subControllers.Count;
        m_subControllers[id] = con;
        con.parentModelCon = this;
        if (m_externalParent is { } holder)
        {
            con.setParentTo(holder);
        }

        // A change in this soldier's clip lengths must also invalidate the merged table of the
        // whole array.
        if (array_animationLengthInfos is { } lengths)
        {
            con.allAnimationLengthInfosDirtyBridge?.addSubDirty(lengths);
        }

        if (nowAliveCount is { } count && aliveSubCon is { } alive)
        {
            // A death or a revival then invalidates the cached count and list without the array
            // having to watch each soldier.
            con.dead.addSubDirty(count);
            con.dead.addSubDirty(alive);
            alive.setDirty(true);
        }

        // The closure keeps the id, not a position, so each call sees the newest assignment, the
        // array's present placement and its current run. A soldier with no target to chase uses
        // this as its way home.
        con.getFormPos = () => SlotWorldTarget(AssignedSlot(id));
        return id;
    }

    public List<IBattleModelController> GetAliveSubCon() => aliveSubCon?.Value ?? [];

    public virtual Vector3 getAliveCenter() => aliveCenter?.Value ?? Vector3.Zero;

    public virtual Vector3 getArrayCenter() => aliveCenter?.Value ?? Vector3.Zero;

    /// <summary>
    /// An array whose soldiers are all dead drops out, although its own object still has a
    /// position.
    /// </summary>
    public override bool shouldCountAsCenter() => (nowAliveCount?.Value ?? 0) > 0;

    public virtual List<IBattleModelController> getCameraFocusObjects() => [.. m_subControllers.Values];

    public override ISet<CollisionShape> gettAllColliders() => allCollider?.Value ?? [];

    /// <summary>
    /// Soldiers move without telling the array, so the centre has to be marked stale each frame;
    /// otherwise readers would keep getting the centre of an earlier frame.
    /// </summary>
    public void onArrayFrameDo() => aliveCenter?.setDirty(true);

    // Slots.

    /// <summary>Soldier <paramref name="id"/>'s slot point in the array's frame, over the whole group.</summary>
    public Vector3 SlotPoint(int id, Vector2 offsetScale) =>
        m_formation.getSubUnitPosition(id, m_subControllers.Count, BattleCommon.Def_Array_Anchor, offsetScale);

    /// <summary>The world point of soldier <paramref name="id"/>'s own slot, unscaled and unjittered.</summary>
    public Vector3 SlotWorldPoint(int id)
    {
        var slot = SlotPoint(id, UnitOffsetScale);
        // Without an array object the slot is returned as it is, in the array's own frame.
        return ArrayPlace is { } place ? place.LocalToWorld(slot) : slot;
    }

    /// <summary>The world point of a slot point, shifted by the rest of the array's own run.</summary>
    // Runs for every soldier each frame from the fight's first frame, and never while the battle loads: optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 SlotWorldTarget(Vector3 slot)
    {
        if (ArrayPlace is not { } place)
        {
            return slot;
        }

        var world = place.LocalToWorld(slot);
        // Adds the distance the array still has to go, so soldiers aim at where the slot will be
        // on arrival. With the array at x 10 running to x 25, a slot now at x 12 gives 27. As the
        // array advances the two parts balance out and the target stays put, as long as the array
        // doesn't turn.
        return current_running is { } run ? world + run.getTargetWorldPos() - place.Position : world;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 AssignedSlot(int id)
    {
        // Before any formation run the assignment is made here on first use, without scaling or
        // jitter, and then kept. A soldier added after that has no entry and falls back to the
        // slot of its own id.
        lastKNNPairRes ??= getKNNPairRes(null);
        return lastKNNPairRes.TryGetValue(id, out var pair) ? pair.Value.Value : SlotPoint(id, UnitOffsetScale);
    }

    /// <summary>Gives each soldier a distinct slot at least total squared distance; slots from the first row's length on are jittered by <see cref="RunOption.tpVariance"/>.</summary>
    public Dictionary<int, Pair<Pair<object?, Vector3>, Pair<object?, Vector3>>> getKNNPairRes(RunOption? options)
    {
        // The defaults leave the formation at full size and switch the jitter off.
        options ??= new RunOption { offsetDeduction = Vector2.One, tpVariance = null };
        int size = m_subControllers.Count;
        int f1 = m_formation.getForm2DSize(size).Key;
        var offsets = m_formation.getUnitOffset();
        Vector3 x = offsets.Key, y = offsets.Value;
        var m = options.offsetDeduction;
        var variance = options.tpVariance;
        var slots = new List<Pair<object?, Vector3>>(size);
        var current = new List<Pair<object?, Vector3>>(size);
        var place = ArrayPlace;
        foreach (var (id, con) in m_subControllers)
        {
            var slot = SlotPoint(id, m);
            // Only ids from the first row's length on are jittered, so the front row stays
            // straight. The four bounds are two ranges, the first along the formation's first
            // offset and the second along the other. An offset 2 long with a draw of 0.25 and a
            // scale of 1 shifts the slot by 0.5.
            if (variance is { Count: >= 4 } v && id >= f1)
            {
                slot += (x * (SharedRandom.Float(v[0], v[1]) * m.X)) + (y * (SharedRandom.Float(v[2], v[3]) * m.Y));
            }

            slots.Add(new Pair<object?, Vector3>(con.model, slot));
            var at = con.transform?.Position ?? Vector3.Zero;
            // Height is dropped in world space before the conversion, so a soldier's height above
            // the ground doesn't sway the pairing.
            at.Y = 0f;
            current.Add(new Pair<object?, Vector3>(model, place is null ? at : place.WorldToLocal(at)));
        }

        // Both lists are filled in the same pass, so a list index stands for the same soldier in
        // each. These indexes equal the ids as long as the soldiers were added in order and none
        // was removed.
        return GeometryCommon.KNNPair(current, slots);
    }

    public virtual void formFormation_teleport()
    {
        foreach (var (id, con) in m_subControllers)
        {
            // Uses the slot of the soldier's own id and ignores the last assignment, since
            // crossing paths don't matter when nobody walks.
            con.teleportTo(SlotWorldPoint(id));
        }
    }

    public virtual LinkCallBack<List<object>> formFormation_run(RunOption options, bool modSpeed, LinkCallBack<object>? stopper)
    {
        var group = new GroupedLinkCallback();
        if (m_subControllers.Count == 0)
        {
            return Finish(group);
        }

        // Works on a copy, so the caller's options keep their destination and speed.
        var o = options.clone();
        int f1 = m_formation.getForm2DSize(m_subControllers.Count).Key;
        var offsets = m_formation.getUnitOffset();
        Vector3 x = offsets.Key, y = offsets.Value;
        // The longer of the two formation offsets serves as the row spacing. It is measured
        // through the array's placement below, so a scaled array gives a world distance.
        var unit = x.Length() >= y.Length() ? x : y;
        float spacing = ArrayPlace is { } place ? (place.LocalToWorld(unit) - place.Position).Length() : unit.Length();
        var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
        var pairs = getKNNPairRes(o);
        // Stored before the soldiers start, so getFormPos later leads them to the same jittered
        // slots as this run. Drawing the jitter again would send them to other points.
        lastKNNPairRes = pairs;
        int i = 0;
        foreach (var (id, con) in m_subControllers)
        {
            // Each soldier needs its own options object, because the destination set next would
            // otherwise overwrite the one held by runs already started.
            o = o.clone();
            var slot = pairs.TryGetValue(i, out var pair) ? pair.Value.Value : SlotPoint(id, o.offsetDeduction);
            // The destination is a function, evaluated whenever the run asks for it, so it follows
            // the array while the array itself is running. Only the slot is fixed here.
            o.destPos_vof = new ValueOrFuncP0<Vector3>().set(() => SlotWorldTarget(slot));
            if (f1 > 0 && o.delayStartByRowRate > 0f)
            {
                // Integer division gives the row: with 5 to a row, id 12 stands in row 2. Row 0
                // starts without a delay.
                int row = id / f1;
                if (row > 0 && id > 0)
                {
                    // The delay is a distance, turned into a time by dividing by the speed.
                    // Spacing 2, row 3, rate 0.5 and a draw of 1 give 3, so at speed 1.5 the
                    // soldier stands until 2 units of run time have passed.
                    float delay = spacing * row * o.delayStartByRowRate * SharedRandom.Float(0.75f, 1f);
                    // The earlier speed function is kept in its own variable because o.speed_vof
                    // is replaced next; reading it through o would make the new function call
                    // itself.
                    var before = o.speed_vof.clone();
                    o.speed_vof = new ValueOrFuncP1<float, (RunOption, float)>().set(args =>
                    {
                        float s = before.get(args);
                        return s > 0f && args.Item2 < delay / s ? 0f : s;
                    });
                }
            }

            if (modSpeed)
            {
                o = RunOptionModSpeedAsArraySpeed(o, con);
            }

            // A soldier that still traces a target would choose its own run again on its next
            // frame and drop this one.
            con.StopTrace();
            group.AddCB(con.runTo(o, trigger?.GetCB(false)));
            i++;
        }

        return Finish(group);
    }

    public LinkCallBack<List<object>> formAllRunTo(RunOption options, bool modAsArraySpeed, LinkCallBack<object>? stopper)
    {
        var group = new GroupedLinkCallback();
        if (m_subControllers.Count > 0)
        {
            var trigger = GroupedLinkCallbackTrigger<object>.createGLCBTIfFollowerNotNull(stopper);
            foreach (var con in m_subControllers.Values)
            {
                // Either way the soldier gets a copy, so no two runs share one options object.
                var o = modAsArraySpeed ? RunOptionModSpeedAsArraySpeed(options, con) : options.clone();
                group.AddCB(con.runTo(o, trigger?.GetCB(false)));
            }
        }

        return Finish(group);
    }

    /// <summary>A copy of <paramref name="options"/> whose speed brings <paramref name="con"/> to its destination when the array arrives.</summary>
    public RunOption RunOptionModSpeedAsArraySpeed(RunOption options, IBattleModelController con)
    {
        var copy = options.clone();
        var before = options.speed_vof.clone();
        copy.speed_vof = new ValueOrFuncP1<float, (RunOption, float)>().set(args =>
        {
            if (current_running is { } run)
            {
                float eta = run.estimatedArrivalDuration(args.Item2);
                if (eta > 0.1f && con.transform is { } place)
                {
                    // Speed is the distance left over the time the array still needs: 6 away with
                    // 2 to go gives 3. It is worked out at each call, so a soldier that falls
                    // behind speeds up. At 0.1 or less the plain speed is used, since dividing by
                    // a time near zero would make the soldier leap.
                    return Vector3.Distance(place.Position, args.Item1.getWorldPos(place.Parent)) / eta;
                }
            }

            return before.get(args);
        });
        return copy;
    }

    // Head count.

    public virtual void letArmyCountMeet_Normalized(float percent)
    {
        if (!float.IsFinite(percent))
        {
            // An unset maximum upstream gives such a fraction; the ceiling of it means nothing.
            Log.Error(NotANumberText + UID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        int size = m_subControllers.Count;
        // Rounding up keeps at least one soldier standing for any fraction above zero: 0.5 of 5
        // gives 3, and 0.01 of 5 gives 1. Only zero or less clears the whole group.
        int n = (int)MathF.Ceiling(Math.Clamp(percent, 0f, 1f) * size);
        int alive = nowAliveCount?.Value ?? 0;
        if (n < alive)
        {
            int deaths = alive - n;
            // Soldiers fall from the highest id down, so the front row goes last. Going from 5 to
            // 3 takes ids 4 and 3; those already dead are skipped and don't use up the count.
            for (int id = size - 1; id >= 0 && deaths > 0; id--)
            {
                var con = m_subControllers[id];
                if (con.dead.Value)
                {
                    continue;
                }

                con.Die();
                allCollider?.setDirty(true);
                deaths--;
            }
        }
        else if (n > alive)
        {
            int revivals = n - alive;
            // Revival runs the other way, from the lowest id up, which fills the front rows first.
            for (int id = 0; id < size && revivals > 0; id++)
            {
                var con = m_subControllers[id];
                if (!con.dead.Value)
                {
                    continue;
                }

                con.Alive();
                allCollider?.setDirty(true);
                // A revived soldier goes straight to its own slot, as the formation may have moved
                // on while it lay dead.
                con.teleportTo(SlotWorldPoint(id));

                revivals--;
            }
        }
    }

    // Loading.

    public virtual LinkCallBack<List<object>> loadModelAll(string ID1, string horseID, int teamID, Action<float, float>? progressCB)
    {
        if (m_subControllers.Count == 0)
        {
            // With no soldiers the callback delivers null, not an empty list, so a receiver must
            // allow for that.
            return LinkCallBack<List<object>>.DirectExec(null!);
        }

        if (m_externalParent is { } holder && SceneObject.IsAlive(holder))
        {
            float r = SharedRandom.Float(1f, 100f);
            // One draw serves all three axes, and the soldiers move with it because they hang
            // under this holder.
            holder.Placement.Position = new Vector3(r, r, r);
        }

        ActionCombinerProgressNormalize? combiner = new((done, total) => progressCB?.Invoke(done, total));
        var group = new GroupedLinkCallback();
        foreach (var con in m_subControllers.Values)
        {
            group.AddCB(con.loadModel(ID1, horseID, teamID, combiner.getCB()));
        }

        // Called only after every soldier has taken its progress callback, so the total is
        // complete before the combiner is closed.
        combiner.FinishGetCB();
        return Finish(group).SetSafeGO(ModelObject).Select(list =>
        {
            // PostAllLoaded waits until the whole group has loaded, so no soldier runs it while a
            // comrade is still loading.
            foreach (var con in m_subControllers.Values)
            {
                con.PostAllLoaded();
            }

            combiner = null;
            return list;
        });
    }

    // Animations and broadcasts.

    public virtual void faceToAll(Vector3 direction)
    {
        foreach (var con in m_subControllers.Values)
        {
            con.faceTo(direction);
        }
    }

    public virtual void StartDelayAnimation(string paraName, float aniLength, float MaxRndDelayStart, float speedMod, bool shouldAffectMain)
    {
        foreach (var con in m_subControllers.Values)
        {
            float u = SharedRandom.Unit();
            // Each soldier draws its own delay, so the group doesn't strike in unison. A clip
            // length of 2, a maximum share of 0.5 and a draw of 0.4 give a delay of 0.4.
            con.StartDelayAnimation(paraName, speedMod, aniLength * MaxRndDelayStart * u);
        }
    }

    public override void PlayAnimation(string paraName, float speedVariance, bool affectMain)
    {
        foreach (var con in m_subControllers.Values)
        {
            con.PlayAnimation(paraName, speedVariance, affectMain);
        }
    }

    public override void StopAnimation(string paraName)
    {
        foreach (var con in m_subControllers.Values)
        {
            con.StopAnimation(paraName);
        }
    }

    public override bool isAnimationPlaying(ISet<string> stateNames) => m_subControllers.Values.Any(c => c.isAnimationPlaying(stateNames));

    public override bool StartChangeAnimation(Animation_Para key)
    {
        foreach (var con in m_subControllers.Values)
        {
            con.StartChangeAnimation(key);
        }

        // The result is the array model's own; what the soldiers return is dropped.
        return base.StartChangeAnimation(key);
    }

    public override bool EndChangeAnimation(Animation_Para key)
    {
        bool result = base.EndChangeAnimation(key);
        foreach (var con in m_subControllers.Values)
        {
            con.EndChangeAnimation(key);
        }

        return result;
    }

    public override void SetDorvaElementSpeed(float speed)
    {
        foreach (var con in m_subControllers.Values)
        {
            con.SetDorvaElementSpeed(speed);
        }
    }

    public override void PopUpToSkillLayer(bool pop)
    {
        foreach (var con in m_subControllers.Values)
        {
            con.PopUpToSkillLayer(pop);
        }
    }

    public override void StopTrace()
    {
        // The array's own trace is cleared as well as the soldiers', because either can exist
        // without the other.
        base.StopTrace();
        foreach (var con in m_subControllers.Values)
        {
            con.StopTrace();
        }
    }

    public override void StopRun()
    {
        base.StopRun();
        foreach (var con in m_subControllers.Values)
        {
            con.StopRun();
        }
    }

    /// <summary>Faces the point with the array's local −X axis: the look turn and a further quarter turn.</summary>
    public override void LookAt(Vector3 worldPosition)
    {
        // A point equal to the array's position gives no direction to face, so the rotation is
        // left alone.
        if (ModelObject is { } obj && worldPosition != obj.Placement.Position)
        {
            obj.Placement.FaceTowards(worldPosition);
            // The right-hand factor of a quaternion product acts first, so the quarter turn is
            // about the array's own Y axis. Swapping the factors would turn it about the world's
            // axis instead.
            obj.Placement.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }
    }

    // Collisions.

    public void ignoreCollideWith(IBattleArrayModelController otharr)
    {
        // Shapes are compared by reference, so two distinct colliders with equal values both stay
        // in the set.
        var set = new HashSet<CollisionShape>(ReferenceEqualityComparer.Instance);
        foreach (var con in otharr.subControllers.Values)
        {
            set.UnionWith(con.gettAllColliders());
        }

        ignoreCollideWith(set);
    }

    public void ignoreCollideWith(ISet<CollisionShape> colliders)
    {
        foreach (var con in m_subControllers.Values)
        {
            // Every soldier is paired with every collider, so the cost is the product: 20 soldiers
            // against 60 colliders make 1200 calls.
            foreach (var collider in colliders)
            {
                con.ignoreCollideWith(collider);
            }
        }
    }

    // End of life.

    public override void DestroyMe()
    {
        foreach (var con in m_subControllers.Values)
        {
            con.DestroyMe();
        }

        SceneObject.Discard(m_externalParent);
        var obj = ModelObject;
        // The link is cleared only if the component still points here, so a controller that has
        // since taken over the model keeps it.
        if (model is { } arrayModel && arrayModel.m_Controller == this)
        {
            arrayModel.m_Controller = null;
        }

        if (m_model is { } m && m.m_Controller == this)
        {
            m.m_Controller = null;
        }

        SceneObject.Discard(obj);
        // Comes last because it sets model to null, and the unlinking above still needs that
        // field.
        OnBattleFinalize();
    }

    public override void OnBattleFinalize()
    {
        base.OnBattleFinalize();
        model = null;
        m_preAssign_Target = null;
    }

    /// <summary>
    /// Closes the group, so callbacks must all be added before this call. The conversion only
    /// changes the nullability of the element type; null entries stay null.
    /// </summary>
    protected static LinkCallBack<List<object>> Finish(GroupedLinkCallback group) => group.FinishAddCB().Select(static l => l.ConvertAll(static x => x!));

    private Dictionary<string, AnimationLengthInfo> MergeLengths()
    {
        var merged = new Dictionary<string, AnimationLengthInfo>(StringComparer.Ordinal);
        foreach (var con in m_subControllers.Values)
        {
            if (con.allAnimationLengthInfos is not { } lengths)
            {
                continue;
            }

            foreach (var (key, info) in lengths)
            {
                if (!merged.TryGetValue(key, out var into))
                {
                    // Lengths are copied into a fresh info, so merging never alters a soldier's
                    // own table. Two soldiers with attack clips of 1.0 and 1.2 give one attack
                    // entry fed with both.
                    into = new AnimationLengthInfo();
                    merged[key] = into;
                }

                foreach (float length in info.getRaw())
                {
                    into.addLength(length);
                }
            }
        }

        return merged;
    }

    private HashSet<CollisionShape> GatherHolderColliders()
    {
        var set = new HashSet<CollisionShape>(ReferenceEqualityComparer.Instance);
        if (SceneObject.IsAlive(m_externalParent))
        {
            // Searches everything under the holder, so a fallen soldier's shapes count as long as
            // its object still hangs there.
            foreach (var shape in m_externalParent!.FindAllInChildren<CollisionShape>())
            {
                set.Add(shape);
            }
        }

        return set;
    }

    private Vector3 ComputeAliveCenter()
    {
        var alive = GetAliveSubCon();
        if (alive.Count == 0)
        {
            // With nobody alive the array's own position stands in, which also avoids dividing by
            // zero.
            return ArrayPlace?.Position ?? Vector3.Zero;
        }

        var sum = Vector3.Zero;
        foreach (var con in alive)
        {
            // Each position is raised by half the soldier's height, so the average lies at
            // mid-body, not at the feet. Two soldiers of height 2 at x 0 and x 4 on the ground
            // give (2, 1, 0).
            sum += (con.transform?.Position ?? Vector3.Zero) + new Vector3(0f, con.getSize().Y / 2f, 0f);
        }

        return sum / alive.Count;
    }
}
