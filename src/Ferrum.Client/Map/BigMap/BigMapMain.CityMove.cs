/*
 * Runs the mode in which a copy of the player's city is dragged over the board to pick a target
 * cell. Opening it spawns the copy under cloneCity and takes the starting cell from the given
 * table row. A press on the copy then sets isCityDragging, and OnLateFrame calls CityDragStep on
 * each held frame. The steps share moveCity_X, moveCity_Y and CityTargetID for the target, and
 * originCityPos and mouseDragOrigin for the motion.
 */
using System.Numerics;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;

/// <summary>The city-move mode: a copy of the player's city dragged over the board, snapping its floor to cells.</summary>
public sealed partial class BigMapMain
{
    private static readonly Vector3 CopyOffset = new(0.4f, -0.4f, 0f);
    /// <summary>
    /// Takes back most of CopyOffset before the cell lookup: on x, 0.4 - 0.3 leaves 0.1.
    /// </summary>
    private static readonly Vector3 SnapShift = new(-0.3f, 0.3f, 0f);

    /// <summary>The copy of the player's city under <see cref="cloneCity"/>, or none.</summary>
    private Placement? Copy => cloneCity is { Children.Count: > 0 } parent ? parent.Child(0) : null;

    /// <summary>Opens the city-move mode from the city's current cell identifier, or closes it.</summary>
    public static void setMoveCity(bool isSet, int worldSettingDSID)
    {
        if (instance is { } map)
        {
            map.SetMoveCity(isSet, worldSettingDSID);
        }
    }

    private void SetMoveCity(bool isSet, int worldSettingDSID)
    {
        // Cleared first, so an early return below leaves no target from an earlier session.
        CityTargetID = 0;
        moveCityObj?.Owner.SetSelfActive(isSet);
        if (!isSet)
        {
            mouseDragOrigin = Vector3.Zero;
            return;
        }

        // Dragging moves the floor root by world position, so its local offset is cleared before
        // the marker is placed again.
        if (FloorRoot is { } root)
        {
            root.LocalPosition = Vector3.Zero;
        }

        string name = mapLua?.getSelfCityModel() ?? string.Empty;
        var template = name.Length == 0 ? null : MabObjPreLoader.Template(name);
        if (template is null || cloneCity is null)
        {
            return;
        }

        // Copy reads child 0, so old copies must go before the new one is spawned; the array keeps
        // the loop independent of the shrinking child list.
        foreach (var child in cloneCity.Children.ToArray())
        {
            SceneObject.DiscardNow(child.Owner);
        }

        var copy = SceneObject.Spawn(template, cloneCity).Placement;
        // OnPress recognises the copy by this tag on whichever object was hit, so descendants need
        // it too.
        cloneCity.Owner.SetTagRecursively(MovingCityTag);
        copy.LocalPosition = CopyOffset;
        originCityPos = copy.Position;
        if (copy.Owner.FindInChildren<SpriteDraw>(includeInactive: true) is { } sprite)
        {
            sprite.SortOrder = 910;
        }

        if (Common.getWorldSettingData(worldSettingDSID) is not { } row)
        {
            return;
        }

        CityTargetID = row.ID;
        moveCity_X = row.X;
        moveCity_Y = row.Y;
        if (moveCityObj is not null)
        {
            moveCityObj.Position = MapGrid.CellToWorld(row.X, row.Y);
        }

        UpdateFootprint(row.X, row.Y);
    }

    /// <summary>
    /// Off from a press on the copy until release; does nothing when there is no copy, child or
    /// shape.
    /// </summary>
    private void SetCopyCollider(bool enabled)
    {
        if (Copy is { Children.Count: > 0 } copy && copy.Child(0).Owner.Get<CollisionShape>() is { } shape)
        {
            shape.Enabled = enabled;
        }
    }

    private void CityDragStep(Vector3 pointer)
    {
        if (Copy is not { } copy || cam is null)
        {
            return;
        }

        // Uses the position left by the previous step, so the floor follows one step behind the
        // copy.
        var (x, y) = MapGrid.WorldToCell(copy.Position + SnapShift);
        if (x != moveCity_X || y != moveCity_Y)
        {
            if (FloorRoot is { } root)
            {
                root.Position = MapGrid.CellToWorld(x, y);
            }

            moveCity_X = x;
            moveCity_Y = y;
            UpdateFootprint(x, y);
            if (Common.getWorldSettingData_XY(x, y) is { } row)
            {
                CityTargetID = row.ID;
            }
        }

        // Near a screen edge the camera scrolls and the step ends before the copy follows the
        // pointer. At the bottom edge alone, the vector is (0.127635, -0.127635, 0).
        if (Common.CheckMapRange(x) && Common.CheckMapRange(y))
        {
            var viewport = cam.WorldToViewport(copy.Position);
            float m = viewport.X <= EdgeBand ? -EdgeBand : viewport.X >= 1f - EdgeBand ? EdgeBand : 0f;
            bool bottom = viewport.Y <= EdgeBand, top = viewport.Y >= 1f - EdgeBand;
            float o = bottom ? EdgeScroll : top ? -EdgeScroll : 0f;
            if (m != 0f || bottom || top)
            {
                bigMapCam?.CityDraggingCamera(new Vector3((m * sin45) + o, (m * sin45) - o, 0f));
                return;
            }
        }

        if (!MapGrid.PickWorldPoint(cam, new Vector2(pointer.X, pointer.Y), out var p))
        {
            return;
        }

        // Zero means no anchor yet; anchoring here makes the first difference zero, so the copy
        // does not jump.
        if (mouseDragOrigin == Vector3.Zero)
        {
            mouseDragOrigin = p;
        }

        // Old point minus new: from x 5 to 7, d.X is -2 and the copy moves +2. Jumps of
        // FollowJumpLimit or more only move the anchor.
        var d = mouseDragOrigin - p;
        if (d.Length() < FollowJumpLimit)
        {
            copy.Position = new Vector3(originCityPos.X - d.X, originCityPos.Y - d.Y, 0f);
            originCityPos = copy.Position;
        }

        mouseDragOrigin = p;
    }

    private void UpdateFootprint(int x, int y)
    {
        var free = mapLua?.CheckCanMoveCity(x, y);
        if (free is null)
        {
            return;
        }

        // Tiles pair up as i and i + 4: if free[2] is false, tile 2 hides and tile 6 shows.
        for (int i = 0; i < free.Count && i + 4 < cityFloors.Length; i++)
        {
            cityFloors[i].SetSelfActive(free[i]);
            cityFloors[i + 4].SetSelfActive(!free[i]);
        }
    }
}
