using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Collections;

/// <summary>Turns a three-way compare function into a comparer object, so a sorted container can be ordered by any function.</summary>
/// <typeparam name="T">The compared type.</typeparam>
public sealed class AdIComparer<T> : IComparer<T>
{
    private readonly Func<T, T, int> cmpFn;

    /// <summary>Wraps <paramref name="p_cmpFn"/>: negative when the first orders first, 0 for a tie, positive otherwise.</summary>
    public AdIComparer(Func<T, T, int> p_cmpFn)
    {
        ArgumentNullException.ThrowIfNull(p_cmpFn);
        cmpFn = p_cmpFn;
    }

    /// <summary>The wrapped function's answer, passed on unchanged.</summary>
    public int Compare(T? x, T? y) => cmpFn(x!, y!);

    /// <summary>
    /// The wrapped function when both arguments are non-null instances of <typeparamref name="T"/>;
    /// otherwise the run-time comparison (a null orders first).
    /// </summary>
    public int Compare(object? x, object? y) =>
        x is T tx && y is T ty ? cmpFn(tx, ty) : ReflectionHelper.Compare(x, y);
}
