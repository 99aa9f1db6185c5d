using System.Collections;
using Ferrum.Client.Media.Tween;
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using Ferrum.Runtime.Web;

/// <summary>
/// The one UI root of the game, "UI", kept across scene loads: its event system, the UI camera and the top UI
/// camera, six layers (bottom, background, normal, view, top, frame) and the loading and message parents inside
/// the top layer. It shows and hides the lower layers around battles, replaces their hit testers, holds the common
/// fade panel, runs the screenshot-burning transition and loads banner pictures.
/// </summary>
/// <remarks>
/// Main thread only; the transition and the picture download are routines of the manager's object. A layer,
/// parent or camera that the root lacks stays null.
/// </remarks>
public class UIManager : Singleton<UIManager>
{
    /// <summary>The built-in template of the root, used when no scene holds an object "UI".</summary>
    public const string RootTemplatePath = "UIRoot/UI";

    private const float BurnSeconds = 2.0f;
    private const int BurnStepLimit = 1000;

    /// <summary>"UI/BottomLayer".</summary>
    public SceneObject? bottomLayer;

    /// <summary>"UI/BGLayer": the login panel.</summary>
    public SceneObject? bgLayer;

    /// <summary>"UI/NormalLayer": the main UI panel.</summary>
    public SceneObject? normalLayer;

    /// <summary>"UI/ViewLayer".</summary>
    public SceneObject? viewLayer;

    /// <summary>"UI/TopLayer": the script main object, toasts, battle fades.</summary>
    public SceneObject? topLayer;

    /// <summary>"UI/FrameLayer": the frame whose tween full-screen panels play.</summary>
    public SceneObject? frameLayer;

    /// <summary>The tween group on "UI/FrameLayer/Frame", when that object exists.</summary>
    public TweenGroup? frameLayerTween;

    /// <summary>"UI/UICamera", the camera of the UI layers.</summary>
    public SceneObject? uiCamera;

    /// <summary>"UI/TopUICamera", the camera drawn over it; it carries the burning effect.</summary>
    public SceneObject? topUICamera;

    /// <summary>"UI/TopLayer/LoadingParent": the loading panels.</summary>
    public SceneObject? loadingParent;

    /// <summary>"UI/TopLayer/MessageParent": the message boxes.</summary>
    public SceneObject? messageParent;

    /// <summary>
    /// Keeps the message boxes drawn over every other panel of the UI root's top layer when <paramref name="parent"/>
    /// is that layer: a panel opened there later (the tutorial's, a presentation's) must not cover a box that waits
    /// for the player. Loading panels stay where they are: panels asked for while one shows (the real-name check
    /// during the login) are meant to lie over it.
    /// </summary>
    public static void KeepBoxesOnTop(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var layer = parent.Placement;
        if (parent.Name != "TopLayer" || layer.Parent?.Owner.Name != "UI" || layer.Parent.Parent is not null)
        {
            return;
        }

        if (layer.FindChild("MessageParent") is { } boxes)
        {
            boxes.SiblingIndex = int.MaxValue;
        }
    }

    /// <summary>The common fade panel: its class side until the scripts made it, then the panel; null before <see cref="InitCommonUIPanel"/> and after <see cref="FreeResource"/>.</summary>
    public IFadingPanel? mainFadePanel;

    /// <summary>Lets the burning transition go on; the scripts set it.</summary>
    public bool continueEffect;

    private IBurningImageEffect? burningEffect;
    private SceneObject? m_UIInstance;

    /// <summary>The root "UI".</summary>
    public static SceneObject? UIInstance => Instance?.m_UIInstance;

    /// <summary>Shows or hides the bottom, background, normal and view layers, in this order; the top and frame layers keep their state.</summary>
    public void SetUIActive(bool isActive)
    {
        bottomLayer?.SetSelfActive(isActive);
        bgLayer?.SetSelfActive(isActive);
        normalLayer?.SetSelfActive(isActive);
        viewLayer?.SetSelfActive(isActive);
    }

    /// <summary><see cref="SetUIActive"/> on the manager, for scripts.</summary>
    public static void LuaCallSetUIActive(bool isActive) => Instance?.SetUIActive(isActive);

    /// <summary>
    /// Replaces the hit testers of the bottom, background, normal, view and top layers: all five removed in
    /// this order, then five fresh ones added in the same order. The frame layer keeps its own.
    /// </summary>
    public void resetRaycaster()
    {
        SceneObject?[] layers = [bottomLayer, bgLayer, normalLayer, viewLayer, topLayer];
        foreach (var layer in layers)
        {
            if (layer is not null)
            {
                RemoveHitTester(layer);
            }
        }

        foreach (var layer in layers)
        {
            if (layer is not null)
            {
                AddHitTester(layer);
            }
        }
    }

    /// <summary>
    /// Makes the common fade panel: the scripts are asked for it, and when they answer the panel replaces the
    /// class side in <see cref="mainFadePanel"/> and is hidden. The answer has completed when the call returns.
    /// </summary>
    public LinkCallBack<object> InitCommonUIPanel()
    {
        var join = new GroupedLinkCallback();
        mainFadePanel = UiPanels.Factory?.SetupFadingPanelStatic();
        mainFadePanel?.CallPanel(panel =>
        {
            mainFadePanel = panel;
            panel.GetSceneItem()?.SetSelfActive(false);
        });
        return join.FinishAddCB().Select(static values => (object)values);
    }

    /// <summary>Drops the fade panel: its bindings are released (its script object stays), and its object is destroyed.</summary>
    public void FreeResource()
    {
        if (mainFadePanel is not { } panel)
        {
            return;
        }

        var item = panel.GetSceneItem();
        panel.releaseAllBinding(false);
        mainFadePanel = null;
        SceneObject.Discard(item);
    }

    /// <summary>Destroys <paramref name="obj"/> (an end-of-tween callback for scripts).</summary>
    public void TweenCompleteDestroy(SceneObject obj) => SceneObject.Discard(obj);

    /// <summary>Deactivates <paramref name="obj"/> (an end-of-tween callback for scripts).</summary>
    public void TweenCompleteActive(SceneObject obj) => obj?.SetSelfActive(false);

    /// <summary>Starts <see cref="GetImage"/> on the manager.</summary>
    public static void LoadBannerImage(string url, UiTextureView img) => Instance?.StartRoutine(GetImage(url, img));

    /// <summary>
    /// Fetches the picture at <paramref name="url"/> (after the HTTP helpers' URL check) and puts it on
    /// <paramref name="img"/>; a refused URL, a failed request or a body that is not a picture is logged and
    /// leaves the widget as it was.
    /// </summary>
    public static IEnumerator GetImage(string url, UiTextureView img)
    {
        if (HttpUrlRules.Resolve(url, out var refusal) is not { } target)
        {
            Log.Error("GetImage: " + refusal);
            yield break;
        }

        using var op = HttpOp.Get(target);
        yield return op.Send();
        if (op.FailedTransport || op.FailedStatus)
        {
            Log.Error(op.Error ?? "GetImage: request failed: " + target);
            yield break;
        }

        ImageTexture texture;
        try
        {
            texture = ImageTexture.Decode(op.Bytes, target);
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            yield break;
        }

        if (SceneObject.IsAlive(img))
        {
            img.Texture = texture;
        }
    }

    /// <summary>Clears a stale <see cref="continueEffect"/>, then starts <see cref="BurningTransition"/> on the manager.</summary>
    public static void StartBurningTransition(Action cb)
    {
        if (Instance is not { } manager)
        {
            return;
        }

        manager.continueEffect = false;
        manager.StartRoutine(BurningTransition(cb));
    }

    /// <summary>
    /// Captures the screen, waits 1 s of game time, runs <paramref name="cb"/> under the captured picture, waits
    /// until <see cref="continueEffect"/> is set, then burns the picture away over 2 s of game time (at most
    /// 1000 frames).
    /// </summary>
    public static IEnumerator BurningTransition(Action cb)
    {
        var manager = Instance;
        var effect = manager?.burningEffect;
        effect?.RenderScreenshot();
        Log.Info("RenderScreenshot");
        if (effect is not null)
        {
            effect.progress2 = 0f;
        }

        yield return new HoldScaled(1f);
        cb?.Invoke();
        if (manager is null)
        {
            yield break;
        }

        yield return new HoldUntil(() => manager.continueEffect);
        Log.Info("Instance.continueEffect:" + manager.continueEffect);
        if (effect is null)
        {
            yield break;
        }

        float timer = 0f;
        for (int counter = 0; Math.Abs(effect.progress2 - 1f) > 0.001f && counter < BurnStepLimit; counter++)
        {
            timer += Clock.GameStep / BurnSeconds;
            effect.progress2 = Scalar.Lerp(0f, 1f, timer);
            yield return HoldToFrameEnd.Instance;
        }
    }

    /// <summary>Removes the hit testers of <paramref name="layer"/> at once.</summary>
    protected virtual void RemoveHitTester(SceneObject layer)
    {
        foreach (var tester in layer.GetAll<UiHitTester>())
        {
            SceneObject.DiscardNow(tester);
        }
    }

    /// <summary>Adds a fresh hit tester to <paramref name="layer"/>.</summary>
    protected virtual void AddHitTester(SceneObject layer) => layer.Add<UiHitTester>();

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        var root = SceneObject.FindObject("UI");
        if (root is null)
        {
            if (BuiltIn.Load<ObjectTemplate>(RootTemplatePath) is not { } template)
            {
                Log.Error("UIManager: no scene object \"UI\" and no built-in template " + RootTemplatePath);
                return;
            }

            root = SceneObject.Spawn(template.Root);
            root.Name = "UI";
        }

        m_UIInstance = root;
        SceneObject.KeepAcrossLoads(root);
        var place = root.Placement;
        FindKept(place, "EventSystem");
        uiCamera = FindKept(place, "UICamera");
        topUICamera = FindKept(place, "TopUICamera");
        loadingParent = Find(place, "TopLayer/LoadingParent");
        messageParent = Find(place, "TopLayer/MessageParent");
        bottomLayer = Find(place, "BottomLayer");
        bgLayer = Find(place, "BGLayer");
        normalLayer = Find(place, "NormalLayer");
        viewLayer = Find(place, "ViewLayer");
        topLayer = Find(place, "TopLayer");
        frameLayer = Find(place, "FrameLayer");
        frameLayerTween = Find(place, "FrameLayer/Frame")?.Get<TweenGroup>();
        burningEffect = topUICamera?.Get<IBurningImageEffect>();
    }

    private static SceneObject? Find(Placement root, string path) => root.FindChild(path)?.Owner;

    private static SceneObject? FindKept(Placement root, string path)
    {
        var found = Find(root, path);
        if (found is not null)
        {
            SceneObject.KeepAcrossLoads(found);
        }

        return found;
    }
}
