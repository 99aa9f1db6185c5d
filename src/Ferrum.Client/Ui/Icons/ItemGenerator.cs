using System.Globalization;
using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

/// <summary>
/// The icon widget of lists of owned or offered things: picture, name, amount, and a background, frame and mask
/// chosen by rarity, for a stack item, equipment piece, character or precious item.
/// </summary>
/// <remarks>
/// Main thread only. Pictures load under a releaser bound to this object and are shown only while the widget
/// still names the same icon, so a reused row never shows the picture of what it showed before.
/// </remarks>
public sealed class ItemGenerator : Component
{
    /// <summary>The size of every picture that is not a character icon, and of the fragment mask.</summary>
    public const float PictureSize = 210f;

    /// <summary>Scaled by <see cref="SetIconScale"/>.</summary>
    public Placement? iconAnchor;

    /// <summary>The picture.</summary>
    public UiImage? imgitemIcon;

    /// <summary>The localised name.</summary>
    public UiLabel? textItemName;

    /// <summary>The amount.</summary>
    public UiLabel? textItemAmount;

    /// <summary>The rarity background.</summary>
    public UiImage? imgRareBg;

    /// <summary>The rarity frame.</summary>
    public UiImage? imgRareFrame;

    /// <summary>The picture's mask.</summary>
    public UiImage? imgMask;

    /// <summary>Background sprites by rarity index (rarity − 1).</summary>
    public List<UiImage> ResBgList = [];

    /// <summary>Frame sprites by rarity index.</summary>
    public List<UiImage> ResFrameList = [];

    /// <summary>Background sprites of fragments by rarity index.</summary>
    public List<UiImage> ResDebrisBgList = [];

    /// <summary>Frame sprites of fragments by rarity index.</summary>
    public List<UiImage> ResDebrisFrameList = [];

    /// <summary>The mask sprite of ordinary items.</summary>
    public UiImage? ResImgMask;

    /// <summary>The mask sprite of fragments.</summary>
    public UiImage? ResImgDebrisMask;

    /// <summary>What the widget shows, or none.</summary>
    public ItemIconInterface? handle;

    /// <summary>Shows a stack-item row; none resets the widget.</summary>
    public void SetIconByDs(StackItemDS? ds) => ShowRow<StackItemIconHandle, StackItemDS, StackItemInstance>(ds);

    /// <summary>Shows an equipment row; none resets the widget.</summary>
    public void SetIconByDs(EquipmentDS? ds) => ShowRow<EquipmentIconHandle, EquipmentDS, EquipmentInstance>(ds);

    /// <summary>Shows a character row; none resets the widget.</summary>
    public void SetIconByDs(CharacterDS? ds) => ShowRow<CharacterIconHandle, CharacterDS, CharacterInstance>(ds);

    /// <summary>Shows a precious-item row; none resets the widget.</summary>
    public void SetIconByDs(PreciousDS? ds) => ShowRow<PreciousIconHandle, PreciousDS, PreciousInstance>(ds);

    /// <summary>Shows a stack item the player holds, with its amount; none resets the widget.</summary>
    public void SetIconByIns(StackItemInstance? ins)
    {
        ShowInstance<StackItemIconHandle, StackItemDS, StackItemInstance>(ins);
        if (ins is not null)
        {
            SetItemAmount();
        }
    }

    /// <summary>Shows an equipment piece the player holds; the amount text is left as it was.</summary>
    public void SetIconByIns(EquipmentInstance? ins) => ShowInstance<EquipmentIconHandle, EquipmentDS, EquipmentInstance>(ins);

    /// <summary>Shows a character the player holds; the amount text is left as it was.</summary>
    public void SetIconByIns(CharacterInstance? ins) => ShowInstance<CharacterIconHandle, CharacterDS, CharacterInstance>(ins);

    /// <summary>Shows a precious item the player holds; the amount text is left as it was.</summary>
    public void SetIconByIns(PreciousInstance? ins) => ShowInstance<PreciousIconHandle, PreciousDS, PreciousInstance>(ins);

    /// <summary>Draws the handle: name, picture, rarity look. A handle without a table row gets the reset look.</summary>
    public void SetUp()
    {
        if (handle is null)
        {
            return;
        }

        if (handle is IItemIconRow { HasRow: false })
        {
            ResetLook();
            return;
        }

        SetItemName();
        SetItemImage();
        SetRare();
    }

    /// <summary>Forgets the handle and shows the empty look: no picture, the first rarity entry, no texts.</summary>
    public void Reset()
    {
        handle = null;
        ResetLook();
        if (textItemAmount is not null)
        {
            textItemAmount.Text = string.Empty;
        }
    }

    /// <summary>Scales <see cref="iconAnchor"/> evenly.</summary>
    public void SetIconScale(float scale)
    {
        if (iconAnchor is not null)
        {
            iconAnchor.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>Shows the localised name of the handle.</summary>
    public void SetItemName()
    {
        if (textItemName is not null && handle is not null)
        {
            textItemName.Text = DataManager.getDescription(handle.GetItemNameID());
        }
    }

    /// <summary>Shows <paramref name="displayAmount"/>, or without one the handle's amount when it is over 1, else nothing.</summary>
    public void SetItemAmount(int? displayAmount = null)
    {
        if (textItemAmount is null)
        {
            return;
        }

        if (displayAmount is { } shown)
        {
            textItemAmount.Text = shown.ToString(CultureInfo.InvariantCulture);
            return;
        }

        long amount = handle?.GetItemAmount() ?? 0;
        textItemAmount.Text = amount > 1 ? amount.ToString(CultureInfo.InvariantCulture) : string.Empty;
    }

    /// <summary>Loads the handle's picture; it shows only if the widget still names the same icon when it arrives.</summary>
    public void SetItemImage()
    {
        if (imgitemIcon is null || handle is null)
        {
            return;
        }

        var asked = handle.GetIconImgID();
        var manager = GameAssetBundleManager.Instance;
        if (manager is null)
        {
            imgitemIcon.Owner.SetSelfActive(false);
            return;
        }

        var releaser = manager.mainABMan.getMReleaser(Owner);
        manager.LoadSprite(asked.cat, asked.name, releaser).SafeSetCBEnd(Owner, result =>
        {
            // Checked here too: the chain's guard knows scene objects only where the host installed it.
            if (!SceneObject.IsAlive(this) || !SceneObject.IsAlive(imgitemIcon) || handle is null || handle.GetIconImgID() != asked)
            {
                return;
            }

            imgitemIcon.Sprite = result.isSuccess ? result.Res : null;
            if (asked.cat == AssetBundleConst.Instance.CharactorIconBundleCatName)
            {
                imgitemIcon.FitToSprite();
            }
            else
            {
                SetSquare(imgitemIcon);
            }

            imgitemIcon.Owner.SetSelfActive(result.isSuccess && result.Res is not null);
        });
    }

    /// <summary>Sets background, frame and mask by the handle's rarity; fragments take their own lists and mask.</summary>
    public void SetRare()
    {
        if (handle is null)
        {
            return;
        }

        int index = Math.Max(0, Math.Min(handle.GetRare() - 1, ResBgList.Count - 1));
        bool debris = handle is StackItemIconHandle { IsDebris: true };
        SetBg(index, debris);
        SetFrame(index, debris);
        if (imgMask is null)
        {
            return;
        }

        if (debris)
        {
            imgMask.Sprite = ResImgDebrisMask?.Sprite;
            SetSquare(imgMask);
        }
        else
        {
            imgMask.Sprite = ResImgMask?.Sprite;
            imgMask.FitToSprite();
        }
    }

    /// <summary>The background of rarity index <paramref name="rare"/>, from the fragment list when <paramref name="isDebris"/>.</summary>
    public void SetBg(int rare, bool isDebris) => TakeSprite(imgRareBg, isDebris ? ResDebrisBgList : ResBgList, rare);

    /// <summary>The frame of rarity index <paramref name="rare"/>, from the fragment list when <paramref name="isDebris"/>.</summary>
    public void SetFrame(int rare, bool isDebris) => TakeSprite(imgRareFrame, isDebris ? ResDebrisFrameList : ResFrameList, rare);

    /// <summary>The handle.</summary>
    public ItemIconInterface? GetHandler() => handle;

    /// <summary>The handle's rarity; 0 without one.</summary>
    public int GetRare() => handle?.GetRare() ?? 0;

    private void ShowRow<THandle, TDs, TIns>(TDs? ds)
        where THandle : ItemIconHandleBase<TDs, TIns>, new()
        where TDs : class
        where TIns : class
    {
        if (ds is null)
        {
            Reset();
            return;
        }

        var made = new THandle();
        made.SetDS(ds);
        handle = made;
        SetUp();
    }

    private void ShowInstance<THandle, TDs, TIns>(TIns? ins)
        where THandle : ItemIconHandleBase<TDs, TIns>, new()
        where TDs : class
        where TIns : class
    {
        if (ins is null)
        {
            Reset();
            return;
        }

        var made = new THandle();
        made.SetIns(ins);
        handle = made;
        SetUp();
    }

    // The look of no thing, kept apart from the handle so a handle without a row keeps its amount.
    private void ResetLook()
    {
        if (imgitemIcon is not null)
        {
            imgitemIcon.Owner.SetSelfActive(false);
        }

        TakeSprite(imgRareBg, ResBgList, 0);
        TakeSprite(imgRareFrame, ResFrameList, 0);
        if (textItemName is not null)
        {
            textItemName.Text = string.Empty;
        }
    }

    private static void TakeSprite(UiImage? target, List<UiImage> list, int index)
    {
        if (target is not null && index >= 0 && index < list.Count && list[index] is { } source)
        {
            target.Sprite = source.Sprite;
        }
    }

    private static void SetSquare(UiImage image)
    {
        image.Rect.SetSize(UiAxis.Horizontal, PictureSize);
        image.Rect.SetSize(UiAxis.Vertical, PictureSize);
    }
}
