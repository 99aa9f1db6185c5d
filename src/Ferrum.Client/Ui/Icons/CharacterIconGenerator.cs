using Ferrum.BattleEngine.Data;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

/// <summary>The lighter widget of character portraits: only the rarity look, the stars and the name.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class CharacterIconGenerator : Component
{
    /// <summary>The portrait.</summary>
    public UiImage? imgCharIcon;

    /// <summary>The rarity background.</summary>
    public UiImage? imgIconBg;

    /// <summary>Background sprites indexed by the rarity itself.</summary>
    public List<UiImage> imgBgs = [];

    /// <summary>The rarity frame.</summary>
    public UiImage? imgIconFrame;

    /// <summary>Frame sprites indexed by the rarity itself.</summary>
    public List<UiImage> imgFrames = [];

    /// <summary>The localised name.</summary>
    public UiLabel? textCharName;

    /// <summary>The portrait's button.</summary>
    public UiButton? btnIcon;

    /// <summary>The rarity stars, in order.</summary>
    public List<SceneObject> objRareStars = [];

    /// <summary>The level text.</summary>
    public UiLabel? textCharLv;

    /// <summary>Shows the player's character of UID <paramref name="charInsUID"/>; nothing when there is none.</summary>
    public void SetCharInsById(int charInsUID)
    {
        if (DataManager.GetCharInsList().Find(c => c.UID == charInsUID) is { } ins)
        {
            SetCharIns(ins);
        }
    }

    /// <summary>Shows the character row of <paramref name="ins"/>.</summary>
    public void SetCharIns(CharacterInstance? ins)
    {
        if (ins is not null)
        {
            SetCharDsById(ins.CharID);
        }
    }

    /// <summary>Shows the character row <paramref name="charID"/>; nothing when there is none.</summary>
    public void SetCharDsById(int charID)
    {
        if (DataManager.GetCharacterDataList().Find(c => c.ID == charID) is { } ds)
        {
            SetCharDs(ds);
        }
    }

    /// <summary>Sets the rarity look of <paramref name="ds"/>.</summary>
    public void SetCharDs(CharacterDS? ds)
    {
        if (ds is not null)
        {
            SetRare(ds.Rare);
        }
    }

    /// <summary>Does nothing: portraits are set by the scripts.</summary>
    public void SetCharIcon(string iconName)
    {
    }

    /// <summary>Shows the localised text of <paramref name="charName"/>.</summary>
    public void SetName(string charName)
    {
        if (textCharName is not null)
        {
            textCharName.Text = DataManager.getDescription(charName);
        }
    }

    /// <summary>Background and frame of the entry <paramref name="rare"/> (the rarity itself, within the list), and stars 0 to <paramref name="rare"/>.</summary>
    public void SetRare(int rare)
    {
        if (imgIconBg is not null && imgBgs.Count > 0)
        {
            imgIconBg.Sprite = imgBgs[LimitToRange(rare, 0, imgBgs.Count - 1)]?.Sprite;
        }

        if (imgIconFrame is not null && imgFrames.Count > 0)
        {
            imgIconFrame.Sprite = imgFrames[LimitToRange(rare, 0, imgFrames.Count - 1)]?.Sprite;
        }

        for (int i = 0; i < objRareStars.Count; i++)
        {
            objRareStars[i]?.SetSelfActive(i <= rare);
        }
    }

    /// <summary><paramref name="max"/> above it, <paramref name="min"/> below it, else <paramref name="input"/>.</summary>
    public int LimitToRange(int input, int min, int max) => input > max ? max : input < min ? min : input;
}
