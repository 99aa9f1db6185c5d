using System.Collections;
using Ferrum.Client.Battle.Flow;
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>
/// A battle camera controller: a start phase, then a follow loop of one step a frame until
/// <see cref="stopFollow"/> asks it to end. One controller serves one follow run.
/// </summary>
/// <remarks>Main thread only; every routine runs on the battle manager.</remarks>
public abstract class BattleCameraControllerBase : BattleControllerBase, IBattleCameraController
{
    /// <summary>No follow loop runs.</summary>
    public bool followStoped = true;

    /// <summary>A stop was asked for; read before every step.</summary>
    public bool needStop;

    /// <summary>Stores the battle manager.</summary>
    protected BattleCameraControllerBase(BattleManager? pBattleMain)
        : base(pBattleMain)
    {
    }

    /// <summary>Runs the start phase, then the follow loop; the chain fires when the start phase is over.</summary>
    public virtual LinkCallBack<object?> startFollow()
    {
        followStoped = false;
        var main = battleMain;
        return LinkCallBack<object?>.FromYield(startFollowing(), main).SafeSetCB<object?>(main, _ =>
        {
            main!.StartRoutine(followCo());
            return LinkCallBack<object?>.DirectExec(null);
        });
    }

    /// <summary>The start phase, across frames.</summary>
    public abstract IEnumerator startFollowing();

    /// <summary>One follow step, across frames.</summary>
    public abstract IEnumerator Following();

    /// <summary>Runs once the follow loop has stopped.</summary>
    public abstract IEnumerator endFollowing();

    /// <inheritdoc/>
    public abstract void JumpFollowing();

    /// <summary>Ends the follow loop, waits for it, then lets go of the battle manager.</summary>
    public virtual IEnumerator stopFollow()
    {
        needStop = true;
        while (!followStoped)
        {
            yield return null;
        }

        OnBattleFinalize();
    }

    private IEnumerator followCo()
    {
        while (!needStop)
        {
            yield return Following();
        }

        yield return endFollowing();
        followStoped = true;
    }
}
