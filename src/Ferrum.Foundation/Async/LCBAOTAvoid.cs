namespace Ferrum.Foundation.Async;

/// <summary>
/// The closed table of node value types and result types whose typed continuation and transform can be
/// reached with both types known only at run time, as the script bridge needs: every reference type
/// (one shared row), string, int, long, float and double nodes, each with int, long, float, double and
/// string results. Any other pair is refused.
/// </summary>
/// <remarks>Safe from any thread: the table is built once and never changes.</remarks>
public static class LCBAOTAvoid
{
    private static readonly Dictionary<(Type Value, Type Result), LCBAOTForms> table = [];

    static LCBAOTAvoid()
    {
        avoid();
    }

    /// <summary>The node value types of the table; <see cref="object"/> stands for every reference type.</summary>
    public static IReadOnlyList<Type> ValueTypes { get; } = [typeof(object), typeof(int), typeof(long), typeof(float), typeof(double), typeof(string)];

    /// <summary>The result types of the table.</summary>
    public static IReadOnlyList<Type> ResultTypes { get; } = [typeof(int), typeof(long), typeof(float), typeof(double), typeof(string)];

    /// <summary>Whether the table has the pair of <paramref name="valueType"/> and <paramref name="resultType"/>.</summary>
    public static bool Provides(Type valueType, Type resultType) => Find(valueType, resultType) is not null;

    /// <summary>The forms for a node of <paramref name="valueType"/> continued to <paramref name="resultType"/>, or none outside the table.</summary>
    public static LCBAOTForms? Find(Type valueType, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        ArgumentNullException.ThrowIfNull(resultType);
        return table.GetValueOrDefault((RowOf(valueType), resultType));
    }

    /// <summary>The forms for continuing <paramref name="node"/> to <paramref name="resultType"/>.</summary>
    /// <exception cref="NotSupportedException">The pair is not in the table.</exception>
    public static LCBAOTForms For(ILinkCallBack node, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Find(node.getRetType(), resultType)
            ?? throw new NotSupportedException(
                "no ready-made continuation from " + LinkCallBack<object>.TypeText(node.getRetType()) + " to " + LinkCallBack<object>.TypeText(resultType));
    }

    // Reference types share one row; string keeps its own, as the grid names it.
    private static Type RowOf(Type valueType) =>
        valueType.IsValueType || valueType == typeof(string) ? valueType : typeof(object);

    private static void avoid()
    {
        avoidWithType<object>();
        avoidWithType<int>();
        avoidWithType<long>();
        avoidWithType<float>();
        avoidWithType<double>();
        avoidWithType<string>();
    }

    private static void avoidWithType<T>()
    {
        avoidWithFN<T, int>();
        avoidWithFN<T, long>();
        avoidWithFN<T, float>();
        avoidWithFN<T, double>();
        avoidWithFN<T, string>();
    }

    private static void avoidWithFN<T, R>() => table[(typeof(T), typeof(R))] = new Forms<R>(typeof(T));

    private sealed class Forms<R>(Type valueType) : LCBAOTForms(valueType, typeof(R))
    {
        public override ILinkCallBack SubSetCB(ILinkCallBack node, ILinkCallBackTriggerExecutor? executor = null) =>
            Typed(node).SubSetCBFor<R>(executor);

        public override ILinkCallBack SetCB(ILinkCallBack node, Func<object?, ILinkCallBack?> cb, ILinkCallBackTriggerExecutor? executor = null)
        {
            ArgumentNullException.ThrowIfNull(cb);
            return Typed(node).SetCBFor(x => AsResult(cb(x)), executor);
        }

        public override ILinkCallBack Select(ILinkCallBack node, Func<object?, object?> selecter, ILinkCallBackTriggerExecutor? executor = null)
        {
            ArgumentNullException.ThrowIfNull(selecter);
            return Typed(node).SelectFor(x => LinkCallBack<R>.FromUntyped(selecter(x)), executor);
        }

        public override ILinkCallBack DirectExecEmpty() => LinkCallBack<R>.DirectExec(default!);

        // A step may answer a link of another value type: its values are carried on, each taken as R.
        private static LinkCallBack<R>? AsResult(ILinkCallBack? link)
        {
            switch (link)
            {
                case null:
                    return null;
                case LinkCallBack<R> typed:
                    return typed;
                default:
                    var carried = new LinkCallBack<R>(false);
                    link.SetCB_NonGenric<object>(v =>
                    {
                        carried.Trigger_NonGenric(v);
                        return null;
                    });
                    return carried;
            }
        }

        private ILinkCallBackTypedForms Typed(ILinkCallBack node)
        {
            ArgumentNullException.ThrowIfNull(node);
            if (RowOf(node.getRetType()) != ValueType || node is not ILinkCallBackTypedForms typed)
            {
                throw new ArgumentException("these forms continue " + LinkCallBack<object>.TypeText(ValueType) + " nodes", nameof(node));
            }

            return typed;
        }
    }
}

/// <summary>The ready-made continuations for one pair of node value type and result type.</summary>
public abstract class LCBAOTForms
{
    private protected LCBAOTForms(Type valueType, Type resultType)
    {
        ValueType = valueType;
        ResultType = resultType;
    }

    /// <summary>The node value type; <see cref="object"/> for every reference type.</summary>
    public Type ValueType { get; }

    /// <summary>The result type: the next link's value type.</summary>
    public Type ResultType { get; }

    /// <summary>The shared set-up of a continuation whose step is already stored: answers the next link of <see cref="ResultType"/>.</summary>
    public abstract ILinkCallBack SubSetCB(ILinkCallBack node, ILinkCallBackTriggerExecutor? executor = null);

    /// <summary>The typed continuation: <paramref name="cb"/> answers each value's link, or none to end the chain there.</summary>
    public abstract ILinkCallBack SetCB(ILinkCallBack node, Func<object?, ILinkCallBack?> cb, ILinkCallBackTriggerExecutor? executor = null);

    /// <summary>The transform: the next link receives <paramref name="selecter"/> of each value, taken as <see cref="ResultType"/>.</summary>
    public abstract ILinkCallBack Select(ILinkCallBack node, Func<object?, object?> selecter, ILinkCallBackTriggerExecutor? executor = null);

    /// <summary>A finished link of the empty value of <see cref="ResultType"/>.</summary>
    public abstract ILinkCallBack DirectExecEmpty();
}
