using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// The effect test scene's keyboard, in place of the scene editor's request flags: a key press sets one request of
/// <see cref="test"/> (Space a shot, F the follow effect, A and R add and remove the function-status icon).
/// </summary>
public sealed class BattleEffectTestKeys : Component
{
    /// <summary>The keys and the requests they set, in the order they are read.</summary>
    public static readonly IReadOnlyList<(Key Key, Action<BattleEffectTest> Request)> Requests =
    [
        (Key.Space, static t => t.shot = true),
        (Key.F, static t => t.showFollowEffect = true),
        (Key.A, static t => t.showFunctionEffect = true),
        (Key.R, static t => t.removeFunctionEffect = true),
    ];

    /// <summary>The requests' component; the one on this object when not set.</summary>
    public BattleEffectTest? test;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if ((test ??= Owner.Get<BattleEffectTest>()) is not { } target)
        {
            return;
        }

        foreach (var (key, request) in Requests)
        {
            if (Keys.WentDown(key))
            {
                request(target);
            }
        }
    }
}
