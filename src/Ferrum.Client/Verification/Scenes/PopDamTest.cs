using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using NUI_HurtNumber = LuaInterface.NUI_HurtNumber;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>
/// A floating-number stress scene: after the base start-up, every second it asks for <see cref="countPerSecond"/>
/// new hurt numbers on <see cref="canvas"/> and shows 0, 1, 2, … in the order their creations complete.
/// </summary>
/// <remarks>A number whose creation completes after this component's object is gone is not shown.</remarks>
public sealed class PopDamTest : Component
{
    /// <summary>The Lua UI class of one number.</summary>
    public const string NumberClass = "NUIV2/UI/Battle/3DUI/NUI_HurtNumber";

    /// <summary>Numbers asked for at each tick.</summary>
    public int countPerSecond = 1;

    /// <summary>The canvas the numbers are made on.</summary>
    public UiCanvas? canvas;

    /// <summary>The next number to show.</summary>
    public int cnt;

    /// <inheritdoc/>
    protected override void OnFirstFrame() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return GameMain.baseGameStartStep(false).ToYield();
        HelpDelayer.Instance?.SetTimeInterval_Safe(1f, Owner, Tick);
    }

    private void Tick()
    {
        for (int i = 0; i < countPerSecond; i++)
        {
            GeneralLuaCreatable.AsyncCreate(canvas?.Owner, NumberClass, true).SetCB_End(made =>
            {
                if (!SceneObject.IsAlive(this) || made?.getMainLuaObj() is not { } table)
                {
                    return;
                }

                new NUI_HurtNumber().Setup(table, string.Empty).Setup(cnt, 0, null, 0, 0);
                cnt++;
            });
        }
    }
}
