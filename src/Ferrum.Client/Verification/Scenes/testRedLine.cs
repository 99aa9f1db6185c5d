using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A map debug component: on a Space press it marks every cell on the four edges of the world map.</summary>
/// <remarks>The corner cells are marked more than once, as the loop below reaches them from two edges.</remarks>
public sealed class testRedLine : Component
{
    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!Keys.WentDown(Key.Space))
        {
            return;
        }

        for (int i = 0; i < 700; i++)
        {
            BigMapMain.GenFloor(0, i);
            BigMapMain.GenFloor(i, 0);
            BigMapMain.GenFloor(699, i);
            BigMapMain.GenFloor(i, 699);
        }
    }
}
