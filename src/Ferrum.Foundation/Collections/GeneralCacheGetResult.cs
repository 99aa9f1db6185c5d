namespace Ferrum.Foundation.Collections;

/// <summary>A plain load result: a value and its success flag.</summary>
/// <typeparam name="T">The loaded value.</typeparam>
public sealed class GeneralCacheGetResult<T> : ICacheGetResult
{
    /// <summary>The loaded value.</summary>
    public T value;

    /// <summary>Whether the load succeeded.</summary>
    public bool success;

    /// <summary>Makes a result of <paramref name="value"/> and its flag.</summary>
    public GeneralCacheGetResult(T value, bool isSuccess)
    {
        this.value = value;
        success = isSuccess;
    }

    /// <inheritdoc/>
    public bool isSuccess => success;
}
