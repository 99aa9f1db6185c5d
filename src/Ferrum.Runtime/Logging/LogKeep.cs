namespace Ferrum.Runtime.Logging;

/// <summary>The four sets of log kinds that can be kept.</summary>
public enum LogKeep
{
    /// <summary>Every line.</summary>
    All,

    /// <summary>Warnings, errors, asserts and exceptions.</summary>
    WarningAndUp,

    /// <summary>Errors, asserts and exceptions.</summary>
    ErrorsOnly,

    /// <summary>Exceptions only.</summary>
    ExceptionsOnly,
}
