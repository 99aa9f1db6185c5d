namespace Ferrum.Client.Tests.Net;

/// <summary>
/// Tests that change the process-wide log switches or text look-up: they run alone, and each restores what it changed.
/// </summary>
[CollectionDefinition(nameof(ProcessLogCollection), DisableParallelization = true)]
public sealed class ProcessLogCollection;
