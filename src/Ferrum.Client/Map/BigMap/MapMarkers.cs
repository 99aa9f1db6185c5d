using System.Globalization;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;

/// <summary>A map object's label: level, owner name and clan.</summary>
public sealed class MapObjInfo : Component
{
    /// <summary>The label's texts.</summary>
    public TextMeshDraw? nameLabel, clanNameLabel, LvLabel;

    /// <summary>The objects holding them.</summary>
    public SceneObject? nameObj, clanNameObj, LvObj;

    /// <summary>Keeps the texts over the object they label.</summary>
    public int TextSortingOrder = 2000;

    /// <summary>Fills the label; without a name the level takes the name's place.</summary>
    public void setInfo(int _lv, string? _name, string? _clanName)
    {
        if (LvLabel is not null)
        {
            LvLabel.Text = _lv.ToString(CultureInfo.InvariantCulture);
        }

        if (string.IsNullOrEmpty(_name))
        {
            nameObj?.SetSelfActive(false);
            if (LvObj is not null && nameObj is not null)
            {
                LvObj.Placement.LocalPosition = nameObj.Placement.LocalPosition;
            }
        }
        else
        {
            nameObj?.SetSelfActive(true);
            if (nameLabel is not null)
            {
                nameLabel.Text = _name;
            }
        }

        bool hasClan = !string.IsNullOrEmpty(_clanName);
        clanNameObj?.SetSelfActive(hasClan);
        if (hasClan && clanNameLabel is not null)
        {
            clanNameLabel.Text = _clanName!;
        }
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        foreach (var text in new[] { nameLabel, clanNameLabel, LvLabel })
        {
            if (text is not null)
            {
                text.SortOrder = TextSortingOrder;
            }
        }
    }
}

/// <summary>The selection marker: one entry per object kind and one sprite per team colour.</summary>
public sealed class SelectObj : Component
{
    /// <summary>By kind index: kind − 1 for map objects, 4 for marches.</summary>
    public SceneObject?[] TypeObj = [];

    /// <summary>By team colour: 0 own, 1 clan member, 2 other.</summary>
    public SpriteDraw?[] TeamSelect = [];

    /// <summary>Shows the kind's entry (leaving the others) and only the team colour's sprite.</summary>
    public void SetObjType(int ObjType, int TeamType)
    {
        if (ObjType >= 0 && ObjType < TypeObj.Length)
        {
            TypeObj[ObjType]?.SetSelfActive(true);
        }

        for (int i = 0; i < TeamSelect.Length; i++)
        {
            TeamSelect[i]?.Owner.SetSelfActive(i == TeamType);
        }
    }
}

/// <summary>The garrison marker: the flag by number, its tile colour and the count.</summary>
public sealed class GarrisonObj : Component
{
    /// <summary>The marker's body.</summary>
    public SceneObject? Content;

    /// <summary>The count.</summary>
    public TextMeshDraw? Num;

    /// <summary>The shown flag.</summary>
    public SpriteDraw? Flag;

    /// <summary>The flags by number.</summary>
    public SpriteDraw?[] FlagRes = [];

    /// <summary>One tile colour per flag number.</summary>
    public SceneObject?[] tileColor = [];

    /// <summary>The tile object.</summary>
    public SceneObject? tileObj;

    /// <summary>The shown flag number; −1 when empty.</summary>
    public int FlagNo = -1;

    /// <summary>Keeps the count over the object.</summary>
    public int TextSortingOrder = 2000;

    /// <summary>Shows a garrison of <paramref name="Count"/> under flag <paramref name="flag"/>, or hides it at 0.</summary>
    public void SetGarrisonInfo(int flag, int Count)
    {
        if (Count == 0)
        {
            FlagNo = -1;
            Content?.SetSelfActive(false);
            return;
        }

        Content?.SetSelfActive(true);
        if (Num is not null)
        {
            Num.Text = Count > 1 ? Count.ToString(CultureInfo.InvariantCulture) : string.Empty;
        }

        if (flag < 0 || flag >= FlagRes.Length)
        {
            // Flag numbers come from script data; a bad one keeps the shown flag rather than failing.
            Log.Error("GarrisonObj.SetGarrisonInfo: no flag " + flag + " among " + FlagRes.Length);
            return;
        }

        FlagNo = flag;
        if (Flag is not null)
        {
            Flag.Sprite = FlagRes[flag]?.Sprite;
        }

        for (int i = 0; i < tileColor.Length; i++)
        {
            tileColor[i]?.SetSelfActive(i == flag);
        }
    }

    /// <summary>Shows or hides the whole marker.</summary>
    public void SetGarrisonActive(bool isActive) => Owner.SetSelfActive(isActive);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Num is not null)
        {
            Num.SortOrder = TextSortingOrder;
        }
    }
}

/// <summary>The city-protection effect, shown until the protection's end on the server clock.</summary>
public sealed class CityProtectionTimer : Component
{
    /// <summary>The protection's end as a server expiry time; 0 for none.</summary>
    public long endTime;

    /// <summary>The effect.</summary>
    public SceneObject? effectObj;

    /// <summary>Sets the protection end.</summary>
    public void SetTime(long _endTime) => endTime = _endTime;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (effectObj is null)
        {
            return;
        }

        bool show = endTime != 0 && DataManager.ConvertExpiredTimeToRemainTime(endTime) > 0;
        if (effectObj.IsSelfActive != show)
        {
            effectObj.SetSelfActive(show);
        }
    }
}
