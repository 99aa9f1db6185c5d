using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Events;

/// <summary>A unit's activity starts (with exactly one detail) or ends (with none).</summary>
public sealed class B_ActionEvt : I_BEvt
{
    /// <summary>True for a start, false for an end.</summary>
    public bool isSt;

    /// <summary>The action UID.</summary>
    public int uid;

    /// <summary>The detail of a simple timed action.</summary>
    public B_ActState? b_e_Act;

    /// <summary>The detail of an attack.</summary>
    public B_AtkState? b_e_Atk;

    /// <summary>The detail of a move.</summary>
    public B_MovState? b_e_Mov;

    /// <summary>The detail of a delayed skill.</summary>
    public B_DSkillState? b_e_DSk;

    /// <summary>An empty event.</summary>
    public B_ActionEvt()
    {
    }

    /// <summary>A start or end of action <paramref name="uid"/>.</summary>
    public B_ActionEvt(bool isSt, int uid, B_EvtBase b)
    {
        this.isSt = isSt;
        this.uid = uid;
        b_data = b;
    }

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();

    /// <summary>Carries a move, whose action takes this event's UID.</summary>
    public B_ActionEvt SetMove(B_MovState mov)
    {
        ArgumentNullException.ThrowIfNull(mov);
        b_e_Mov = mov;
        if (mov.baseAction is not null)
            mov.baseAction.uid = uid;
        return this;
    }

    /// <summary>Carries an attack, whose action takes this event's UID.</summary>
    public B_ActionEvt SetAttack(B_AtkState atk)
    {
        ArgumentNullException.ThrowIfNull(atk);
        b_e_Atk = atk;
        if (atk.baseAction is not null)
            atk.baseAction.uid = uid;
        return this;
    }

    /// <summary>Carries a delayed skill, whose action takes this event's UID.</summary>
    public B_ActionEvt SetDSkill(B_DSkillState dSkill)
    {
        ArgumentNullException.ThrowIfNull(dSkill);
        b_e_DSk = dSkill;
        if (dSkill.baseAction is not null)
            dSkill.baseAction.uid = uid;
        return this;
    }

    /// <summary>Carries a simple action, which takes this event's UID.</summary>
    public B_ActionEvt SetSimple(B_ActState act)
    {
        ArgumentNullException.ThrowIfNull(act);
        b_e_Act = act;
        act.uid = uid;
        return this;
    }
}

/// <summary>A unit joins the battle.</summary>
public sealed class B_AddUEvt : I_BEvt
{
    /// <summary>The joining unit's state.</summary>
    public B_UState? unitState;

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>A duel starts or ends (display only).</summary>
public sealed class B_DuelEvt : I_BEvt
{
    /// <summary>True for a start.</summary>
    public bool isSt;

    /// <summary>The other duellist.</summary>
    public int duelTar;

    /// <summary>The outcome (<see cref="B_DuelResult"/>).</summary>
    public int result;

    /// <summary>The first duellist's power.</summary>
    public float pow1;

    /// <summary>The second duellist's power.</summary>
    public float pow2;

    /// <summary>The first duellist's final power.</summary>
    public float finPow1;

    /// <summary>The second duellist's final power.</summary>
    public float finPow2;

    /// <summary>An event with every field at its default.</summary>
    public B_DuelEvt()
    {
    }

    /// <summary>An event of the eight values.</summary>
    public B_DuelEvt(bool isSt, int duelTar, int result, float pow1, float pow2, float finPow1, float finPow2, B_EvtBase b)
    {
        this.isSt = isSt;
        this.duelTar = duelTar;
        this.result = result;
        this.pow1 = pow1;
        this.pow2 = pow2;
        this.finPow1 = finPow1;
        this.finPow2 = finPow2;
        b_data = b;
    }

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>A statistic of unit <c>tar</c> is now <see cref="value"/> (a total, not a difference).</summary>
public sealed class B_LogEvt : I_BEvt
{
    /// <summary>The statistic key.</summary>
    public string key = "";

    /// <summary>The new total.</summary>
    public long value;

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>The random generator's two words after the instant's last draw.</summary>
public sealed class B_RndUpdEvt : I_BEvt
{
    /// <summary>The w word.</summary>
    public long m_w;

    /// <summary>The z word.</summary>
    public long m_z;

    /// <summary>An empty event.</summary>
    public B_RndUpdEvt()
    {
    }

    /// <summary>An event of the two words.</summary>
    public B_RndUpdEvt(long w, long z, B_EvtBase b)
    {
        m_w = w;
        m_z = z;
        b_data = b;
    }

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>A skill starts or ends (display only).</summary>
public sealed class B_SkillEvt : I_BEvt
{
    /// <summary>True for a start.</summary>
    public bool isSt;

    /// <summary>The skill.</summary>
    public int skillID;

    /// <summary>Its targets.</summary>
    public List<BattleTarget>? target;

    /// <summary>True for a follow-up skill.</summary>
    public bool isFUP;

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>A battle-wide field changes (<see cref="B_StateChgEvt_Key"/>).</summary>
public sealed class B_StateChgEvt : I_BEvt
{
    /// <summary>The field (<see cref="B_StateChgEvt_Key"/>).</summary>
    public int chgKeyType;

    /// <summary>The index within the field.</summary>
    public int keyIdx;

    /// <summary>A number value.</summary>
    public long chgVal_long;

    /// <summary>A list value.</summary>
    public List<int>? chgVal_int_list;

    /// <summary>An empty event.</summary>
    public B_StateChgEvt()
    {
    }

    /// <summary>A change to a number.</summary>
    public B_StateChgEvt(int key, int idx, long value, B_EvtBase b)
    {
        chgKeyType = key;
        keyIdx = idx;
        chgVal_long = value;
        b_data = b;
    }

    /// <summary>A change to a list.</summary>
    public B_StateChgEvt(int key, int idx, List<int> value, B_EvtBase b)
    {
        chgKeyType = key;
        keyIdx = idx;
        chgVal_int_list = value;
        b_data = b;
    }

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>The stack part of a status change.</summary>
public sealed class BS_StackInfoChgEvt
{
    /// <summary>The stack group (source key).</summary>
    public string src = "";

    /// <summary>The stack UID.</summary>
    public int idx;

    /// <summary>The kind of change (<see cref="BS_StackInfoChgEvt_ChangeType"/>).</summary>
    public int chgType;

    /// <summary>An integer value; nothing in the engine sets it, so it stays 0.</summary>
    public long chgVal_long;

    /// <summary>A float value.</summary>
    public float chgVal_float;

    /// <summary>An empty change.</summary>
    public BS_StackInfoChgEvt()
    {
    }

    /// <summary>A change carrying a float value.</summary>
    public BS_StackInfoChgEvt(int chgType, string src, int idx, float value)
    {
        this.chgType = chgType;
        this.src = src;
        this.idx = idx;
        chgVal_float = value;
    }
}

/// <summary>A unit's status changes (<see cref="BattleStausChangeType"/>).</summary>
public sealed class B_StatusChgEvt : I_BEvt
{
    /// <summary>The kind of change.</summary>
    public int type;

    /// <summary>The status added (kind add).</summary>
    public B_StatusState? detailStatus;

    /// <summary>The stack part (kinds update and updateStackInfo).</summary>
    public BS_StackInfoChgEvt? stackInfoEvt;

    /// <summary>The status ID.</summary>
    public int statusID;

    /// <summary>The stack stored by an updateStackInfo change, or none to remove it.</summary>
    public B_StatusStack? cVStack;

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();

    /// <summary>A tag for the presentation.</summary>
    public string? tag;

    /// <summary>An add of <paramref name="detail"/>.</summary>
    public B_StatusChgEvt setAdd(B_StatusState detail)
    {
        ArgumentNullException.ThrowIfNull(detail);
        type = (int)BattleStausChangeType.add;
        detailStatus = detail;
        statusID = detail.ID;
        return this;
    }

    /// <summary>An update of one stack.</summary>
    public B_StatusChgEvt setUpdate(int id, BS_StackInfoChgEvt chg, string? t)
    {
        type = (int)BattleStausChangeType.update;
        statusID = id;
        stackInfoEvt = chg;
        tag = t;
        return this;
    }

    /// <summary>A store (or removal, without a stack) of one stack.</summary>
    public B_StatusChgEvt setUpdateStackInfo(int id, BS_StackInfoChgEvt chg, B_StatusStack? stack, string? t)
    {
        type = (int)BattleStausChangeType.updateStackInfo;
        statusID = id;
        stackInfoEvt = chg;
        cVStack = stack;
        tag = t;
        return this;
    }

    /// <summary>A removal of the status.</summary>
    public B_StatusChgEvt setRemove(int id)
    {
        type = (int)BattleStausChangeType.remove;
        statusID = id;
        return this;
    }

    /// <summary>A change for display only.</summary>
    public B_StatusChgEvt setShowOnly(int id)
    {
        type = (int)BattleStausChangeType.showOnly;
        statusID = id;
        return this;
    }

    /// <summary>Sets the header.</summary>
    public B_StatusChgEvt SetBase(B_EvtBase b)
    {
        b_data = b;
        return this;
    }
}

/// <summary>A unit's hit points and energy change; the values are those after the change.</summary>
public sealed class B_UDHEvt : I_BEvt
{
    /// <summary>Hit points after the change.</summary>
    public long hp;

    /// <summary>Hit points lost for good after the change.</summary>
    public long deadHp;

    /// <summary>Energy after the change.</summary>
    public double mp;

    /// <summary>The hit-point change, negative for damage.</summary>
    public long damHealVal;

    /// <summary>The energy change.</summary>
    public double mpChgVal;

    /// <summary>The hit's tags.</summary>
    public List<string>? chgTag;

    /// <summary>The hit group.</summary>
    public int group;

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();
}

/// <summary>One field of a unit changes (<see cref="B_UStateChgEvt_Key"/>).</summary>
public sealed class B_UStateChgEvt : I_BEvt
{
    /// <summary>The field.</summary>
    public int chgKeyType;

    /// <summary>The index within the field.</summary>
    public int chgKeyIndex;

    /// <summary>An integer value.</summary>
    public long chgVal_long;

    /// <summary>A float value.</summary>
    public float chgVal_float;

    /// <summary>A vector value.</summary>
    public Vector2? chgVal_Vector2;

    /// <summary>A tag.</summary>
    public string? chgTag;

    /// <summary>The hit group.</summary>
    public int group;

    /// <summary>An empty event, completed by <see cref="setBaseVal"/>.</summary>
    public B_UStateChgEvt()
    {
    }

    /// <summary>A change to an integer.</summary>
    public B_UStateChgEvt(int key, int idx, long value, B_EvtBase b)
    {
        setBaseVal(key, idx, b);
        chgVal_long = value;
    }

    /// <summary>A change to a float.</summary>
    public B_UStateChgEvt(int key, int idx, float value, B_EvtBase b)
    {
        setBaseVal(key, idx, b);
        chgVal_float = value;
    }

    /// <summary>A change to a vector.</summary>
    public B_UStateChgEvt(int key, int idx, Vector2 value, B_EvtBase b)
    {
        setBaseVal(key, idx, b);
        chgVal_Vector2 = value;
    }

    /// <inheritdoc/>
    public B_EvtBase b_data { get; set; } = new();

    /// <summary>Sets the field, the index and the header.</summary>
    public B_UStateChgEvt setBaseVal(int key, int idx, B_EvtBase b)
    {
        chgKeyType = key;
        chgKeyIndex = idx;
        b_data = b;
        return this;
    }

    /// <summary>Sets the tag.</summary>
    public B_UStateChgEvt SetTag(string tag)
    {
        chgTag = tag;
        return this;
    }
}
