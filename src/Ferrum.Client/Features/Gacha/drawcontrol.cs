using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;
using LuaInterface;

/// <summary>
/// The simpler four-state draw presentation: the graph's states raise events that switch particle effects on and
/// off; the player presses once the second state has ended, and again to close once the fourth has.
/// </summary>
/// <remarks>Main thread only. States 1 → 2 → 3 (press) → 4 (end of 3, or a press after more than 1 s in 3) → closed.</remarks>
// The scripts and the templates name the component in lower case.
#pragma warning disable CS8981
public sealed class drawcontrol : Component
#pragma warning restore CS8981
{
    internal const string StateParam = "state";
    internal const string CanClickParam = "canClick";

    /// <summary>The presentation's graph player.</summary>
    public AnimGraphPlayer? animator;

    /// <summary>The current state, 1 to 4.</summary>
    public int state = 1;

    /// <summary>A press is taken.</summary>
    public bool canClick;

    /// <summary>The number of state entries run so far.</summary>
    public int initstate;

    /// <summary>A press now closes.</summary>
    public bool canDestroy;

    /// <summary>Seconds since the last state change.</summary>
    public float stepPassed;

    /// <summary>Called with the new state at each change.</summary>
    public Action<int>? onStepChange;

    /// <summary>The object whose Lua binding is the panel's Lua table.</summary>
    public SceneObject? luaObj;

    /// <summary>The panel's Lua object.</summary>
    public NUI_DrawAniPanel? LT;

    /// <summary>The component that started last (in this runtime host).</summary>
    public static drawcontrol? instance => LiveController<drawcontrol>.Get();

#pragma warning disable SA1310, CA1707 // The effect names are the asset's.
    /// <summary>Wind lines, off from state 2.</summary>
    public SceneObject? Wind_Line;

    /// <summary>Main dust, off from state 2.</summary>
    public SceneObject? LightDust_Main;

    /// <summary>The shock wave of state 3.</summary>
    public SceneObject? m_ShockWave1;

    /// <summary>The shock wave's light.</summary>
    public ParticleSource? m_ShockWave1_light;

    /// <summary>The shock wave's flash.</summary>
    public ParticleSource? m_ShockWave1_Flash;

    /// <summary>An arcane circle.</summary>
    public ParticleSource? Arcane05;

    /// <summary>An arcane shield.</summary>
    public ParticleSource? DAX_Arcane_shield_02;

    /// <summary>The lightning object.</summary>
    public SceneObject? FTME03_Lightning;

    /// <summary>The lightning around.</summary>
    public ParticleSource? LightningAround;

    /// <summary>The loader object.</summary>
    public SceneObject? Loader;

    /// <summary>The loader's particles.</summary>
    public ParticleSource? Loader_Particle;

    /// <summary>The magic object.</summary>
    public SceneObject? MagicGO;

    /// <summary>The magic particles.</summary>
    public ParticleSource? Magic_Particle;

    /// <summary>The haste object.</summary>
    public SceneObject? haste;

    /// <summary>The haste particles.</summary>
    public ParticleSource? haste_Particle;

    /// <summary>The result ring.</summary>
    public ParticleSource? resultRing;

    /// <summary>The wind charge loop of state 4.</summary>
    public SceneObject? FTM03_ChargeFX_Wind02_Loop;

    /// <summary>The wind flare of state 4.</summary>
    public ParticleSource? Wind_FlareMain;
#pragma warning restore SA1310, CA1707

    /// <summary>Moves to state <paramref name="stp"/>.</summary>
    public void changeStep(int stp)
    {
        stepPassed = 0f;
        state = stp;
        onStepChange?.Invoke(stp);
    }

    /// <summary>Entry of state 1.</summary>
    public void state_1()
    {
        if (Enter(0))
        {
            Log.Info("state_1");
        }
    }

    /// <summary>Entry of state 2.</summary>
    public void state_2()
    {
        if (Enter(1))
        {
            Log.Info("state_2");
            Wind_Line?.SetSelfActive(false);
            LightDust_Main?.SetSelfActive(false);
        }
    }

    /// <summary>Entry of state 3: the burst.</summary>
    public void state_3()
    {
        if (!Enter(2))
        {
            return;
        }

        Log.Info("state_3");
        m_ShockWave1?.SetSelfActive(true);
        m_ShockWave1_light?.Play();
        m_ShockWave1_Flash?.Play();
        ActivateAndPlay(Arcane05);
        ActivateAndPlay(DAX_Arcane_shield_02);
        OnAndPlay(FTME03_Lightning, LightningAround);
        OnAndPlay(Loader, Loader_Particle);
        OnAndPlay(MagicGO, Magic_Particle);
        OnAndPlay(haste, haste_Particle);
        ActivateAndPlay(resultRing);
    }

    /// <summary>Entry of state 4: the result.</summary>
    public void state_4()
    {
        if (!Enter(3))
        {
            return;
        }

        Log.Info("state_4");
        m_ShockWave1?.SetSelfActive(false);
        Arcane05?.Owner.SetSelfActive(false);
        DAX_Arcane_shield_02?.Owner.SetSelfActive(false);
        FTME03_Lightning?.SetSelfActive(false);
        Loader?.SetSelfActive(false);
        haste?.SetSelfActive(false);
        ActivateAndPlay(resultRing);
        OnAndPlay(FTM03_ChargeFX_Wind02_Loop, Wind_FlareMain);
    }

    /// <summary>End of state 1.</summary>
    public void end_state_1()
    {
        if (state == 1)
        {
            changeStep(2);
            animator?.SetInt(StateParam, 2);
        }
    }

    /// <summary>End of state 2: a press is now taken.</summary>
    public void end_state_2()
    {
        if (state == 2)
        {
            canClick = true;
        }
    }

    /// <summary>End of state 3.</summary>
    public void end_state_3()
    {
        if (state == 3)
        {
            Log.Info("end_state_3");
            changeStep(4);
            animator?.SetInt(StateParam, 4);
        }
    }

    /// <summary>End of state 4: a press now closes.</summary>
    public void end_state_4()
    {
        if (state == 4)
        {
            canDestroy = true;
        }
    }

    /// <summary>A press, taken once clickable: state 2 moves to 3; state 3 after more than a second moves to 4.</summary>
    public void clickIfCanClick()
    {
        if (!canClick)
        {
            return;
        }

        if (state == 2)
        {
            animator?.SetBool(CanClickParam, true);
            changeStep(3);
        }
        else if (state == 3 && stepPassed > 1f)
        {
            changeStep(4);
            animator?.SetInt(StateParam, 4);
        }
    }

    /// <summary>Acts as one press without a touch.</summary>
    public void fakeStart() => Press();

    /// <summary>Destroys the panel through its Lua object.</summary>
    public void HideDraw()
    {
        if (LT is null && SelectViewControllerBase.PanelTable(luaObj ?? Owner) is { } table)
        {
            LT = NUI_DrawAniPanel.FromLuaInstance(table);
        }

        LT?.DestoryObj();
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        LiveController<drawcontrol>.Set(this, live: true);
        if (SelectViewControllerBase.PanelTable(luaObj ?? Owner) is { } table)
        {
            LT = NUI_DrawAniPanel.FromLuaInstance(table);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        stepPassed += Clock.GameStep;
        if (Pointer.Held)
        {
            Press();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        LiveController<drawcontrol>.Set(this, live: false);

        // The script VM keeps this component while its scripts hold it: the binding goes, so the VM can close.
        LT?.releaseAllBinding();
        LT = null;
    }

    private static void ActivateAndPlay(ParticleSource? effect)
    {
        if (effect is not null)
        {
            effect.Owner.SetSelfActive(true);
            effect.Play();
        }
    }

    private static void OnAndPlay(SceneObject? obj, ParticleSource? effect)
    {
        obj?.SetSelfActive(true);
        effect?.Play();
    }

    private bool Enter(int expected)
    {
        if (initstate != expected)
        {
            return false;
        }

        initstate = expected + 1;
        return true;
    }

    private void Press()
    {
        clickIfCanClick();
        if (state == 4 && canDestroy)
        {
            HideDraw();
        }
    }
}
