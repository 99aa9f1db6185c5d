using System.Collections;
using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using NUI_MapUIPanel_Newbie = LuaInterface.NUI_MapUIPanel_Newbie;

/// <summary>
/// The tutorial map's controller: creates the tutorial panel, reports taps on the enemy camp to it with the camp's
/// screen position, and on the scripts' order marches the army to the camp, then has the panel synchronise and
/// removes the camp. One instance at a time, in <see cref="instance"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class NewbieMapMain : Component
{
    /// <summary>Seconds of the army's march to the camp.</summary>
    public const float MarchSeconds = 6f;

    // Per host, so that the maps of parallel tests never see each other's.
    private static readonly HostValue<NewbieMapMain?> live = new(null);

    /// <summary>The live tutorial map.</summary>
    public static NewbieMapMain? instance
    {
        get => live.Value;
        set => live.Value = value;
    }

    /// <summary>The scene's camera.</summary>
    public ViewCamera? cam;

    /// <summary>The enemy camp; taps must hit this very object.</summary>
    public Placement? NPCObj;

    /// <summary>The player's army, hidden until the attack.</summary>
    public Placement? ArmyObj;

    /// <summary>The object under the press.</summary>
    public Placement? hitTransform;

    /// <summary>The tutorial panel, once it is ready.</summary>
    public NUI_MapUIPanel_Newbie? mapLua;

    /// <summary>The attack: the army marches to the camp.</summary>
    public static void ArmyATK() => instance?.moveArmy();

    /// <summary>Shows the army and marches it to the camp's x and y at z 0 in six seconds; then the panel synchronises and the camp goes.</summary>
    public void moveArmy()
    {
        if (ArmyObj is null || NPCObj is null)
        {
            return;
        }

        ArmyObj.Owner.SetSelfActive(true);
        StartRoutine(Attack(ArmyObj, new Vector3(NPCObj.Position.X, NPCObj.Position.Y, 0f)));
    }

    /// <summary>Reports a tap on the camp to the panel without a tap (for a button standing for the camp).</summary>
    public void OnNewbieEnemyClick() => ReportCamp();

    /// <summary>Moves <paramref name="objectToMove"/> in a straight line to <paramref name="end"/> over <paramref name="seconds"/>, as the big map's marches do.</summary>
    public IEnumerator MoveOverSeconds(Placement objectToMove, Vector3 end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(objectToMove);
        return BigMapTeam.MoveOverSeconds(objectToMove.Owner, end, seconds);
    }

    /// <inheritdoc />
    protected override void OnCreated() => instance = this;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        new NUI_MapUIPanel_Newbie().AsynCreate(UIManager.Instance?.normalLayer, false).SafeSetCB(Owner, panel =>
        {
            // A panel whose creation failed has no script object and is not ready.
            if (instance is { } live && panel.MainObject is not null)
            {
                live.mapLua = panel;
            }

            return LinkCallBack<object>.DirectExec(null!);
        });
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var pointer = new Vector3(Pointer.Position, 0f);
        if (Pointer.Pressed)
        {
            if (!MapTouch.StartsOverUi() && !MapTouch.SeveralFingers && Cast(pointer, out var hit))
            {
                hitTransform = hit.Placement;
            }
        }
        else if (Pointer.Released && !MapTouch.SeveralFingers)
        {
            if (Cast(pointer, out var hit) && hitTransform is not null && hit.Placement == hitTransform && hitTransform == NPCObj)
            {
                ReportCamp();
            }

            hitTransform = null;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        // The script VM keeps this component while its scripts hold it: the binding goes, so the VM can close at logout.
        mapLua?.releaseAllBinding();
        mapLua = null;
    }

    private bool Cast(Vector3 pointer, out RayHit hit)
    {
        hit = default;
        return cam is not null && Physics.CastRay(cam.ScreenRay(pointer), out hit);
    }

    private void ReportCamp()
    {
        if (cam is not null && NPCObj is not null)
        {
            mapLua?.MapObjClick(cam.WorldToScreen(NPCObj.Position));
        }
    }

    private IEnumerator Attack(Placement army, Vector3 end)
    {
        var march = MoveOverSeconds(army, end, MarchSeconds);
        while (march.MoveNext())
        {
            yield return march.Current;
        }

        mapLua?.SynServer();
        NPCObj?.Owner.SetSelfActive(false);
    }
}
