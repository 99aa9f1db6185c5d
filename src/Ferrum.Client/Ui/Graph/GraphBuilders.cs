using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Ui.Graph;

/// <summary>The int-keyed graph for scripts, which cannot close a generic type themselves.</summary>
public static class GraphBuilder
{
    /// <summary>An empty int-keyed graph with no container and no lines.</summary>
    public static GraphBuilder<int> New() => new();

    /// <summary>An empty int-keyed graph under <paramref name="parent"/> drawing on the two lines.</summary>
    public static GraphBuilder<int> New(Placement? parent, UIDrawLine? line, UIDrawLine? lightLine) => new(parent, line, lightLine);
}
