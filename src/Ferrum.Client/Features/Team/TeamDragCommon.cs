using System.Numerics;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using LuaInterface;
using Vector2 = System.Numerics.Vector2;

/// <summary>What the team screen's drag components share: the normal layer's canvas and camera, Lua objects of panels, and the tutorial's rule.</summary>
/// <remarks>Main thread only.</remarks>
internal static class TeamDragCommon
{
    /// <summary>The tag of a list card while it may be dragged onto a slot.</summary>
    public const string NewCharTag = "NewTeamSlotChar";

    /// <summary>The canvas on the UI root's normal layer, else the nearest one above <paramref name="near"/>.</summary>
    public static UiCanvas? Canvas(SceneObject near) =>
        UIManager.Instance?.normalLayer?.Get<UiCanvas>() ?? near.Placement.Parent?.Owner.FindInParents<UiCanvas>();

    /// <summary>The camera of the UI layers, or the canvas's own.</summary>
    public static ViewCamera? Camera(UiCanvas? canvas) =>
        UIManager.Instance?.uiCamera?.Get<ViewCamera>() ?? canvas?.Camera;

    /// <summary>The point of <paramref name="screen"/> in the canvas's rectangle, or none off it.</summary>
    public static Vector2? CanvasPoint(UiCanvas? canvas, ViewCamera? camera, Vector2 screen) =>
        canvas?.Owner.Placement is UiRect rect && UiRect.ScreenToLocal(rect, screen, camera, out var local) ? local : null;

    /// <summary>The Lua object of the panel on <paramref name="obj"/>, or none.</summary>
    public static LuaTableHandle? Table(SceneObject? obj) => SelectViewControllerBase.PanelTable(obj);

    /// <summary>A proxy over the Lua object of the panel on <paramref name="obj"/>, or none.</summary>
    public static T? Proxy<T>(SceneObject? obj)
        where T : LuaInterfaceBase<T>, new() =>
        Table(obj) is { } table ? new T().Setup(table, string.Empty) : null;

    /// <summary>The slot position of a slot transform; -1 for none.</summary>
    public static int PosOf(Placement? slot) =>
        slot is not null && SceneObject.IsAlive(slot.Owner) && slot.Owner.Get<TeamSlotDrop>() is { } drop ? drop.Pos : -1;

    /// <summary>Lets the object's graphics catch pointer rays or not, through a group on the object.</summary>
    public static void CatchRays(SceneObject obj, bool on) => obj.GetOrAdd<UiGroup>().BlocksHits = on;

    /// <summary>Puts <paramref name="card"/> under <paramref name="parent"/> at its local zero.</summary>
    public static void PutUnder(Placement card, Placement? parent)
    {
        card.Reparent(parent, keepWorld: false);
        card.LocalPosition = Vector3.Zero;
    }

    /// <summary>Sets the card's local position to a canvas point.</summary>
    public static void PlaceAt(Placement card, Vector2 point) => card.LocalPosition = new Vector3(point, card.LocalPosition.Z);
}
