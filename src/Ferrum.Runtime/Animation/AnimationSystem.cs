/*
 * Holds a host's graph players in a list and advances those that are on from a single hook in the
 * animation phase. Add appends and Remove only blanks an entry, so either may be called while Step
 * is walking the list; Step closes the gaps after its loop.
 */
using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Animation;

/// <summary>One host's graph players, stepped once a frame in creation order in the animation phase.</summary>
internal sealed class AnimationSystem
{
    private readonly RuntimeHost host;
    private readonly List<AnimGraphPlayer?> players = [];
    private int holes;

    private AnimationSystem(RuntimeHost host)
    {
        this.host = host;
        host.Hook(FramePhase.Animation, Step);
    }

    public static AnimationSystem For(RuntimeHost host) => host.Service(static h => new AnimationSystem(h));

    public void Add(AnimGraphPlayer player) => players.Add(player);

    public void Remove(AnimGraphPlayer player)
    {
        int at = players.IndexOf(player);
        if (at >= 0)
        {
            // Blanking keeps the other indexes still, so a removal during Step neither skips nor
            // repeats a player.
            players[at] = null;
            holes++;
        }
    }

    private void Step()
    {
        var clock = host.Time;
        // Players made during the step wait for the next frame.
        int count = players.Count;
        for (int i = 0; i < count; i++)
        {
            if (players[i] is { isOn: true } p)
            {
                float dt = p.UpdateMode == AnimUpdateMode.RealTime ? clock.RealStep : clock.GameStep;
                // Caught per player, so one that throws doesn't stop those after it.
                try
                {
                    p.Step(dt * p.Speed);
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e);
                }
            }
        }

        // Compacts once a quarter of the entries are holes: with 12 entries, 2 holes wait and 3
        // trigger it. RemoveAll keeps creation order.
        if (holes > 0 && holes * 4 >= players.Count)
        {
            players.RemoveAll(static p => p is null);
            holes = 0;
        }
    }
}
