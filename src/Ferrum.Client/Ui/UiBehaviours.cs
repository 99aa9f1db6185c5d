using System.Numerics;
using Ferrum.Client.Media;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

/// <summary>Scales its object with a rectangle's width or height, at start and whenever its own rectangle changes size.</summary>
/// <remarks>Main thread only. <see cref="followW"/> wins when both flags are set.</remarks>
public sealed class ScaleFollowWH : Component, IRectSizeHandler
{
    /// <summary>Follow the width.</summary>
    public bool followW;

    /// <summary>Follow the height.</summary>
    public bool followH;

    /// <summary>The width at scale 1.</summary>
    public float refW;

    /// <summary>The height at scale 1.</summary>
    public float refH;

    /// <summary>Multiplies the scale.</summary>
    public float factor = 1f;

    /// <summary>The rectangle followed; its own when empty at start.</summary>
    public UiRect? target;

    /// <summary>Sets the scale from the followed rectangle's size.</summary>
    public void UpdateLayout()
    {
        if (target is null)
        {
            return;
        }

        var size = target.Size;
        if (followW)
        {
            Placement.LocalScale = Vector3.One * (size.X / refW * factor);
        }
        else if (followH)
        {
            Placement.LocalScale = Vector3.One * (size.Y / refH * factor);
        }
    }

    /// <inheritdoc/>
    public void OnRectSizeChanged() => UpdateLayout();

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        target ??= Placement as UiRect;
        UpdateLayout();
    }
}

/// <summary>Lets taps through the parts of its image whose alpha is below <see cref="AlphaThreshold"/>.</summary>
public sealed class AlphaButton : Component
{
    /// <summary>The lowest alpha that catches a tap.</summary>
    public float AlphaThreshold = 0.1f;

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (Owner.Get<UiImage>() is { } image)
        {
            image.HitAlphaMin = AlphaThreshold;
        }
    }
}

/// <summary>Start and destroy hooks that scripts set.</summary>
public sealed class BaseUI_Dorva_Event_Trigger : Component
{
    /// <summary>Run when the component starts.</summary>
    public Action? startDo;

    /// <summary>Run when it is destroyed.</summary>
    public Action? destoryDo;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => startDo?.Invoke();

    /// <inheritdoc/>
    protected override void OnDestroyed() => destoryDo?.Invoke();
}

/// <summary>Plays a UI sound on each click of its button: the scripts' sound of <see cref="soundKey"/>, else <see cref="soundName"/>.</summary>
/// <remarks>Main thread only. A blank name or "0" plays nothing.</remarks>
public sealed class ButtonOnClickSE : Component
{
    /// <summary>The bundle category of UI sounds.</summary>
    public const string UiSoundCategory = "soundbundle/uise";

    /// <summary>The key in the scripts' table of UI sounds; blank uses <see cref="soundName"/>.</summary>
    public string? soundKey;

    /// <summary>The sound played when the key gives none.</summary>
    public string? soundName;

    /// <summary>The button listened to; its own when empty.</summary>
    public UiButton? targetButton;

    /// <summary>Where the sound goes; the sound port when one is set, else the sound manager.</summary>
    public ISoundPort? Sound { get; set; }

    /// <summary>Where the key is looked up; the client's main scripts by default.</summary>
    public IUiScripts? Scripts { get; set; }

    /// <summary>The sound the next click plays, or null for none.</summary>
    public string? ChosenSound()
    {
        string? name = soundName;
        if (!string.IsNullOrWhiteSpace(soundKey))
        {
            string? entry = (Scripts ?? LuaUiScripts.Current).UISoundDef(soundKey);
            if (!string.IsNullOrWhiteSpace(entry) && entry != "0")
            {
                name = entry;
            }
        }

        return string.IsNullOrWhiteSpace(name) || name == "0" ? null : name;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        targetButton ??= Owner.Get<UiButton>();
        targetButton?.Clicked.Add(OnClick);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => targetButton?.Clicked.Remove(OnClick);

    private void OnClick()
    {
        if (ChosenSound() is { } name)
        {
            (Sound ?? SoundPort.Current ?? SoundManager.Instance)?.PlaySE(UiSoundCategory, name, Ferrum.Client.Assets.CommonReleaser.getReleaser(Owner), string.Empty);
        }
    }
}

/// <summary>Raises events when a pointer enters or leaves its object.</summary>
[LuaUIPara]
public sealed class ButtonPointerEvent : Component, IUiPointerEnter, IUiPointerExit
{
    /// <summary>Raised when a pointer enters.</summary>
    public UiEvent onPointerEnter = new();

    /// <summary>Raised when a pointer leaves.</summary>
    public UiEvent onPointerExit = new();

    /// <inheritdoc/>
    public void OnPointerEnter(UiPointerData data) => onPointerEnter.Invoke();

    /// <inheritdoc/>
    public void OnPointerExit(UiPointerData data) => onPointerExit.Invoke();
}

/// <summary>
/// A long press: holding the pointer down on the object for <see cref="pressSeconds"/> of real time raises
/// <see cref="onLongPress"/> once; a release or a leave before then raises nothing.
/// </summary>
/// <remarks>Main thread only.</remarks>
[LuaUIPara]
public sealed class ButtonLongPress : Component, IUiPointerDown, IUiPointerUp, IUiPointerExit
{
    /// <summary>Seconds the pointer must stay down.</summary>
    public float pressSeconds = 0.5f;

    /// <summary>Raised once per press held long enough.</summary>
    public UiEvent onLongPress = new();

    private float? pressedAt;

    /// <inheritdoc/>
    public void OnPointerDown(UiPointerData data) => pressedAt = Ferrum.Runtime.Timing.Clock.RealTime;

    /// <inheritdoc/>
    public void OnPointerUp(UiPointerData data) => pressedAt = null;

    /// <inheritdoc/>
    public void OnPointerExit(UiPointerData data) => pressedAt = null;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (pressedAt is { } at && Ferrum.Runtime.Timing.Clock.RealTime - at >= pressSeconds)
        {
            pressedAt = null;
            onLongPress.Invoke();
        }
    }
}

/// <summary>
/// A swipe surface: a press starts a gesture whose drags and release are reported until <see cref="timeOutTime"/>
/// seconds after the press.
/// </summary>
/// <remarks>Main thread only. A press cancels the time-out of the gesture before it, so each gesture runs its own full time.</remarks>
public sealed class SwipeUI : Component, IUiPointerDown, IUiDrag, IUiPointerUp
{
    /// <summary>Seconds a gesture lasts; 0 for no time-out.</summary>
    public float timeOutTime = 1.0f;

    /// <summary>Whether the current gesture has timed out.</summary>
    public bool isTimeOut;

    /// <summary>Raised on a press with its screen position.</summary>
    public dragEvent onPointerDown = new();

    /// <summary>Raised on a drag until the time-out.</summary>
    public dragEvent onDrag = new();

    /// <summary>Raised on a release until the time-out.</summary>
    public dragEvent onPointerUp = new();

    /// <summary>Sets <see cref="timeOutTime"/>.</summary>
    public void SetTimeOut(float time) => timeOutTime = time;

    /// <summary>Ends the gesture: later drags and the release are ignored.</summary>
    public void TimeOut()
    {
        isTimeOut = true;
        Messages.CancelCallLater(this, nameof(TimeOut));
    }

    /// <inheritdoc/>
    public void OnPointerDown(UiPointerData data)
    {
        isTimeOut = false;
        onPointerDown.Invoke(data.Position);
        if (timeOutTime != 0f)
        {
            // The earlier gesture's time-out would cut this one short.
            Messages.CancelCallLater(this, nameof(TimeOut));
            Messages.CallLater(this, nameof(TimeOut), timeOutTime);
        }
    }

    /// <inheritdoc/>
    public void OnDrag(UiPointerData data)
    {
        if (!isTimeOut)
        {
            onDrag.Invoke(data.Position);
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(UiPointerData data)
    {
        if (!isTimeOut)
        {
            onPointerUp.Invoke(data.Position);
        }
    }

    /// <summary>An event carrying a pointer's screen position.</summary>
    public sealed class dragEvent
    {
        private readonly UiEvent<Vector2> inner = new();

        /// <summary>Adds a listener.</summary>
        public void AddListener(Action<Vector2> listener) => inner.Add(listener);

        /// <summary>Removes a listener.</summary>
        public void RemoveListener(Action<Vector2> listener) => inner.Remove(listener);

        /// <summary>Removes every listener.</summary>
        public void RemoveAllListeners() => inner.RemoveAll();

        /// <summary>Calls the listeners with <paramref name="position"/>.</summary>
        public void Invoke(Vector2 position) => inner.Invoke(position);
    }
}

/// <summary>A row of tab buttons with highlight and blocking objects; one tab is selected at a time.</summary>
/// <remarks>Main thread only. Click handlers keep the index they were given; <see cref="Remove"/> does not renumber them.</remarks>
public sealed class TabButtonsGroup : Component
{
    /// <summary>Called with the index of the clicked tab.</summary>
    public Action<int>? eventAction;

    /// <summary>The tab buttons.</summary>
    public List<UiButton> tabBtns = [];

    /// <summary>The highlight objects, by tab.</summary>
    public List<SceneObject> HLObjs = [];

    /// <summary>The blocking objects, by tab.</summary>
    public List<SceneObject> blockings = [];

    /// <summary>Whether only the unselected tabs take input.</summary>
    public bool isSetInteractable;

    /// <summary>The selected tab.</summary>
    public int curIndex = 1;

    /// <summary>Sets <see cref="eventAction"/>.</summary>
    public void SetEventAction(Action<int>? action) => eventAction = action;

    /// <summary>Selects tab <paramref name="index"/> as a click would.</summary>
    public void SetIndex(int index) => OnTabClick(index);

    /// <summary>Un-highlights the current tab, highlights <paramref name="index"/> and tells <see cref="eventAction"/>.</summary>
    public void OnTabClick(int index)
    {
        SetTabHL(curIndex, false);
        SetTabHL(index, true);
        eventAction?.Invoke(index);
    }

    /// <summary>Appends a tab numbered by the current count of buttons; absent parts are not appended.</summary>
    public void Add(UiButton? button, SceneObject? highlight, SceneObject? blocking)
    {
        int index = tabBtns.Count;
        if (button is not null)
        {
            Listen(button, index);
            tabBtns.Add(button);
        }

        if (highlight is not null)
        {
            HLObjs.Add(highlight);
        }

        if (blocking is not null)
        {
            blockings.Add(blocking);
        }
    }

    /// <summary>Removes entry <paramref name="index"/> from the three lists, where it exists.</summary>
    public void Remove(int index)
    {
        RemoveAt(tabBtns, index);
        RemoveAt(HLObjs, index);
        RemoveAt(blockings, index);
    }

    /// <summary>Shows tab <paramref name="index"/> as selected or not.</summary>
    public void SetTabHL(int index, bool isSelected)
    {
        if (index >= 0 && index < HLObjs.Count)
        {
            HLObjs[index].SetSelfActive(isSelected);
        }

        if (index >= 0 && index < blockings.Count)
        {
            blockings[index].SetSelfActive(isSelected);
        }

        if (isSelected)
        {
            curIndex = index;
        }

        if (isSetInteractable && index >= 0 && index < tabBtns.Count)
        {
            tabBtns[index].AcceptsInput = !isSelected;
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        for (int i = 0; i < tabBtns.Count; i++)
        {
            Listen(tabBtns[i], i);
        }
    }

    private static void RemoveAt<T>(List<T> list, int index)
    {
        if (index >= 0 && index < list.Count)
        {
            list.RemoveAt(index);
        }
    }

    private void Listen(UiButton button, int index) => button.Clicked.Add(() => OnTabClick(index));
}
