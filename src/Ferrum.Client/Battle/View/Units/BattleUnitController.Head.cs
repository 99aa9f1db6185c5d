using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.State;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Ferrum.Client.Battle.View.Units;

public partial class BattleUnitController
{
    /// <summary>The head info above the army; null until <see cref="createUI"/> delivered it.</summary>
    public LuaInterface.UnitFlowInfo? myUnitHead;

    object? Flow.Ports.IBattleUnitView.myUnitHead => myUnitHead;

    /// <summary>Makes the head info and the icon row; the result fires once both are set up (a destroyed scene drops the step).</summary>
    public virtual LinkCallBack<object?>? createUI()
    {
        if (battleMain is not { } main)
        {
            return null;
        }

        var done = new LinkCallBack<object?>(true);
        var pending = 2;
        void One()
        {
            if (--pending == 0)
            {
                done.Trigger(null);
            }
        }

        if (main.UnitHeadUIParent is { } headParent)
        {
            new LuaInterface.UnitFlowInfo().AsynCreate(headParent, false).SetCB_End(head =>
            {
                if (head is null || battleMain is null)
                {
                    One();
                    return;
                }

                myUnitHead = head;
                head.GetSceneItem()?.SetLayerRecursively(headParent.Layer);
                var army = arrayCon;
                head.FollowHead(() => army?.getArrayCenter() ?? Vector3.Zero, headParent.FindInParents<UiCanvas>(), main.mainCamera);
                // A set-up that answers no chain is done at once.
                if (head.SetupEx(uid, meta?.charIns, meta, HeadCharacterRow(), Flow as ITimeGetter) is { } headSetup)
                {
                    headSetup.SetCB_End(_ => One());
                }
                else
                {
                    One();
                }
            });
        }
        else
        {
            One();
        }

        new LuaInterface.NUI_BattleFunctionStatusContainer().AsynCreate(main.FuncStatusEffParent, false).SetCB_End(row =>
        {
            if (row is null || battleMain is null)
            {
                One();
                return;
            }

            funcStatusContainer = new LuaFunctionStatusIcons(row);
            if (row.SetupEx(arrayCon?.mainMCon?.model?.Placement) is { } rowSetup)
            {
                rowSetup.SetCB_End(_ => One());
            }
            else
            {
                One();
            }
        });
        return done;
    }

    // The battle's own rows first: a recorded battle brings characters the game tables may not hold.
    private CharacterDS? HeadCharacterRow()
    {
        if (meta?.charIns is not { } ins)
        {
            return null;
        }

        if (battleMain?.mainlogicController?.m_meta?.CharDSs is { } rows && rows.TryGetValue(ins.CharID, out var own))
        {
            return own;
        }

        return global::DataManager.instance?.CharacterDSMap.TryGetValue(ins.CharID, out var row) == true ? row : null;
    }

    /// <summary>Shows the HP on the head info.</summary>
    protected virtual void ShowHeadHp(float ratio, float recoverable, bool isInUpdate, bool instant) =>
        myUnitHead?.SetHp(ratio, recoverable, isInUpdate, instant);

    /// <summary>Shows or hides the head info's object.</summary>
    protected virtual void SetHeadActive(bool active) => myUnitHead?.GetSceneItem()?.SetSelfActive(active);

    /// <summary>Fades the head info in or out; a dead army's is never shown.</summary>
    public void ShowHideInfo(bool isShow)
    {
        if (myUnitHead is null || (isShow && isDead))
        {
            return;
        }

        myUnitHead.FadeInOut(isShow);
    }

    /// <inheritdoc/>
    public void ShowHideName(bool isShow, bool isInstant)
    {
        if (!isDead)
        {
            myUnitHead?.ShowName(isShow, isInstant);
        }
    }

    /// <inheritdoc/>
    public void ShowHideFull(bool isShow, bool isInstant)
    {
        if (!isDead)
        {
            myUnitHead?.ShowFullPart(isShow, isInstant);
        }
    }

    /// <inheritdoc/>
    public void HideAll() => SetHeadActive(false);

    /// <summary>Teleports the army to <paramref name="targetPos"/> and ends its runs and traces.</summary>
    public void startTeleport(Vector3 targetPos)
    {
        if (arrayCon is not { } army)
        {
            return;
        }

        army.teleportTo(targetPos);
        army.formFormation_teleport();
        army.StopRun();
        army.StopTrace();
    }

    /// <summary>Turns the army to its side's default facing.</summary>
    public void FaceToDef()
    {
        if (arrayCon is not { } army || battleMain?.battleAnchor?.battleAnchor is not { } anchor)
        {
            return;
        }

        var r = anchor.Placement.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        if (meta?.side == 2)
        {
            r *= System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }

        army.faceToAll(ToEuler(r));
    }

    private static Vector3 ToEuler(System.Numerics.Quaternion q)
    {
        var sinp = 2f * ((q.W * q.X) - (q.Y * q.Z));
        var x = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        var y = MathF.Atan2(2f * ((q.W * q.Y) + (q.Z * q.X)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Z * q.Z) + (q.X * q.X))));
        const float deg = 180f / MathF.PI;
        return new Vector3(x * deg, y * deg, z * deg);
    }

    /// <summary>Logs a unit standing more than 0.1 from its engine position; moves nothing.</summary>
    public void FixPositionIfTooFar(B_UState state)
    {
        if (state.moveActionState is not null || arrayCon?.model is not { } model || Flow is not { } flow)
        {
            return;
        }

        var expected = flow.CorePosition2VMPosition(new Vector2(state.position.x, state.position.y), battleMain?.battleAnchor?.battleAnchor);
        var at = model.Placement.Position;
        if (Vector3.Distance(expected, at) > 0.1f)
        {
            Log.Info("PositionIfTooFar:" + state.position.x + "," + state.position.y + "|" + at);
        }
    }
}
