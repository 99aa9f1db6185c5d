using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>What an icon widget shows of one owned or offered thing, whatever its kind.</summary>
public interface ItemIconInterface
{
    /// <summary>The picture as (asset category, icon name).</summary>
    (string cat, string name) GetIconImgID();

    /// <summary>The description key of the name.</summary>
    string GetItemNameID();

    /// <summary>The description key of the description text; empty when there is none.</summary>
    string GetDescID();

    /// <summary>The rarity, 1 to 5 (0 without a row).</summary>
    int GetRare();

    /// <summary>The amount the player holds.</summary>
    long GetItemAmount();
}

/// <summary>Whether a handle found a table row; a handle without one shows the widget's reset look.</summary>
internal interface IItemIconRow
{
    bool HasRow { get; }
}

/// <summary>The base of the icon handles: a table row and, when there is one, the player's instance of it.</summary>
/// <typeparam name="TDs">The table row type.</typeparam>
/// <typeparam name="TIns">The instance type.</typeparam>
public abstract class ItemIconHandleBase<TDs, TIns> : ItemIconInterface, IItemIconRow
    where TDs : class
    where TIns : class
{
    /// <summary>The table row, or none when no row matched the instance.</summary>
    public TDs? dsData;

    /// <summary>The player's instance, or none for a row shown on its own.</summary>
    public TIns? insData;

    bool IItemIconRow.HasRow => dsData is not null;

    /// <summary>Stores the instance.</summary>
    public virtual void SetIns(TIns ins) => insData = ins;

    /// <summary>Stores the row.</summary>
    public virtual void SetDS(TDs ds) => dsData = ds;

    /// <inheritdoc/>
    public abstract (string cat, string name) GetIconImgID();

    /// <inheritdoc/>
    public abstract string GetItemNameID();

    /// <inheritdoc/>
    public abstract string GetDescID();

    /// <inheritdoc/>
    public abstract int GetRare();

    /// <inheritdoc/>
    public abstract long GetItemAmount();

    /// <summary>The stored row.</summary>
    public virtual TDs? GetDSData() => dsData;

    /// <summary>The stored instance.</summary>
    public virtual TIns? GetInsData() => insData;

    /// <summary>Stores the instance and the first row of <paramref name="rows"/> whose id is <paramref name="id"/>, warning when none is.</summary>
    protected void SetInsAndRow(TIns ins, List<TDs> rows, Func<TDs, int> rowId, int id, string kind)
    {
        insData = ins;
        dsData = rows.Find(r => rowId(r) == id);
        if (dsData is null)
        {
            Log.Warning("item icon: no " + kind + " row for id " + id);
        }
    }

    /// <summary>The equipment-icon category.</summary>
    protected static string EqIconCat => AssetBundleConst.Instance.EQIconBundleCatName;

    /// <summary>The character-icon category.</summary>
    protected static string CharIconCat => AssetBundleConst.Instance.CharactorIconBundleCatName;
}

/// <summary>A stack item; fragments of characters (type 13) take their picture from the character icons.</summary>
public sealed class StackItemIconHandle : ItemIconHandleBase<StackItemDS, StackItemInstance>
{
    /// <summary>The row type of character fragments.</summary>
    public const int CharacterFragmentType = 13;

    /// <summary>The row type of other fragments.</summary>
    public const int FragmentType = 8;

    /// <summary>Whether the row is one of fragments (type 13 or 8).</summary>
    public bool IsDebris => dsData?.Type is CharacterFragmentType or FragmentType;

    /// <inheritdoc/>
    public override void SetIns(StackItemInstance ins) =>
        SetInsAndRow(ins, DataManager.GetStackItemDsList(), static r => r.ID, ins.ItemID, "stack item");

    /// <inheritdoc/>
    public override (string cat, string name) GetIconImgID() =>
        (dsData?.Type == CharacterFragmentType ? CharIconCat : EqIconCat, dsData?.PINID ?? string.Empty);

    /// <inheritdoc/>
    public override string GetItemNameID() => dsData?.NameID ?? string.Empty;

    /// <inheritdoc/>
    public override string GetDescID() => dsData?.DescriptionID ?? string.Empty;

    /// <inheritdoc/>
    public override int GetRare() => dsData?.Rare ?? 0;

    /// <inheritdoc/>
    public override long GetItemAmount() => insData?.Count ?? -1;
}

/// <summary>An equipment piece.</summary>
public sealed class EquipmentIconHandle : ItemIconHandleBase<EquipmentDS, EquipmentInstance>
{
    /// <inheritdoc/>
    public override void SetIns(EquipmentInstance ins) =>
        SetInsAndRow(ins, DataManager.GetEquipmentDsList(), static r => r.ID, ins.EquipmentID, "equipment");

    /// <inheritdoc/>
    public override (string cat, string name) GetIconImgID() => (EqIconCat, dsData?.IconID ?? string.Empty);

    /// <inheritdoc/>
    public override string GetItemNameID() => dsData?.Name ?? string.Empty;

    /// <inheritdoc/>
    public override string GetDescID() => dsData?.DescriptionID ?? string.Empty;

    /// <inheritdoc/>
    public override int GetRare() => dsData?.Rare ?? 0;

    /// <inheritdoc/>
    public override long GetItemAmount() => 1;
}

/// <summary>A character.</summary>
public sealed class CharacterIconHandle : ItemIconHandleBase<CharacterDS, CharacterInstance>
{
    /// <inheritdoc/>
    public override void SetIns(CharacterInstance ins) =>
        SetInsAndRow(ins, DataManager.GetCharacterDataList(), static r => r.ID, ins.CharID, "character");

    /// <inheritdoc/>
    public override (string cat, string name) GetIconImgID() => (CharIconCat, dsData?.PinName ?? string.Empty);

    /// <inheritdoc/>
    public override string GetItemNameID() => dsData?.NameID ?? string.Empty;

    /// <inheritdoc/>
    public override string GetDescID() => string.Empty;

    /// <inheritdoc/>
    public override int GetRare() => dsData?.Rare ?? 0;

    /// <inheritdoc/>
    public override long GetItemAmount() => 1;
}

/// <summary>A precious item.</summary>
public sealed class PreciousIconHandle : ItemIconHandleBase<PreciousDS, PreciousInstance>
{
    /// <inheritdoc/>
    public override void SetIns(PreciousInstance ins) =>
        SetInsAndRow(ins, DataManager.GetPreciousDsList(), static r => r.ID, ins.PreciousID, "precious item");

    /// <inheritdoc/>
    public override (string cat, string name) GetIconImgID() => (EqIconCat, dsData?.IconID ?? string.Empty);

    /// <inheritdoc/>
    public override string GetItemNameID() => dsData?.Name ?? string.Empty;

    /// <inheritdoc/>
    public override string GetDescID() => dsData?.DescriptionID ?? string.Empty;

    /// <inheritdoc/>
    public override int GetRare() => dsData?.Rare ?? 0;

    /// <inheritdoc/>
    public override long GetItemAmount() => 1;
}
