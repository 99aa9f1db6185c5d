using System.Diagnostics.CodeAnalysis;

namespace Ferrum.Client.Verification;

/// <summary>A scenario check that did not hold; the message is the whole report.</summary>
public sealed class ScenarioFailedException : Exception
{
    /// <summary>A failure with its report.</summary>
    public ScenarioFailedException(string message)
        : base(message)
    {
    }

    /// <summary>A failure without report.</summary>
    public ScenarioFailedException()
    {
    }

    /// <summary>A failure with its report and cause.</summary>
    public ScenarioFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A scenario that cannot run in this program; the message says why.</summary>
public sealed class ScenarioSkippedException : Exception
{
    /// <summary>A skip with its reason.</summary>
    public ScenarioSkippedException(string message)
        : base(message)
    {
    }

    /// <summary>A skip without reason.</summary>
    public ScenarioSkippedException()
    {
    }

    /// <summary>A skip with its reason and cause.</summary>
    public ScenarioSkippedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>The checks of the verification scenarios shipped in the client; the first that fails ends the scenario.</summary>
public static class Scenario
{
    /// <summary>Fails the scenario with a message.</summary>
    [DoesNotReturn]
    public static void Fail(string message) => throw new ScenarioFailedException(message);

    /// <summary>Ends the scenario as not run, with the reason.</summary>
    [DoesNotReturn]
    public static void Skip(string reason) => throw new ScenarioSkippedException(reason);

    /// <summary>The public scenarios of a fixture class: methods without arguments named "T_" or "RT_", in declaration order.</summary>
    public static IReadOnlyList<string> NamesOf(Type fixture)
    {
        ArgumentNullException.ThrowIfNull(fixture);
        return [.. fixture.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(m => m.GetParameters().Length == 0 && !m.IsSpecialName && (m.Name.StartsWith("T_", StringComparison.Ordinal) || m.Name.StartsWith("RT_", StringComparison.Ordinal)))
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name)];
    }

    /// <summary>Fails the scenario unless the condition holds.</summary>
    public static void True([DoesNotReturnIf(false)] bool condition, string message)
    {
        if (!condition)
            Fail(message);
    }

    /// <summary>Fails with "what: expected e but was a" unless the two are equal.</summary>
    public static void Equal<T>(T expected, T actual, string what)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            Fail(what + ": expected " + expected + " but was " + actual);
    }

    /// <summary>Fails with the failure text when there is one.</summary>
    public static void Hold(string? failure)
    {
        if (failure is not null)
            Fail(failure);
    }
}
