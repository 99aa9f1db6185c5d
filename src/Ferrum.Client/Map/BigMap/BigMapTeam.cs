using System.Collections;
using System.Numerics;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Physics;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;

/// <summary>
/// A march on the world map: placed by the server clock, moved in real time to the end of its route, turned
/// towards its target, with its route line; the camera or the position indicator may ride on it.
/// </summary>
/// <remarks>Main thread only. Map positions are single precision throughout.</remarks>
public sealed class BigMapTeam : Component
{
    /// <summary>The stand-off from a cell's centre at an end of a route.</summary>
    public static readonly Vector3 StandOff = new(0.34475f, -0.34475f, 0f);

    /// <summary>The route line's width in world units.</summary>
    public const float LineWidth = 0.3f;

    /// <summary>The current record.</summary>
    public WorldMapTeamInstance? teamIns;

    /// <summary>The march is the player's own.</summary>
    public bool isSelfTeam;

    /// <summary>Seconds from departure to arrival.</summary>
    public float fullTime;

    /// <summary>Seconds to arrival when the record was applied.</summary>
    public float restTime;

    /// <summary>The rest time scaled by the speed-ups, for the scripts.</summary>
    public float restAccTime;

    /// <summary>The record's speed-up count.</summary>
    public int speedTIme;

    /// <summary>Arrival in Unix seconds of the server clock.</summary>
    public long endTime;

    /// <summary>The record's state.</summary>
    public int status;

    /// <summary>Seconds to arrival, refreshed every frame.</summary>
    public long Timeremain;

    /// <summary>The route line, given by the spawner.</summary>
    public Placement? moveLine;

    /// <summary>Not used; kept for the scripts.</summary>
    public SpriteDraw? lineRenderer;

    /// <summary>The eight facings of the formation, soldier n at index n − 1.</summary>
    public readonly List<SceneObject> soldier = new(8);

    private Vector3 initPos;
    private Vector3 StartPoint;
    private Vector3 endPoint;
    private SceneObject? camObj;
    private SceneObject? posObj;
    private Routine? moving;

    /// <summary>The position of the first placement; zero until then.</summary>
    public Vector3 InitPos => initPos;

    /// <summary>The route's start, offset applied.</summary>
    public Vector3 StartPos => StartPoint;

    /// <summary>The route's end, offset applied.</summary>
    public Vector3 EndPos => endPoint;

    /// <summary>Applies the first record.</summary>
    public void InitIns(WorldMapTeamInstance _teamIns, bool _isSelfTeam)
    {
        ArgumentNullException.ThrowIfNull(_teamIns);
        if (soldier.Count == 0)
        {
            for (int n = 1; n <= 8; n++)
            {
                soldier.Add(Placement.FindChild("Soldier/0" + n)?.Owner
                    ?? throw new InvalidOperationException("the march template has no Soldier/0" + n));
            }
        }

        teamIns = _teamIns;
        isSelfTeam = _isSelfTeam;
        fullTime = 0f;
        var self = Common.getWorldSettingData(_teamIns.WorldSettingSelfID);
        var target = Common.getWorldSettingData(_teamIns.WorldSettingTargetID);
        ShowMovingParts(_teamIns.Status);
        if (self is null || target is null)
        {
            return;
        }

        var start = MapGrid.CellToWorld(self.X, self.Y);
        if (self.ID == target.ID)
        {
            Placement.Position = start;
            return;
        }

        SetRoute(_teamIns, self, target, start);
        Placement.Position = PlaceByClock();
        if (initPos == Vector3.Zero)
        {
            initPos = Placement.Position;
        }

        Face(self, target);
        moving = StartRoutine(MoveOverSeconds(Owner, endPoint, restTime));
    }

    /// <summary>Applies a later record; a record equal in route, times, state and speed-ups changes nothing.</summary>
    public void updateIns(WorldMapTeamInstance _teamIns)
    {
        ArgumentNullException.ThrowIfNull(_teamIns);
        Log.Info("_teamIns.SallyOrder:" + _teamIns.SallyOrder);
        if (teamIns is { } old && SameRoute(old, _teamIns))
        {
            Log.Info("WorldMapTeamInstance instance same");
            return;
        }

        teamIns = _teamIns;
        ShowMovingParts(_teamIns.Status);
        var self = Common.getWorldSettingData(_teamIns.WorldSettingSelfID);
        var target = Common.getWorldSettingData(_teamIns.WorldSettingTargetID);
        Log.Info("_teamIns.WorldSettingSelfID:" + _teamIns.WorldSettingSelfID);
        Log.Info("_teamIns.WorldSettingTargetID:" + _teamIns.WorldSettingTargetID);
        if (self is null || target is null)
        {
            return;
        }

        SetRoute(_teamIns, self, target, MapGrid.CellToWorld(self.X, self.Y));
        Face(self, target);
        StopRoutine(moving);
        moving = StartRoutine(MoveOverSeconds(Owner, endPoint, restTime));
        UpdateMoveLine();
    }

    /// <summary>Moves <paramref name="objectToMove"/> in a straight line to <paramref name="end"/> over <paramref name="seconds"/>; the marches and the tutorial army share it.</summary>
    public static IEnumerator MoveOverSeconds(SceneObject objectToMove, Vector3 end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(objectToMove);
        var from = objectToMove.Placement.Position;
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            objectToMove.Placement.Position = Vector3.Lerp(from, end, elapsed / seconds);
            elapsed += Clock.GameStep;
            yield return HoldToFrameEnd.Instance;
        }

        objectToMove.Placement.Position = end;
    }

    /// <summary>Lays out the route line between the route's ends; hidden when they coincide.</summary>
    public void UpdateMoveLine()
    {
        if (moveLine is null)
        {
            return;
        }

        if (endPoint == StartPoint)
        {
            moveLine.Owner.SetSelfActive(false);
            return;
        }

        float dx = endPoint.X - StartPoint.X;
        float dy = endPoint.Y - StartPoint.Y;
        float angle = LineAngle(dx, dy);
        float length = Vector3.Distance(StartPoint, endPoint);
        moveLine.LocalEulerDegrees = new Vector3(0f, 0f, angle);
        moveLine.Position = (StartPoint + endPoint) / 2f;
        moveLine.Owner.SetSelfActive(true);
        if (moveLine.Owner.Get<SpriteDraw>() is { } sprite)
        {
            sprite.Size = new Vector2(LineWidth, length);
        }

        if (moveLine.Owner.Get<BoxShape>() is { } box)
        {
            box.Size = new Vector3(LineWidth, length, 0.1f);
        }
    }

    /// <summary>The route line's angle in degrees for a route step (dx, dy) in world units.</summary>
    public static float LineAngle(float dx, float dy)
    {
        float baseAngle = dx > 0f ? 270f : dx < 0f ? 90f : dy > 0f ? 270f : 90f;
        return baseAngle + (MathF.Atan(dy / dx) * 57.29578f);
    }

    /// <summary>Lets the camera rig ride on the march.</summary>
    public void setCamObj(SceneObject obj) => camObj = Attach(obj);

    /// <summary>Lets the position indicator ride on the march.</summary>
    public void setPosObj(SceneObject obj) => posObj = Attach(obj);

    /// <summary>The travel time in seconds between two cells.</summary>
    public static float CalTotalTime(WorldSettingDS startPoint, WorldSettingDS endPoint)
    {
        ArgumentNullException.ThrowIfNull(startPoint);
        ArgumentNullException.ThrowIfNull(endPoint);
        return LuaCallCsCommon.CalTotalTime(startPoint.X, endPoint.X, startPoint.Y, endPoint.Y);
    }

    /// <summary>The records as a list, for scripts, which cannot walk a dictionary's values.</summary>
    public static List<WorldMapTeamInstance> Snapshot(IEnumerable<WorldMapTeamInstance> teams)
    {
        ArgumentNullException.ThrowIfNull(teams);
        return [.. teams];
    }

    /// <summary>The soldier index (0 to 7) facing a cell step, or −1 when no row of the facing table applies.</summary>
    public static int FacingIndex(int dx, int dy)
    {
        if (dx == 0)
        {
            return dy >= 1 ? 2 : 6;
        }

        float r = MathF.Round(MathF.Abs((float)dy / dx), MidpointRounding.ToEven);
        return r switch
        {
            0f => dx < 0 ? 0 : 4,
            1f when dx > 0 && dy > 0 => 1,
            1f when dx > 0 && dy < 0 => 7,
            1f when dx < 0 && dy > 0 => 3,
            1f when dx < 0 && dy < 0 => 5,
            >= 2f when dy > 0 => 2,
            >= 2f when dy < 0 => 6,
            _ => -1,
        };
    }

    /// <summary>Whether the stand-off applies at the start and at the end for a state and an order.</summary>
    public static (bool Start, bool End) Offsets(int status, int sallyOrder)
    {
        bool atCity = sallyOrder is (int)Common.MapActionOrder.SUPPORT or (int)Common.MapActionOrder.ATTACK_CITY;
        return status switch
        {
            2 => (true, atCity),
            3 => (atCity, true),
            _ => (false, false),
        };
    }

    /// <inheritdoc />
    protected override void OnFrame() => Timeremain = endTime - DataManager.GetUTCNow();

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (moveLine is not null)
        {
            SceneObject.Discard(moveLine.Owner);
        }

        if (camObj is not null)
        {
            BigMapMain.SetCameraParent();
        }

        if (posObj is not null)
        {
            BigMapMain.SetPosIndParent();
        }
    }

    private static bool SameRoute(WorldMapTeamInstance a, WorldMapTeamInstance b) =>
        a.WorldSettingTargetID == b.WorldSettingTargetID && a.WorldSettingSelfID == b.WorldSettingSelfID
        && a.EndTime == b.EndTime && a.StartTime == b.StartTime && a.Status == b.Status && a.SpeedUpTime == b.SpeedUpTime;

    private void ShowMovingParts(int state)
    {
        bool show = state is 2 or 3;
        for (int i = 0; i < 2 && i < Placement.Children.Count; i++)
        {
            Placement.Child(i).Owner.SetSelfActive(show);
        }
    }

    private void SetRoute(WorldMapTeamInstance record, WorldSettingDS self, WorldSettingDS target, Vector3 start)
    {
        var end = MapGrid.CellToWorld(target.X, target.Y);
        var (offStart, offEnd) = Offsets(record.Status, record.SallyOrder);
        StartPoint = offStart ? start + StandOff : start;
        endPoint = offEnd ? end + StandOff : end;
        long now = DataManager.GetUTCNow();
        fullTime = record.EndTime - record.StartTime;
        restTime = record.EndTime - now;
        restAccTime = restTime * (record.SpeedUpTime + 1);
        speedTIme = record.SpeedUpTime;
        endTime = record.EndTime;
        status = record.Status;
        if (fullTime <= 0f)
        {
            // No time base: the fraction would be NaN and would carry into an attached camera.
            Log.Warning("BigMapTeam: march " + record.UID + " has no travel time (start " + record.StartTime + ", end " + record.EndTime + "); placed at its end");
            restTime = 0f;
        }
    }

    private Vector3 PlaceByClock() =>
        fullTime <= 0f ? endPoint : StartPoint + ((endPoint - StartPoint) / fullTime * (fullTime - restTime));

    private void Face(WorldSettingDS self, WorldSettingDS target)
    {
        int index = FacingIndex(target.X - self.X, target.Y - self.Y);
        if (index < 0)
        {
            return;
        }

        foreach (var s in soldier)
        {
            s.SetSelfActive(false);
        }

        if (index < soldier.Count)
        {
            soldier[index].SetSelfActive(true);
        }
    }

    private SceneObject Attach(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Placement.Reparent(Placement);
        obj.Placement.LocalPosition = new Vector3(0f, 0f, obj.Placement.LocalPosition.Z);
        return obj;
    }
}
