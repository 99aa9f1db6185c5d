/// <summary>
/// Relays the stage objects' animation events to the reel. With <see cref="isIgnoreOther"/> set only the stage-2
/// start and the first character's stage-3 start pass; without it every event but the latter.
/// </summary>
public sealed class ReelAniControl : Ferrum.Runtime.Objects.Component
{
    /// <summary>The reel.</summary>
    public ReelAni? mainControl;

    /// <summary>Pass only the stage-2 start and the first stage-3 start.</summary>
    public bool isIgnoreOther;

    /// <summary>Stage 2 may start.</summary>
    public void Stage2Start() => mainControl?.checkStage2();

    /// <summary>Stage 2 ended.</summary>
    public void Stage2End() => Other(r => r.Stage2End());

    /// <summary>The first character's stage 3 may start.</summary>
    public void FirstStage3Start()
    {
        if (isIgnoreOther)
        {
            mainControl?.FirstStageToStage3();
        }
    }

    /// <summary>Stage 3 may start.</summary>
    public void Stage3Start() => Other(r => r.toStage3());

    /// <summary>Stage 3 ended.</summary>
    public void Stage3End() => Other(r => r.Stage3End());

    /// <summary>Stage 4 may start.</summary>
    public void Stage4Start() => Other(r => r.checkStage4());

    /// <summary>Stage 4 ended.</summary>
    public void Stage4End() => Other(r => r.Stage4End());

    private void Other(Action<ReelAni> act)
    {
        if (!isIgnoreOther && mainControl is not null)
        {
            act(mainControl);
        }
    }
}
