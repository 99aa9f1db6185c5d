using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Battle.View.Models;

/// <summary>Names the base animation controller of an instance.</summary>
public class BattleBaseAnimationDefine : Component
{
    /// <summary>The base controller's resource name.</summary>
    public string? localAnimatorName;

    /// <summary>This definition as a record.</summary>
    public virtual BattleBaseAnimationDefine_M getBaseCon() => BattleBaseAnimationDefine_M.fromDef(this);
}

/// <summary>A three-dimensional instance's clip names, on foot and mounted.</summary>
public sealed class BattleAnimationDefine : BattleBaseAnimationDefine
{
    public string? idleAnimationName;
    public string? runAnimationName;
    public string? attackAnimationName;
    public string? idleAnimationName_h;
    public string? runAnimationName_h;
    public string? attackAnimationName_h;
    public bool isMeshAnimation = true;
    public bool is2D;
    public string charKey = string.Empty;

    /// <inheritdoc/>
    public override BattleBaseAnimationDefine_M getBaseCon() => BattleAnimationDefine_M.fromDef(this);
}

/// <summary>A character's clip names.</summary>
public sealed class BattleCharAnimationDefine : BattleBaseAnimationDefine
{
    public string? idleAnimationName;
    public string? runAnimationName;
    public string? attackAnimationName;
    public string? dieAnimationName;
    public string? skillAnimationName;

    /// <inheritdoc/>
    public override BattleBaseAnimationDefine_M getBaseCon() => BattleCharAnimationDefine_M.fromDef(this);
}

/// <summary>A two-dimensional instance's definition; the clips come from its sprite sheets.</summary>
public sealed class Battle2DAnimationDefine : BattleBaseAnimationDefine
{
    /// <inheritdoc/>
    public override BattleBaseAnimationDefine_M getBaseCon() => Battle2DAnimationDefine_M.fromDef(this);
}

/// <summary>An animation definition as the set-up works with it: the base controller and definition key to clip name.</summary>
/// <remarks>The derived records hide these operations rather than override them, so a call through a base reference runs this version.</remarks>
public class BattleBaseAnimationDefine_M
{
    public string? localAnimatorName;

    /// <summary>Definition key to clip name.</summary>
    public Dictionary<string, string?> aniDefMap = [];

    /// <summary>A record filled from <paramref name="mb"/>.</summary>
    public static BattleBaseAnimationDefine_M fromDef(BattleBaseAnimationDefine mb) => new BattleBaseAnimationDefine_M().fromMB(mb);

    /// <summary>Copies the base controller's name.</summary>
    public BattleBaseAnimationDefine_M fromMB(BattleBaseAnimationDefine mb)
    {
        localAnimatorName = mb.localAnimatorName;
        return this;
    }

    /// <summary>Copies the base controller's name and a new copy of the map.</summary>
    public BattleBaseAnimationDefine_M fromOther(BattleBaseAnimationDefine_M other)
    {
        localAnimatorName = other.localAnimatorName;
        aniDefMap = new Dictionary<string, string?>(other.aniDefMap);
        return this;
    }

    /// <summary>A new base record filled from this one.</summary>
    public BattleBaseAnimationDefine_M clone() => new BattleBaseAnimationDefine_M().fromOther(this);

    /// <summary>Keeps only the text after the last "/" of every clip name.</summary>
    public BattleBaseAnimationDefine_M killAnimationPathParent()
    {
        foreach (var key in aniDefMap.Keys.ToList())
        {
            if (aniDefMap[key] is { } name)
            {
                aniDefMap[key] = FileHelper.getFileName(name, "/");
            }
        }

        return this;
    }
}

/// <summary>The record of a <see cref="BattleAnimationDefine"/>.</summary>
public sealed class BattleAnimationDefine_M : BattleBaseAnimationDefine_M
{
    public bool isMeshAnimation = true;
    public bool is2D;

    /// <summary>A record filled from <paramref name="mb"/>.</summary>
    public static BattleAnimationDefine_M fromDef(BattleAnimationDefine mb) => new BattleAnimationDefine_M().fromMB(mb);

    /// <summary>The six clip names, both flags and the base controller's name.</summary>
    public new BattleAnimationDefine_M fromMB(BattleBaseAnimationDefine mb)
    {
        base.fromMB(mb);
        if (mb is BattleAnimationDefine def)
        {
            aniDefMap["idleAnimationName"] = def.idleAnimationName;
            aniDefMap["runAnimationName"] = def.runAnimationName;
            aniDefMap["attackAnimationName"] = def.attackAnimationName;
            aniDefMap["idleAnimationName_h"] = def.idleAnimationName_h;
            aniDefMap["runAnimationName_h"] = def.runAnimationName_h;
            aniDefMap["attackAnimationName_h"] = def.attackAnimationName_h;
            isMeshAnimation = def.isMeshAnimation;
            is2D = def.is2D;
        }

        return this;
    }

    /// <summary>The base copy and both flags.</summary>
    public new BattleAnimationDefine_M fromOther(BattleBaseAnimationDefine_M other)
    {
        base.fromOther(other);
        if (other is BattleAnimationDefine_M m)
        {
            isMeshAnimation = m.isMeshAnimation;
            is2D = m.is2D;
        }

        return this;
    }

    /// <summary>A new record of this kind filled from this one.</summary>
    public new BattleAnimationDefine_M clone() => new BattleAnimationDefine_M().fromOther(this);

    /// <inheritdoc cref="BattleBaseAnimationDefine_M.killAnimationPathParent"/>
    public new BattleAnimationDefine_M killAnimationPathParent()
    {
        base.killAnimationPathParent();
        return this;
    }
}

/// <summary>The record of a <see cref="BattleCharAnimationDefine"/>.</summary>
public sealed class BattleCharAnimationDefine_M : BattleBaseAnimationDefine_M
{
    /// <summary>A record filled from <paramref name="mb"/>.</summary>
    public static BattleCharAnimationDefine_M fromDef(BattleCharAnimationDefine mb) => new BattleCharAnimationDefine_M().fromMB(mb);

    /// <summary>The five clip names and the base controller's name.</summary>
    public new BattleCharAnimationDefine_M fromMB(BattleBaseAnimationDefine mb)
    {
        base.fromMB(mb);
        if (mb is BattleCharAnimationDefine def)
        {
            aniDefMap["idleAnimationName"] = def.idleAnimationName;
            aniDefMap["runAnimationName"] = def.runAnimationName;
            aniDefMap["attackAnimationName"] = def.attackAnimationName;
            aniDefMap["dieAnimationName"] = def.dieAnimationName;
            aniDefMap["skillAnimationName"] = def.skillAnimationName;
        }

        return this;
    }

    /// <summary>A new record of this kind filled from this one.</summary>
    public new BattleCharAnimationDefine_M clone()
    {
        var copy = new BattleCharAnimationDefine_M();
        copy.fromOther(this);
        return copy;
    }
}

/// <summary>The record of a <see cref="Battle2DAnimationDefine"/>.</summary>
public sealed class Battle2DAnimationDefine_M : BattleBaseAnimationDefine_M
{
    /// <summary>A record filled from <paramref name="mb"/>.</summary>
    public static Battle2DAnimationDefine_M fromDef(Battle2DAnimationDefine mb) => new Battle2DAnimationDefine_M().fromMB(mb);

    /// <summary>The base controller's name.</summary>
    public new Battle2DAnimationDefine_M fromMB(BattleBaseAnimationDefine mb)
    {
        base.fromMB(mb);
        return this;
    }

    /// <summary>The base copy.</summary>
    public new Battle2DAnimationDefine_M fromOther(BattleBaseAnimationDefine_M other)
    {
        base.fromOther(other);
        return this;
    }

    /// <summary>A new record of this kind filled from this one.</summary>
    public new Battle2DAnimationDefine_M clone() => new Battle2DAnimationDefine_M().fromOther(this);

    /// <inheritdoc cref="BattleBaseAnimationDefine_M.killAnimationPathParent"/>
    public new Battle2DAnimationDefine_M killAnimationPathParent()
    {
        base.killAnimationPathParent();
        return this;
    }
}
