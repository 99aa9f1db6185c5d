using Ferrum.Runtime.Objects;

namespace Script.Common.Lua;

/// <summary>
/// Receives a script's tween messages on its object: the tweening facility sends <see cref="OnUpdateFloatValue"/>
/// with each value and <see cref="OnTweenComplete"/> at the end, by name, and they call the scripts' callbacks.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaTweenHandler : Component
{
    /// <summary>Called once the tween completes; set by the scripts.</summary>
    public Action? completeCallBack;

    /// <summary>Called with every value of the tween; set by the scripts.</summary>
    public Action<float>? floatValueUpdateCallBack;

    /// <summary>Forgets both callbacks.</summary>
    public void ResetAllCallBack()
    {
        completeCallBack = null;
        floatValueUpdateCallBack = null;
    }

    /// <summary>Hands <paramref name="value"/> to <see cref="floatValueUpdateCallBack"/> when set.</summary>
    public void OnUpdateFloatValue(float value) => floatValueUpdateCallBack?.Invoke(value);

    /// <summary>Calls <see cref="completeCallBack"/> when set.</summary>
    public void OnTweenComplete() => completeCallBack?.Invoke();
}
