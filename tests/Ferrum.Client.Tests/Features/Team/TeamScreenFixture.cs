/*
 * Builds a playable team screen for drag tests and turns what the Lua side is told into strings a
 * test can compare. The constructor starts the host, registers the Lua stubs, then builds the
 * screen, slots, delete area and optional list, because each panel needs its stub module when it
 * loads. Tests add cards with AddCard, move the pointer with Drag at points from At, and read the
 * outcome through NewCalls or the C# components. The Lua globals Calls, Newbie and Screen are the
 * state shared between the stubs and the fixture.
 */
using System.Numerics;
using Ferrum.Client.Lua.Ui;
using Ferrum.Client.Tests.Lua;
using Ferrum.Client.Tests.Lua.Proxies;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Team;

/// <summary>
/// The UI root's normal layer with a team screen built in code: slots, slot cards, a delete area and a list of
/// list cards, each object a Lua panel whose stub class records its calls in the global <c>Calls</c>. The pointer
/// is injected and the runtime's event hub delivers the drags, enters, exits and drops.
/// </summary>
internal sealed class TeamScreenFixture : IDisposable
{
    /// <summary>
    /// Rec turns each argument into text and joins them with spaces, so Rec('SetDel', true) is
    /// stored as "SetDel true". It counts with select('#', ...), so a nil argument is still written
    /// as "nil" instead of cutting the entry short. LoadUI ignores the view and subs and returns a
    /// new instance of the stub found under classPath.
    /// </summary>
    private const string Helper = """
        require_once(nil, 'lib/class')
        LuaUICreateHelper = class('LuaUICreateHelper')
        Calls = {}
        Newbie = { on = false, from = -1, to = -1 }
        function Rec(...)
          local t = {}
          for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
          Calls[#Calls + 1] = table.concat(t, ' ')
        end
        function LuaUICreateHelper.getResPathByLuaClass(classPath, className) return 'ui/' .. className end
        function LuaUICreateHelper.LoadUI(classPath, className, mainVM, view, subs, mono)
          return require(classPath).new()
        end
        return LuaUICreateHelper
        """;

    /// <summary>
    /// The panel's own highlight call is logged as "panelHighLight", which keeps it apart from a
    /// slot's "slot2 highlight true". The getters log nothing, so they never appear in an expected
    /// call list.
    /// </summary>
    private const string Panel = """
        local C = {} C.__index = C
        function C.new() return setmetatable({ name = 'screen' }, C) end
        function C:SetDropActive(b) Rec('SetDropActive', b) end
        function C:SetDel(b) Rec('SetDel', b) end
        function C:setSlotCanDrop(army, isNew) Rec('setSlotCanDrop', army, isNew) end
        function C:setSlotHighLight(b) Rec('panelHighLight', b) end
        function C:setSlotIndicate(b) Rec('setSlotIndicate', b) end
        function C:getDragVal() return 1 end
        function C:getPosVal() return nil end
        function C:SwapSlotPos(a, b) Rec('SwapSlotPos', a, b) end
        function C:ClearSlotChar(p) Rec('ClearSlotChar', p) end
        function C:setNewTeamChar(p, uid, t) Rec('setNewTeamChar', p, uid, t) end
        return C
        """;

    /// <summary>
    /// canDrop and name are plain fields on the instance, so a test can change them through
    /// Table(...).Set and the next getCanDrop call sees the new value.
    /// </summary>
    private const string Slot = """
        local C = {} C.__index = C
        function C.new() return setmetatable({ name = 'slot', canDrop = true }, C) end
        function C:getCanDrop() return self.canDrop end
        function C:setSlotHighLight(b) Rec(self.name, 'highlight', b) end
        return C
        """;

    /// <summary>
    /// The name prefixes each logged call, which tells two cards apart in one log. getMainPanelObj
    /// reads the global Screen when it is called, so that global has to be set before a card asks
    /// for it.
    /// </summary>
    private const string Card = """
        local C = {} C.__index = C
        function C.new() return setmetatable({ name = 'card', army = 1 }, C) end
        function C:getArmyType() return self.army end
        function C:checkFormat(p) Rec(self.name, 'checkFormat', p) end
        function C:playSE(s) Rec(self.name, 'playSE', s) end
        function C:getMainPanelObj() return Screen end
        return C
        """;

    /// <summary>
    /// The fixed army 2 and type 2 reach the panel when a list card is dragged, as in
    /// "setNewTeamChar 4 5001 2", where the last number is getCharType.
    /// </summary>
    private const string ListCard = """
        local C = {} C.__index = C
        function C.new() return setmetatable({ name = 'char', army = 2, uid = 0 }, C) end
        function C:getArmyType() return self.army end
        function C:getCharUID() return self.uid end
        function C:getCharType() return 2 end
        return C
        """;

    /// <summary>
    /// Each function looks up the global Newbie table at call time, so a test can replace the whole
    /// table after the screen is built and the next drag follows it.
    /// </summary>
    private const string Newbie = """
        require_once(nil, 'lib/class')
        NUI_NewbieControl = class('NUI_NewbieControl')
        function NUI_NewbieControl.IsNewbieStage() return Newbie.on end
        function NUI_NewbieControl.GetChangeCharTeamSlotTargetFromPos() return Newbie.from end
        function NUI_NewbieControl.GetChangeCharTeamSlotTargetToPos() return Newbie.to end
        return NUI_NewbieControl
        """;

    /// <summary>
    /// Number of entries in Calls that NewCalls has already handed out.
    /// </summary>
    private int seen;

    public TeamScreenFixture(int slotCount = 6, int listCards = 0)
    {
        Test = new TestHost(o => o with { PackagePath = AppContext.BaseDirectory });
        Lua = new LuaHostScope();
        Lua.With("lib/class", ProxyScope.ClassLibrary);
        Module("lib/CS/LuaUICreateHelper", Helper);
        Module("NUIV2/UI/TeamAssign/NUI_TeamAssignPanel", Panel);
        Module("NUIV2/UI/TeamAssign/NUI_OneSlot", Slot);
        Module("NUIV2/UI/TeamAssign/NUI_OneTeamSlot", Card);
        Module("NUIV2/UI/Icon/NUI_OneTeamChar", ListCard);
        Module("NUIV2/UI/Newbie/NUI_NewbieControl", Newbie);

        var ui = UIManager.Instance!;
        Camera = ui.uiCamera!.Get<ViewCamera>()!;
        var layer = (UiRect)ui.normalLayer!.Placement;
        Screen = PanelObject("Screen", layer, Vector2.Zero, new Vector2(1200f, 700f), "NUIV2/UI/TeamAssign/NUI_TeamAssignPanel", image: false);
        Vm.SetGlobal("Screen", Screen);
        for (int i = 0; i < slotCount; i++)
        {
            // The default six slots run from x -500 to 500 in steps of 200; at 120 wide that
            // leaves gaps of 80, so a pointer on one slot's centre is clear of its neighbours.
            var slot = PanelObject("Slot" + (i + 1), Screen.Placement, new Vector2(-500f + (i * 200f), 200f), new Vector2(120f, 120f), "NUIV2/UI/TeamAssign/NUI_OneSlot");
            var drop = slot.Add<TeamSlotDrop>();
            // Pos counts from 1 while the Slots list counts from 0: the slot with Pos 3 is
            // Slots[2].
            drop.Pos = i + 1;
            drop.SetLuaTable(slot);
            Name(slot, "slot" + (i + 1));
            Slots.Add(drop);
        }

        var del = PanelObject("Delete", Screen.Placement, new Vector2(0f, -50f), new Vector2(200f, 100f), null);
        del.Add<TeamSlotDropDel>();
        Delete = del;

        if (listCards > 0)
        {
            var view = PanelObject("CharList", Screen.Placement, new Vector2(0f, -250f), new Vector2(600f, 150f), null);
            // Each card gets 150 units of width, so eight cards make 1200 units inside a 600 unit
            // view and leave 600 to scroll, while three cards make 450 and fit.
            var content = Rect("Content", view.Placement, Vector2.Zero, new Vector2(listCards * 150f, 150f));
            content.AnchorLo = new Vector2(0f, 0.5f);
            content.AnchorHi = new Vector2(0f, 0.5f);
            content.Pivot = new Vector2(0f, 0.5f);
            // Set again after the anchors and pivot have moved to the left middle, so that zero
            // lines the content's left edge up with the view's.
            content.OffsetFromAnchors = Vector2.Zero;
            List = view.Add<UiScrollArea>();
            List.Content = content;
            List.Vertical = false;
            // Without inertia the list stays where the drag leaves it, which lets a test compare
            // the offset some frames later.
            List.Inertia = false;
            for (int i = 0; i < listCards; i++)
            {
                // 75 is half of a 150 unit cell, so the cards sit in the middle of their cells:
                // the first at 75, the second at 225.
                var holder = PanelObject("Char" + (i + 1), content, new Vector2(75f + (i * 150f), 0f), new Vector2(120f, 120f), "NUIV2/UI/Icon/NUI_OneTeamChar", image: false);
                holder.Placement.Cast().AnchorLo = new Vector2(0f, 0.5f);
                holder.Placement.Cast().AnchorHi = new Vector2(0f, 0.5f);
                Name(holder, "char" + (i + 1));
                // Uids start at 5001 for the first card and differ per card, so a logged uid shows
                // which card was dropped.
                Table(holder).Set("uid", 5000L + i + 1);
                // The draggable part is a child image; the Lua table stays on the holder. A drag
                // can therefore lift the image out and put it back at local position zero under
                // the same holder.
                var image = Rect("Image", holder.Placement, Vector2.Zero, new Vector2(100f, 100f)).Owner;
                image.Add<UiImage>();
                image.Tag = TeamDragCommon.NewCharTag;
                var drag = image.Add<OneTeamCharDrag>();
                drag.Init(Screen, view);
                ListCards.Add(drag);
            }
        }

        // Three steps pass before a test receives the fixture, so no pointer input arrives in the
        // frame that built the objects.
        Test.Step();
        Test.Step(0.25f);
        Test.Step();
    }

    public TestHost Test { get; }

    public LuaHostScope Lua { get; }

    public LuaVm Vm => Lua.Host.mainluaEnv;

    public ViewCamera Camera { get; }

    public SceneObject Screen { get; }

    public SceneObject Delete { get; }

    public UiScrollArea? List { get; }

    public List<TeamSlotDrop> Slots { get; } = [];

    public List<OneTeamCharDrag> ListCards { get; } = [];

    /// <summary>Puts a card named <paramref name="name"/> of army type <paramref name="army"/> into slot <paramref name="pos"/>.</summary>
    public TeamSlotDeatil AddCard(int pos, string name, int army = 1)
    {
        // pos counts from 1; zero or a number above the slot count throws from the list indexer.
        var slot = Slots[pos - 1];
        // Left inactive so that both halves of the link, the card's cur_Pos and the slot's
        // curCard, are in place before the card's components become active.
        var card = PanelObject(name, slot.Placement, Vector2.Zero, new Vector2(80f, 80f), "NUIV2/UI/TeamAssign/NUI_OneTeamSlot", activate: false);
        var detail = card.Add<TeamSlotDeatil>();
        detail.cur_Pos = slot.Placement;
        slot.curCard = card.Placement;
        card.SetSelfActive(true);
        // Name and Table need the card's Lua table, so they come after the activation above.
        Name(card, name);
        Table(card).Set("army", (long)army);
        Test.Step();
        Test.Step(0.25f);
        return detail;
    }

    /// <summary>The centre of <paramref name="obj"/> in screen pixels.</summary>
    public Vector2 At(SceneObject obj) => ScreenPoint(Camera, obj);

    /// <summary>The centre of <paramref name="obj"/> in screen pixels through <paramref name="camera"/>.</summary>
    public static Vector2 ScreenPoint(ViewCamera camera, SceneObject obj)
    {
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre whatever pivot
        // the rect has.
        var corners = obj.Placement.Cast().WorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        // An overlay canvas lays its rects out in screen pixels already.
        var screen = obj.FindInParents<UiCanvas>() is { Mode: CanvasMode.Overlay } ? centre : camera.WorldToScreen(centre);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6) => DragPointer(Test, from, to, steps);

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and releases there, a frame each.</summary>
    public static void DragPointer(TestHost test, Vector2 from, Vector2 to, int steps = 6)
    {
        // The press gets a frame of its own before any movement. With six steps a drag takes eight
        // frames: one press, six moves and one release.
        InputInjector.SetButtons(PointerButtons.Primary, true, from);
        test.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division from being an integer one, which would give 0 until the
            // last step. At i equal to steps the factor is 1, so the pointer reaches the target
            // before the release.
            InputInjector.SetButtons(PointerButtons.Primary, true, Vector2.Lerp(from, to, i / (float)steps));
            test.Step();
        }

        InputInjector.SetButtons(PointerButtons.Primary, false, to);
        test.Step();
    }

    /// <summary>The calls recorded since the last time this was asked.</summary>
    public List<string> NewCalls()
    {
        // Relies on Calls only growing: if a chunk emptied the table, Skip would drop new entries
        // until the count passed the old one.
        var all = AllCalls();
        var fresh = all.Skip(seen).ToList();
        seen = all.Count;
        return fresh;
    }

    public void Run(string chunk) => Vm.DoString(chunk, "test");

    /// <summary>
    /// Works only for an object built with a Lua class path and already loaded; the delete area and
    /// the list view have no such table.
    /// </summary>
    public LuaTableHandle Table(SceneObject obj) => obj.Get<GeneralLuaCreatable>()!.getMainLuaObj()!;

    public void Dispose() => Test.Dispose();

    private List<string> AllCalls()
    {
        var list = new List<string>();
        using var calls = (LuaTableHandle)Vm.GetGlobal("Calls")!;
        // Lua arrays start at 1. Rec stores only strings, so the first value that is not a string
        // marks the end of the log.
        for (int i = 1; calls[i] is string call; i++)
        {
            list.Add(call);
        }

        return list;
    }

    /// <summary>
    /// Registers the stub under the name the client's own LuaExecuter normalises the path to, so
    /// the paths can be written here with slashes.
    /// </summary>
    private void Module(string path, string chunk) => Lua.With(Ferrum.Client.Lua.LuaExecuter.NormaliseModuleName(path), chunk);

    private void Name(SceneObject obj, string name) => Table(obj).Set("name", name);

    private static UiRect Rect(string name, Placement parent, Vector2 offset, Vector2 size)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        // Reparented without keeping the world position, before size and offset are set, so both
        // are measured against the new parent.
        rect.Reparent(parent, keepWorld: false);
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = offset;
        return rect;
    }

    private static SceneObject PanelObject(string name, Placement parent, Vector2 offset, Vector2 size, string? luaClass, bool image = true, bool activate = true)
    {
        var obj = new SceneObject(name, owner => new UiRect(owner));
        // Stays inactive until the parent, size and class path are set, so the Lua behaviour does
        // not become active without knowing which class to load.
        obj.SetSelfActive(false);
        var rect = obj.Placement.Cast();
        rect.Reparent(parent, keepWorld: false);
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = offset;
        if (image)
        {
            obj.Add<UiImage>();
        }

        if (luaClass is not null)
        {
            obj.Add<GeneralLuaBehaviour>().luaClassPath = luaClass;
            obj.Add<GeneralLuaCreatable>();
        }

        // With activate false the caller has to activate the object itself, as AddCard does once
        // its links are set.
        if (activate)
        {
            obj.SetSelfActive(true);
        }

        return obj;
    }
}

/// <summary>
/// Gives access to rect members such as anchors and corners; it throws InvalidCastException for a
/// placement that is not a UiRect.
/// </summary>
internal static class PlacementCasts
{
    public static UiRect Cast(this Placement placement) => (UiRect)placement;
}
