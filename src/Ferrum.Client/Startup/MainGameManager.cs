using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;

/// <summary>The main scene's manager: it opens the Lua main panel, and a newer one replaces it.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class MainGameManager : Component
{
    /// <summary>The script path of the main panel.</summary>
    public const string MainUIPath = "NUIV2/UI/MainUI/NUI_MainUIPanel";

    private static readonly Ferrum.Foundation.Util.HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The Lua main panel, once created.</summary>
    public GeneralLuaCreatable? mainUI;

    /// <summary>The live manager.</summary>
    public static MainGameManager? instance
    {
        get => slots.Current?.instance;
        private set
        {
            if (slots.Current is { } slot)
            {
                slot.instance = value;
            }
        }
    }

    /// <summary>Shows or hides the main panel.</summary>
    public void setMainUIActive(bool active) => mainUI?.Owner.SetSelfActive(active);

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (instance is { } earlier && earlier != this && SceneObject.IsAlive(earlier))
        {
            SceneObject.DiscardNow(earlier.Owner);
        }

        instance = this;
        SceneObject.KeepAcrossLoads(Owner);
        StartRoutine(Run());
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator Run()
    {
        bool started = false;
        GameMain.baseGameStartStep(false).SetCB_End(_ => started = true);
        while (!started)
        {
            yield return null;
        }

        bool created = false;
        GeneralLuaCreatable.AsyncCreate(UIManager.Instance?.normalLayer, MainUIPath, true).SetSafeGO(Owner).SetCB_End(panel =>
        {
            mainUI = panel;
            created = true;
        });
        while (!created)
        {
            yield return null;
        }
    }

    private sealed class Slot
    {
        public MainGameManager? instance;
    }
}
