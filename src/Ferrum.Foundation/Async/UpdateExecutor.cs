using System.Collections;
using System.Globalization;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Async;

/// <summary>
/// A per-frame executor: each routine is a component on its own child object of a container named
/// "UpdateExecutor" + the executor's name, called once a frame. Idle routines other than routine 0
/// go to sleep (their objects are deactivated) until a busy routine or a new job wakes them.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="wakeup"/> may be called from another thread only when no routine can
/// sleep (one routine), since waking touches scene objects. The container is kept across scene loads.
/// </remarks>
public sealed class UpdateExecutor : IMultiExecutor
{
    internal const string MonoName = "UpdateExecutorMono";

    /// <summary>The routines' components, in index order.</summary>
    public readonly List<UpdateExecutorMono> subRunner = [];

    /// <summary>The container of the routine objects; made by <see cref="SetRoutieNumber"/>.</summary>
    public SceneObject? mainObj;

    /// <summary>The executor's name.</summary>
    public readonly string gid;

    /// <summary>Makes an executor named <paramref name="id"/>, with no routines yet.</summary>
    public UpdateExecutor(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        gid = id;
    }

    /// <inheritdoc/>
    /// <remarks>Makes the container and one routine object per index; routine 0 never sleeps.</remarks>
    public void SetRoutieNumber(int routieCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(routieCount);
        var container = new SceneObject("UpdateExecutor" + gid);
        SceneObject.KeepAcrossLoads(container);
        mainObj = container;
        for (int i = 0; i < routieCount; i++)
        {
            var child = new SceneObject(IdleName(i));
            child.Placement.Reparent(container.Placement, keepWorld: false);
            var mono = child.Add<UpdateExecutorMono>();
            mono.parent = this;
            mono.id = i;
            mono.sleepable = i != 0;
            subRunner.Add(mono);
        }
    }

    /// <inheritdoc/>
    /// <remarks>Only routines made before the call receive it.</remarks>
    public IMultiExecutor setCB(Func<int, bool> act)
    {
        foreach (var mono in subRunner)
        {
            mono.routieCB = act;
        }

        return this;
    }

    /// <summary>Not supported by a per-frame executor.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public IMultiExecutor setCB(Func<int, IEnumerator?> act) =>
        throw new NotImplementedException("a per-frame executor runs steps that answer whether the routine is busy, not routines");

    /// <inheritdoc/>
    /// <remarks>Destroys the container, and with it every routine object, at the frame's destruction pass.</remarks>
    public void Stop()
    {
        foreach (var mono in subRunner)
        {
            mono.stop = true;
        }

        if (mainObj is not null)
        {
            SceneObject.Discard(mainObj);
        }
    }

    /// <inheritdoc/>
    public void wakeup()
    {
        foreach (var mono in subRunner)
        {
            mono.wakeUp();
        }
    }

    internal static string IdleName(int id) => MonoName + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>One routine of a per-frame executor: its per-frame call runs the executor's step for its index.</summary>
    /// <remarks>Main thread only, except <see cref="wakeUp"/> of a routine that is awake, which touches nothing.</remarks>
    public sealed class UpdateExecutorMono : Component
    {
        /// <summary>The executor this routine belongs to.</summary>
        public UpdateExecutor? parent;

        /// <summary>The step; its answer tells whether the routine holds an unfinished job.</summary>
        public Func<int, bool>? routieCB;

        /// <summary>Set by the executor's stop: the routine's object goes at its next call.</summary>
        public volatile bool stop;

        /// <summary>The routine index.</summary>
        public int id;

        /// <summary>The routine is asleep: its object is inactive.</summary>
        public volatile bool sleep;

        /// <summary>Whether the routine may sleep; false for routine 0.</summary>
        public bool sleepable = true;

        /// <summary>Wakes a sleeping routine: its name goes back to idle and its object is activated.</summary>
        public void wakeUp()
        {
            if (!sleep)
            {
                return;
            }

            Owner.Name = IdleName(id);
            sleep = false;
            Owner.SetSelfActive(true);
        }

        /// <inheritdoc/>
        /// <remarks>A step that throws is left to the runtime, which logs it; the routine asks again next frame.</remarks>
        protected override void OnFrame()
        {
            if (sleep && sleepable)
            {
                return;
            }

            var step = routieCB;
            if (!stop && step is not null)
            {
                if (step(id))
                {
                    parent?.wakeup();
                    Owner.Name = IdleName(id) + "(runing)";
                }
                else if (sleepable)
                {
                    sleep = true;
                    Owner.Name = IdleName(id) + "(sleep)";
                    Owner.SetSelfActive(false);
                }
                else
                {
                    Owner.Name = IdleName(id);
                }
            }

            if (stop)
            {
                SceneObject.Discard(Owner);
            }
        }
    }
}
