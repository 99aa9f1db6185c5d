/*
 * Checks how a UIControlData hands its named controls and sub-panels to Lua dictionaries, and how
 * typed C# lookups read the same entries. Panel() builds the shared layout, whose entry order
 * matters because the name Twice occurs twice and Empty has no targets. MessageBoxBinding, added
 * to the same object, answers from that data and also holds a Lua proxy until the object is
 * destroyed. One test reads the static catalogue of type names and needs no scene.
 */
using Ferrum.Client.Lua.Ui;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Lua.Ui;

public sealed class MessageBoxBinding : LuaCSInterfaceMonoBase<NUI_MessageBoxPanel, NUI_MessageBoxPanel_Base>;

[Collection(nameof(Common))]
public sealed class BindingDataTests
{
    [Fact]
    public void BindDataToLua_HandsControlsAndSubPanelsOver_TheLaterNameWinning()
    {
        using var test = new TestHost();
        var (data, labels, button) = Panel();
        using var log = new LogCapture();
        var view = new Dictionary<string, object?>();
        var subs = new Dictionary<string, object?>();

        data.BindDataToLua(view, subs);

        Assert.Equal(labels, (object?[])view["Texts"]!);
        // In the dictionary the last Twice entry, the button, wins; GetComponent by name stops at
        // the first and answers the label.
        Assert.Same(button, view["Twice"]);
        Assert.Same(labels[0], data.GetComponent("Twice"));
        Assert.False(view.ContainsKey("Empty"));
        Assert.Contains("control Empty is null", log.Texts(LogKind.Error));
        // A sub-panel entry with two items arrives as one list under its name plus __LIST, and the
        // plain name stays unused.
        var items = Assert.IsType<List<GeneralLuaCreatable?>>(subs["Items__LIST"]);
        Assert.Equal(2, items.Count);
        Assert.All(items, Assert.NotNull);
        Assert.False(subs.ContainsKey("Items"));
    }

    [Fact]
    public void Lookups_AnswerNoneOutsideTheList()
    {
        using var test = new TestHost();
        var (data, labels, _) = Panel();

        Assert.Same(labels[0], data.GetComponent("Texts"));
        Assert.Same(labels[2], data.GetComponents("Texts")![2]);
        // Valid indexes run from 0 to Count - 1, here 0 to 3, so both 4 and -1 answer null instead
        // of throwing.
        Assert.Null(data.GetComponent(data.ctrlItemDatas.Count));
        Assert.Null(data.GetComponent(-1));
        Assert.Null(data.GetComponent("Empty"));
        Assert.Null(data.GetComponent<UiButton>("Texts"));
        // Names compare case-sensitively: texts does not find Texts, and -1 means not found.
        Assert.Equal(-1, data.GetCtrlIndex("texts"));
        Assert.Equal(0, data.GetSubUIIndex("Items"));
    }

    [Fact]
    public void TheCatalogue_StartsWithTheWidgetKinds_AndAScanAddsTheMarkedClasses()
    {
        var names = UIControlData.GetAllTypeNames();
        Assert.Equal("Auto", names[0]);
        Assert.Equal(["UiLabel", "UiTextureView", "UiButton"], names.Skip(1).Take(3));
        // Fixed kinds fill positions 0 to 20 (17 + 4 = 21 of them), so scanned classes are looked
        // for from 21 on; inserting a kind would shift those after it.
        Assert.Equal(["UiImage", "UiRect", "Placement", "SceneObject"], names.Skip(17).Take(4));
        Assert.Contains("GeneralLuaCreatable", names.Skip(21));
        Assert.Contains("LuaCSInterfaceMonoBaseNonGenric", names.Skip(21));
        // The marked widgets of every game assembly: the runtime's infinite list and the foundation's follower too.
        string[] marked =
        [
            "GameNMediaPlayer", "GOTweenPosition", "GOTweenScale", "PPTween", "TweenGroup", "GOTweenAnchoredPosition", "SpriteText",
            "UGUISliderTweenValue", "UGUIAlphaTween", "UGUINumberTween", "FollowTransform", "N2DragTrigger", "ButtonLongPress",
            "ButtonPointerEvent", "UiVirtualList", "GeneralLuaCreatable", "CBFFollowee", "TransFFollowee", "NSwitch", "TabUnit",
            "LuaCSInterfaceMonoBaseNonGenric", "HurtNumber",
        ];
        // Except leaves the expected names that are absent, so a failure lists them, and extra
        // scanned classes do not matter.
        Assert.Empty(marked.Except(names.Skip(21)));
        Assert.Equal(typeof(object), UIControlData.GetAllTypes()[0]);
    }

    [Fact]
    public void TheTypedBinding_AnswersControlsByName_AndReleasesItsProxyOnceAtDestruction()
    {
        using var test = new TestHost();
        var scope = new LuaHostScope();
        var (data, labels, button) = Panel();
        var binding = data.Owner.Add<MessageBoxBinding>();

        // The name resolves to the last Twice entry, whose only target is the button at index 0;
        // index 1 is past its end, and asking for a label does not fall back to the first entry.
        Assert.Same(button, binding.getUIBindingField<UiButton>("Twice", 0));
        Assert.Null(binding.getUIBindingField<UiButton>("Twice", 1));
        Assert.Null(binding.getUIBindingField<UiLabel>("Twice", 0));
        Assert.Equal(labels, binding.getUIBindingField<UiLabel[]>("Texts", 0));
        // A wrong type in the middle becomes null in its own slot, so positions are kept; the
        // index 5 has no effect on the answer.
        data.ctrlItemDatas[0].targets[1] = button;
        Assert.Equal([labels[0], null, labels[2]], binding.getUIBindingFields<UiLabel>("Texts", 5)!);
        Assert.Null(binding.getUIBindingFields<UiLabel>("Nothing", 0));

        using var log = new LogCapture();
        var table = scope.Host.mainluaEnv.NewTable();
        binding.SetupInterface(table);
        var first = binding.luaInterface!;
        binding.SetupInterface(table);
        Assert.Contains("SetupInterface twice???", log.Texts(LogKind.Error));
        Assert.Same(table, binding.luaInterface!.MainObject);

        // The panel was built inactive. It is activated before the discard because a component
        // that was never active gets no OnDestroy.
        data.Owner.SetSelfActive(true);
        SceneObject.Discard(data.Owner);
        test.StepFrames(1);
        Assert.Null(binding.luaInterface);
        Assert.NotNull(first.MainObject);

        // After destruction a new setup is ignored, so no proxy is made that nothing would
        // release.
        binding.SetupInterface(table);
        Assert.Null(binding.luaInterface);
    }

    [Fact]
    public void WithoutBindingData_TheTypedLookupsAnswerNullAndSaySoOnce()
    {
        using var test = new TestHost();
        var binding = new SceneObject("Lonely").Add<MessageBoxBinding>();
        using var log = new LogCapture();

        Assert.Null(binding.getUIBindingField<UiButton>("A", 0));
        Assert.Null(binding.getUIBindingFields<UiButton>("A", 0));

        Assert.Single(log.Texts(LogKind.Error), t => t == "no UIControlData on /Lonely");
    }

    private static (UIControlData Data, object?[] Labels, UiButton Button) Panel()
    {
        var root = new SceneObject("Panel");
        root.SetSelfActive(false);
        var data = root.Add<UIControlData>();
        object?[] labels = [Child(root, "A").Add<UiLabel>(), Child(root, "B").Add<UiLabel>(), Child(root, "C").Add<UiLabel>()];
        var button = Child(root, "D").Add<UiButton>();
        // The first Twice holds a label and the second the button, so a lookup shows by its answer
        // which one it chose.
        data.ctrlItemDatas =
        [
            new CtrlItemData { name = "Texts", targets = labels },
            new CtrlItemData { name = "Twice", targets = [labels[0]] },
            new CtrlItemData { name = "Empty", targets = [] },
            new CtrlItemData { name = "Twice", targets = [button] },
        ];
        var item = Child(root, "Item0").Add<UIControlData>();
        var item2 = Child(root, "Item1").Add<UIControlData>();
        data.subUIItemDatas = [new SubUIItemData { name = "Items", subUIDataList = [item, item2] }];
        return (data, labels, button);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Placement.Reparent(parent.Placement, false);
        return child;
    }
}
