using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

public sealed partial class LuaCallCsCommon
{
    /// <summary>The folder of the built-in resources that <see cref="ChangeImageSpriteFromBundle"/> reads from.</summary>
    public const string ResBundleFolder = "ResBundle/";

    /// <summary>Sets the width of the image's rect, keeping its anchors.</summary>
    public static void SetImageRectWidth(UiImage _image, float _width) => SetRectWidth(RectOf(_image), _width);

    /// <summary>Sets the height of the image's rect, keeping its anchors.</summary>
    public static void SetImageRectHeight(UiImage _image, float _height) => SetRectHeight(RectOf(_image), _height);

    /// <summary>Moves the bottom edge of the image's rect to <paramref name="_height"/> above its lower anchor; the left edge stays.</summary>
    public static void SetImageRectBottom(UiImage _image, float _height)
    {
        var rect = RectOf(_image);
        rect.EdgeLo = new Vector2(rect.EdgeLo.X, _height);
    }

    /// <summary>Sets the width of <paramref name="_rect"/>, keeping its anchors.</summary>
    public static void SetRectWidth(UiRect _rect, float _width)
    {
        ArgumentNullException.ThrowIfNull(_rect);
        _rect.SetSize(UiAxis.Horizontal, _width);
    }

    /// <summary>Sets the height of <paramref name="_rect"/>, keeping its anchors.</summary>
    public static void SetRectHeight(UiRect _rect, float _height)
    {
        ArgumentNullException.ThrowIfNull(_rect);
        _rect.SetSize(UiAxis.Vertical, _height);
    }

    /// <summary>Makes the button accept or refuse presses.</summary>
    public static void setButtonInteractiable(UiButton _button, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(_button);
        _button.AcceptsInput = isActive;
    }

    /// <summary>Replaces the button's whole set of state sprites by these three; an empty one leaves its state without a sprite.</summary>
    public static void setButtonSprite(UiButton _button, SpriteFrame? pressImage, SpriteFrame? highLightImage, SpriteFrame? disableImage)
    {
        ArgumentNullException.ThrowIfNull(_button);
        _button.PressedSprite = pressImage;
        _button.HighlightedSprite = highLightImage;
        _button.DisabledSprite = disableImage;
        _button.SelectedSprite = null;
    }

    /// <summary>Shows the built-in sprite at "ResBundle/" + <paramref name="spriteName"/>; none when the path names no sprite.</summary>
    public static void ChangeImageSpriteFromBundle(UiImage _image, string spriteName) => ChangeImageSpriteFromLocal(_image, ResBundleFolder + spriteName);

    /// <summary>Shows the built-in sprite at <paramref name="spriteName"/>; none when the path names no sprite.</summary>
    public static void ChangeImageSpriteFromLocal(UiImage _image, string spriteName)
    {
        ArgumentNullException.ThrowIfNull(_image);
        _image.Sprite = BuiltIn.Load<SpriteFrame>(spriteName);
    }

    /// <summary>
    /// Shows the character picture <paramref name="pinName"/> on <paramref name="image"/> once it has loaded; the image
    /// stays hidden until then, and for a missing picture or name.
    /// </summary>
    public static void ShowCharacterPicture(UiImage image, string? pinName) =>
        ShowBundlePicture(image, AssetBundleConst.Instance.CharactorIconBundleCatName, pinName);

    /// <summary>
    /// Shows the icon of skill <paramref name="skillId"/> (its row in the running battle, else in the game data) on
    /// <paramref name="image"/> once it has loaded; hidden as <see cref="ShowCharacterPicture"/>.
    /// </summary>
    public static void ShowSkillIcon(UiImage image, int skillId)
    {
        string? icon = Ferrum.Client.Battle.Flow.BattleManager.instance?.mainlogicController?.m_meta?.SkillDetailDSs?.GetValueOrDefault(skillId)?.IconID
            ?? DataManager.instance?.SkillDetailDSMap.GetValueOrDefault(skillId)?.IconID;
        ShowBundlePicture(image, AssetBundleConst.Instance.SkillIconBundleCatName, icon);
    }

    /// <summary>Shows the sprite <paramref name="name"/> of category <paramref name="cat"/> on <paramref name="image"/>, hidden until it has loaded.</summary>
    public static void ShowBundlePicture(UiImage image, string cat, string? name)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Owner.SetSelfActive(false);
        if (string.IsNullOrWhiteSpace(name) || name == "0" || GameAssetBundleManager.Instance is not { } manager)
        {
            return;
        }

        manager.LoadSprite(cat, name, manager.mainABMan.getMReleaser(image.Owner)).SafeSetCBEnd(image.Owner, result =>
        {
            if (SceneObject.IsAlive(image) && result.isSuccess && result.Res is not null)
            {
                image.Sprite = result.Res;
                image.Owner.SetSelfActive(true);
            }
        });
    }

    /// <summary>A new list of the rect's four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public static List<Vector3> RectTransGetWorldCornersList(UiRect p_rectTrans)
    {
        ArgumentNullException.ThrowIfNull(p_rectTrans);
        return [.. p_rectTrans.WorldCorners()];
    }

    /// <summary>Destroys every direct child of <paramref name="GO"/>: gone at return, or marked for the end of the frame.</summary>
    public static void DestroyAllChild(SceneObject GO, bool isImmediate)
    {
        ArgumentNullException.ThrowIfNull(GO);
        foreach (var child in GO.Placement.Children.ToArray())
        {
            if (isImmediate)
            {
                SceneObject.DiscardNow(child.Owner);
            }
            else
            {
                SceneObject.Discard(child.Owner);
            }
        }
    }

    /// <summary>Gives the object of <paramref name="trans"/> and every descendant the tag, parent before children.</summary>
    public static void AddTagRecursively(Placement trans, string tag)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.Owner.SetTagRecursively(tag);
    }

    /// <summary>Puts the object and every descendant on the layer.</summary>
    public static void ChangeLayerDeep(SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetLayerRecursively(layer);
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyStringToClipBoard(string _text) => ClipboardExtension.CopyToClipboard(_text);

    private static UiRect RectOf(UiImage _image)
    {
        ArgumentNullException.ThrowIfNull(_image);
        return _image.Rect;
    }
}
