namespace Ferrum.Client.Tests.Startup;

/// <summary>
/// Tests that set process environment variables, which every host's settings read: they run alone, and each clears
/// what it set.
/// </summary>
[CollectionDefinition(nameof(ProcessEnvironmentCollection), DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection;
