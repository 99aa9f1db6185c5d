using System.Numerics;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;
using NUI_NewbieControl = LuaInterface.NUI_NewbieControl;

/// <summary>
/// Drag, pinch-zoom and focus moves of a 2D map drawn on the UI canvas. The zoom may overshoot its range and then
/// springs back over <see cref="bounceTime"/>; the map's position always stays within the bounds of its scale.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Map2DControl : Component
{
    private const float PinchGain = 0.005f;
    private const float ZoomFloor = 0.5f, ZoomCeiling = 2f;
    private const float Near = 0.01f;

    /// <summary>The visible area's rectangle.</summary>
    public UiRect? screenRect;

    /// <summary>The map image's rectangle.</summary>
    public UiRect? mapRect;

    /// <summary>The map image's size at scale 1.</summary>
    public float mapWidthLimit = 4739f, mapHeightLimit = 2884f;

    /// <summary>The map's current scale.</summary>
    public float curMapScale = 0.8f;

    /// <summary>The range the zoom springs back into.</summary>
    public float scaleMaxLimit = 1.7f, scaleMinLimit = 0.6f;

    /// <summary>Seconds of the spring-back.</summary>
    public float bounceTime = 1f;

    /// <summary>Progress of the spring-back, 0 to 1.</summary>
    public float bouncingTime = 1f;

    /// <summary>The scale the spring-back starts from.</summary>
    public float bounceFrom;

    /// <summary>Pixels of travel after which a press counts as a drag.</summary>
    public float dragCheckDistance = 100f;

    /// <summary>Drags and zooms are allowed only while set.</summary>
    public bool isOnCityMap;

    /// <summary>Objects on the map that keep their on-screen size.</summary>
    public List<Placement> zoomIgnoreObj = [];

    /// <summary>The press position and the map's position at the press.</summary>
    public Vector3 originPointPos, originMapPos;

    /// <summary>Every finger has been lifted since the last pinch.</summary>
    public bool isMultiTouchEnded = true;

    /// <summary>The pinch's start distance must be measured again.</summary>
    public bool refreshZoomTouch = true;

    /// <summary>The pinch distance at the last step, in pixels.</summary>
    public float orginTouchDistance;

    /// <summary>A focus move runs.</summary>
    public bool isFocusing;

    /// <summary>Progress of the focus move, 0 to 1.</summary>
    public float focusTime;

    /// <summary>Seconds of a focus move.</summary>
    public float timeToReachTarget = 0.2f;

    /// <summary>The map's position when the focus move started, and its target.</summary>
    public Vector3 focusStartPos, focusingPos;

    /// <summary>Called once when the focus move ends.</summary>
    public Action? endFocusingAction;

    /// <summary>The focus move's target scale, if any.</summary>
    public float? targetZoomScale;

    /// <summary>The scale when the focus move started.</summary>
    public float originZoomScale;

    /// <summary>The last measured size of <see cref="screenRect"/>.</summary>
    public int screenWidth = 1920, screenHeight = 1080;

    /// <summary>Kept for scene files; unused.</summary>
    public bool isBouncing = true;

    /// <summary>Kept for scene files; unused.</summary>
    public Vector2 screenSize;

    private bool isDragging;

    /// <summary>Whether the press has travelled far enough to count as a drag (so it is not also a tap).</summary>
    public bool IsDragging() => isDragging;

    /// <summary>The visible area's size in whole pixels, stored in <see cref="screenWidth"/> and <see cref="screenHeight"/>.</summary>
    public Vector2 GetScreenSize()
    {
        if (screenRect is not null)
        {
            var rect = screenRect.Rect;
            screenWidth = (int)rect.Width;
            screenHeight = (int)rect.Height;
        }

        return new Vector2(screenWidth, screenHeight);
    }

    /// <summary>Starts a focus move to <paramref name="focusingPos"/>; with <paramref name="limitPos"/> the point is a map point scaled and held within the bounds.</summary>
    public void AddFocusing(Vector3 focusingPos, float? zooming = null, Action? endAction = null, bool limitPos = false)
    {
        focusStartPos = MapPosition;
        this.focusingPos = limitPos
            ? Limit(new Vector3(focusingPos.X * curMapScale, focusingPos.Y * curMapScale, 0f), curMapScale)
            : focusingPos with { Z = 0f };
        endFocusingAction = endAction;
        targetZoomScale = zooming;
        originZoomScale = curMapScale;
        focusTime = 0f;
        isFocusing = true;
    }

    /// <summary>Moves back to where the last focus move started, the scale returning to what it was before it.</summary>
    public void ReverseZooming()
    {
        targetZoomScale = originZoomScale;
        originZoomScale = curMapScale;
        focusingPos = focusStartPos;
        focusStartPos = MapPosition;
        focusTime = 0f;
        isFocusing = true;
    }

    /// <summary>Restarts the spring-back from the current scale.</summary>
    public void StartBounce()
    {
        bouncingTime = 0f;
        bounceFrom = curMapScale;
    }

    /// <summary>Sets the map's position and scale at once.</summary>
    public void ResetPosAndScale(Vector3 pos, float scale)
    {
        if (mapRect is not null)
        {
            mapRect.LocalPosition = pos;
        }

        SetScale(scale);
    }

    /// <summary>One zoom step by <paramref name="displacement"/>, beyond the spring range up to 0.5 to 2; restarts the spring-back.</summary>
    public void MapZoomInOut(float displacement)
    {
        if (!isOnCityMap || displacement == 0f || mapRect is null || InTutorial())
        {
            return;
        }

        float old = mapRect.LocalScale.X;
        float scale = Math.Clamp(old + displacement, ZoomFloor, ZoomCeiling);
        SetScale(scale);
        Rescale(old, scale);
        bouncingTime = 0f;
        bounceFrom = scale;
    }

    /// <summary>Gives each ignore-zoom object the inverse of <paramref name="curScale"/>.</summary>
    public void UpdateIgnoreZoomObj(float curScale)
    {
        var inverse = new Vector3(1f / curScale, 1f / curScale, 1f);
        foreach (var obj in zoomIgnoreObj)
        {
            obj.LocalScale = inverse;
        }
    }

    /// <summary>The map position <paramref name="at"/> held within the bounds at <paramref name="scale"/>; an axis narrower than the screen stays centred.</summary>
    public Vector3 Limit(Vector3 at, float scale)
    {
        var screen = GetScreenSize();
        float bx = ((mapWidthLimit * scale) - screen.X) * 0.5f;
        float by = ((mapHeightLimit * scale) - screen.Y) * 0.5f;
        return new Vector3(Clamp(at.X, bx), Clamp(at.Y, by), 0f);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => UpdateIgnoreZoomObj(curMapScale);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isFocusing)
        {
            FocusStep();
            return;
        }

        int count = Touches.Count;
        if (count == 0)
        {
            isMultiTouchEnded = true;
            isDragging = false;
        }
        else if (count == 1 && isMultiTouchEnded)
        {
            var touch = Touches.At(0);
            var at = new Vector3(touch.Position, 0f);
            if (touch.Stage == TouchStage.Start)
            {
                originPointPos = at;
                originMapPos = MapPosition;
            }

            if (!isDragging && Vector3.Distance(at, originPointPos) > dragCheckDistance)
            {
                isDragging = true;
            }

            if (touch.Stage == TouchStage.Move && isOnCityMap)
            {
                DragStep(at);
            }
        }
        else if (count == 2 && isOnCityMap)
        {
            Pinch(Touches.At(0), Touches.At(1));
        }
        else if (count > 2 && isOnCityMap)
        {
            refreshZoomTouch = true;
        }

        BounceStep();
    }

    // A negative bound means the map is narrower than the screen on that axis: hold it centred.
    private static float Clamp(float value, float bound) => bound < 0f ? 0f : MathF.Max(MathF.Min(value, bound), -bound);

    private static bool InTutorial()
    {
        try
        {
            return NUI_NewbieControl.NewLuaStatic(null).IsNewbieStage();
        }
        catch (Exception e) when (e is ScriptError or InvalidOperationException)
        {
            // Without the tutorial script there is no tutorial stage.
            return false;
        }
    }

    private Vector3 MapPosition => mapRect?.LocalPosition ?? Vector3.Zero;

    private void SetScale(float scale)
    {
        curMapScale = scale;
        if (mapRect is not null)
        {
            mapRect.LocalScale = new Vector3(scale, scale, 1f);
        }

        UpdateIgnoreZoomObj(scale);
    }

    private void Rescale(float from, float to)
    {
        if (mapRect is not null && from != 0f)
        {
            mapRect.LocalPosition = Limit(mapRect.LocalPosition * (to / from), to);
        }
    }

    private void DragStep(Vector3 pointer)
    {
        if (mapRect is null || InTutorial())
        {
            return;
        }

        mapRect.LocalPosition = Limit(originMapPos - (originPointPos - pointer), curMapScale);
    }

    private void Pinch(TouchPoint a, TouchPoint b)
    {
        isMultiTouchEnded = false;
        if (MapTouch.PinchChange(a, b, ref orginTouchDistance, ref refreshZoomTouch) is { } change)
        {
            MapZoomInOut(change * PinchGain);
        }
    }

    private void BounceStep()
    {
        if (!isOnCityMap || isFocusing || bouncingTime >= 1f)
        {
            return;
        }

        bouncingTime = MathF.Min(1f, bouncingTime + (Clock.GameStep / bounceTime));
        float previous = curMapScale;
        float scale = previous;
        if (previous > scaleMaxLimit)
        {
            scale = bounceFrom + ((scaleMaxLimit - bounceFrom) * bouncingTime);
        }
        else if (previous < scaleMinLimit)
        {
            scale = bounceFrom + ((scaleMinLimit - bounceFrom) * bouncingTime);
        }

        SetScale(scale);
        Rescale(previous, scale);
    }

    private void FocusStep()
    {
        focusTime = MathF.Min(1f, focusTime + (Clock.GameStep / timeToReachTarget));
        var at = Vector3.Lerp(focusStartPos, focusingPos, focusTime);
        if (mapRect is not null)
        {
            mapRect.LocalPosition = at;
        }

        if (targetZoomScale is { } target)
        {
            curMapScale = originZoomScale + ((target - originZoomScale) * focusTime);
            if (mapRect is not null)
            {
                mapRect.LocalScale = new Vector3(curMapScale, curMapScale, 1f);
            }
        }

        bool there = Vector3.Distance(at, focusingPos) < Near;
        if (there && (targetZoomScale is not { } zoom || MathF.Abs(curMapScale - zoom) < Near))
        {
            isFocusing = false;
            var done = endFocusingAction;
            endFocusingAction = null;
            done?.Invoke();
        }
    }
}
