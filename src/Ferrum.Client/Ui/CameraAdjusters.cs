using System.Numerics;
using Ferrum.Client.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;

/// <summary>Widens the field of view of its cameras when the screen's shape differs from the reference, once at start.</summary>
/// <remarks><see cref="ConstmodFactor"/> defaults to 1 and is added, as the templates expect.</remarks>
public sealed class CamFovChageAsScreenAspect : Component
{
    /// <summary>Adjust when the screen is narrower than the reference.</summary>
    public bool followX;

    /// <summary>Adjust when the screen is wider than the reference.</summary>
    public bool followY;

    /// <summary>The reference screen size.</summary>
    public Vector2 refSize;

    /// <summary>Multiplies the adjusted field of view.</summary>
    public float modFactor = 1f;

    /// <summary>The cameras adjusted.</summary>
    public List<ViewCamera> cams = [];

    /// <summary>Each camera's field of view before the adjustment.</summary>
    public Dictionary<ViewCamera, float> orgfieldOfView = [];

    /// <summary>Added to the adjusted field of view.</summary>
    public float ConstmodFactor = 1f;

    /// <summary>Kept for the templates; not read.</summary>
    public bool keepUpdate;

    /// <summary>Adjusts the cameras to the current screen.</summary>
    public void updateVersion()
    {
        foreach (var cam in cams)
        {
            orgfieldOfView[cam] = cam.VerticalFov;
        }

        float reference = refSize.X / refSize.Y;
        float screen = (float)PlatformInfo.ScreenWidth / PlatformInfo.ScreenHeight;
        foreach (var cam in cams)
        {
            if (!orgfieldOfView.TryGetValue(cam, out float org))
            {
                continue;
            }

            if (screen > reference && followY)
            {
                cam.VerticalFov = (screen / reference * org * modFactor) + ConstmodFactor;
            }
            else if (reference > screen && followX)
            {
                cam.VerticalFov = (reference / screen * org * modFactor) + ConstmodFactor;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => updateVersion();
}

/// <summary>Grows an orthographic camera's size on screens narrower than the reference, once at start.</summary>
/// <remarks><see cref="ConstmodFactor"/> defaults to 1 and is added, as the templates expect.</remarks>
public sealed class CamSizeChageAsScreenSize : Component
{
    /// <summary>The reference screen size.</summary>
    public Vector2 refSize;

    /// <summary>The camera adjusted.</summary>
    public ViewCamera? cam;

    /// <summary>Multiplies the adjusted size.</summary>
    public float modFactor = 1f;

    /// <summary>Added to the adjusted size.</summary>
    public float ConstmodFactor = 1f;

    /// <summary>The size before the adjustment.</summary>
    public float orgSize;

    /// <summary>Kept for the templates; not read.</summary>
    public bool keepUpdate;

    /// <summary>Adjusts the camera to the current screen.</summary>
    public void updateVersion()
    {
        if (cam is null)
        {
            return;
        }

        orgSize = cam.OrthoSize;
        float reference = refSize.X / refSize.Y;
        float screen = (float)PlatformInfo.ScreenWidth / PlatformInfo.ScreenHeight;
        cam.OrthoSize = reference > screen ? (orgSize * (reference / screen) * modFactor) + ConstmodFactor : orgSize;
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => updateVersion();
}

/// <summary>An icon that loads a fixed picture, or a stack item's picture, from the bundles.</summary>
/// <remarks>Main thread only. A load that ends after the object is gone changes nothing.</remarks>
public sealed class UIFixedBundleIcon : Component
{
    /// <summary>The category of equipment icons.</summary>
    public const string EquipmentIconCategory = "textureBundle/eqicon";

    /// <summary>The image shown.</summary>
    public UiImage? icon;

    /// <summary>The picture's bundle category.</summary>
    public string? bundleCatName;

    /// <summary>The picture's name.</summary>
    public string? iconName;

    /// <summary>The stack item whose picture is shown, when a row has it.</summary>
    public int stackItemID;

    /// <summary>The asset manager loads go through; the game's main one by default.</summary>
    public CommonAssetBundleManger? Assets { get; set; }

    /// <summary>Shows the picture of stack item <paramref name="itemID"/>.</summary>
    public void ChangeIconByItemID(int itemID)
    {
        stackItemID = itemID;
        SetIcon();
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        icon = Owner.Get<UiImage>();
        SetIcon();
    }

    private void SetIcon()
    {
        if (icon is null)
        {
            return;
        }

        foreach (var row in DataManager.GetStackItemDsList())
        {
            if (row.ID == stackItemID)
            {
                bundleCatName = EquipmentIconCategory;
                iconName = row.PINID;
                break;
            }
        }

        var assets = Assets ?? GameAssetBundleManager.Instance?.mainABMan;
        if (assets is null || bundleCatName is null)
        {
            return;
        }

        var target = icon;
        assets.loadResource<SpriteFrame>(bundleCatName, iconName, assets.getMReleaser_GO(Owner)).SetCB_End(result =>
        {
            if (SceneObject.IsAlive(this) && SceneObject.IsAlive(target))
            {
                target.Sprite = result?.isSuccess == true ? result.Res : null;
            }
        });
    }
}
