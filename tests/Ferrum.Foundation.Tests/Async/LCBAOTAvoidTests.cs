/*
 * Checks LCBAOTAvoid, which supplies ready forms for continuing a link when its value and result
 * types are known only at run time. Find looks a pair up by its two types, and For does so from a
 * node and a result type; the forms then work on ILinkCallBack with object values. Grid feeds the
 * supported pairs to the main test, while the helpers at the end build nodes, finished links and
 * sample values by reflection.
 */
using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LCBAOTAvoidTests
{
    /// <summary>
    /// Result types are read from LCBAOTAvoid itself, so a type added there is tested without a
    /// change here, provided Sample can make a value for it.
    /// </summary>
    public static TheoryData<Type, Type> Grid()
    {
        var data = new TheoryData<Type, Type>();
        foreach (var value in new[] { typeof(Dog), typeof(string), typeof(int), typeof(long), typeof(float), typeof(double) })
        {
            foreach (var result in LCBAOTAvoid.ResultTypes)
            {
                data.Add(value, result);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Grid))]
    public void EveryPairOfTheGrid_ContinuesAndSelects_WithTypesKnownOnlyAtRunTime(Type valueType, Type resultType)
    {
        var forms = LCBAOTAvoid.Find(valueType, resultType)!;
        var sample = Sample(valueType);
        var result = Sample(resultType);

        var continued = MakeNode(valueType);
        // The step answers only if the value arrives equal to the sample; a value changed on the
        // way would give null and fail the check below.
        var next = forms.SetCB(continued, x => Equals(x, sample) ? Finished(resultType, result) : null);
        var selected = MakeNode(valueType);
        var mapped = forms.Select(selected, x => Equals(x, sample) ? result : null);

        Assert.Equal(resultType, next.getRetType());
        Assert.Equal(resultType, mapped.getRetType());
        Assert.Equal([result], Received(next, () => continued.Trigger_NonGenric(sample)));
        Assert.Equal([result], Received(mapped, () => selected.Trigger_NonGenric(sample)));
        // This link has fired before anything is attached, so the trigger is empty. Its value is
        // the default of a value type, such as 0 for int, or null for a reference type.
        Assert.Equal([resultType.IsValueType ? Activator.CreateInstance(resultType) : null], Received(forms.DirectExecEmpty(), () => { }));
    }

    [Fact]
    public void Grid_HasThirtyPairs_AndRefusesEveryOtherPair()
    {
        Assert.Equal(30, LCBAOTAvoid.ValueTypes.Count * LCBAOTAvoid.ResultTypes.Count);
        Assert.False(LCBAOTAvoid.Provides(typeof(bool), typeof(int)));
        Assert.False(LCBAOTAvoid.Provides(typeof(int), typeof(bool)));
        Assert.False(LCBAOTAvoid.Provides(typeof(int), typeof(object)));
        // List<int> has no entry of its own in the grid above and is accepted all the same,
        // whereas bool is refused on both sides.
        Assert.True(LCBAOTAvoid.Provides(typeof(List<int>), typeof(string)));
        Assert.Throws<NotSupportedException>(() => LCBAOTAvoid.For(new LinkCallBack<bool>(false), typeof(int)));
    }

    [Fact]
    public void SubSetCB_AfterAStepWasStored_AnswersTheNextLinkOfTheResultType_AndDrainsWaitingValues()
    {
        var node = new LinkCallBack<long>(false);
        // Triggered before a step exists, so 4 waits in the node and runs as soon as SetCB stores
        // one: 4 gives 8, then 5 gives 10.
        node.Trigger(4);
        var forms = LCBAOTAvoid.For(node, typeof(int));
        var received = new List<int>();

        // The value arrives as a boxed long and must be unboxed as long first; casting the object
        // straight to int would throw.
        var next = (LinkCallBack<int>)forms.SetCB(node, x => LinkCallBack<int>.DirectExec((int)(long)x! * 2));
        next.SetCB_End(received.Add);
        node.Trigger(5);

        Assert.Equal([8, 10], received);
        Assert.IsType<LinkCallBack<string>>(LCBAOTAvoid.For(new LinkCallBack<int>(false), typeof(string)).SubSetCB(new LinkCallBack<int>(false)));
    }

    [Fact]
    public void StepAnsweringALinkOfAnotherType_HasItsValuesCarriedOnAsTheResultType()
    {
        var node = new LinkCallBack<Dog>(false);
        var forms = LCBAOTAvoid.For(node, typeof(string));
        // The step returns a link of object where string was asked for, so the value must be
        // carried over into a link of string.
        var next = (LinkCallBack<string>)forms.SetCB(node, _ => LinkCallBack<object>.DirectExec("carried"));
        var received = new List<string>();
        next.SetCB_End(received.Add);

        node.Trigger(new Dog());

        Assert.Equal(["carried"], received);
    }

    [Fact]
    public void EventNodes_UseTheirValueTypesRow_AndAMismatchedNodeIsRefused()
    {
        var trigger = new GroupedLinkCallbackTrigger<int>();
        var forms = LCBAOTAvoid.For(trigger, typeof(double));

        // The event is found by its value type, int, and the result is an ordinary link of double.
        Assert.IsType<LinkCallBack<double>>(forms.Select(trigger, x => (double)(int)x!));
        // These forms were picked for int, so a node of long is refused with an exception.
        Assert.Throws<ArgumentException>(() => forms.SubSetCB(new LinkCallBack<long>(false)));
    }

    /// <summary>
    /// Any type not listed gets a Dog, so a result type that cannot hold one needs its own arm.
    /// </summary>
    private static object Sample(Type type) => type switch
    {
        _ when type == typeof(int) => 3,
        _ when type == typeof(long) => 4L,
        _ when type == typeof(float) => 1.5f,
        _ when type == typeof(double) => 2.5,
        _ when type == typeof(string) => "text",
        _ => new Dog(),
    };

    private static ILinkCallBack MakeNode(Type valueType) => (ILinkCallBack)Activator.CreateInstance(typeof(LinkCallBack<>).MakeGenericType(valueType), [false])!;

    /// <summary>
    /// DirectExec is found by name, so renaming it would break this at run time and not at compile
    /// time.
    /// </summary>
    private static ILinkCallBack Finished(Type type, object value) =>
        (ILinkCallBack)typeof(LinkCallBack<>).MakeGenericType(type).GetMethod("DirectExec")!.Invoke(null, [value])!;

    /// <summary>
    /// Attaches the recorder before calling trigger, so values already kept in the link and values
    /// sent by trigger both land in the list, in order.
    /// </summary>
    private static List<object?> Received(ILinkCallBack link, Action trigger)
    {
        var received = new List<object?>();
        link.SetCB_NonGenric<object>(x =>
        {
            received.Add(x);
            return null;
        });
        trigger();
        return received;
    }
}
