using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Animation;

/// <summary>
/// The current host's state-hook types by name: graph states name their hooks, and each player makes its
/// own instance of each. Only registered types are made, since graphs arrive in downloaded packs.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class StateHookTypes
{
    /// <summary>Registers <typeparamref name="T"/> under its short name, or <paramref name="name"/>.</summary>
    public static void Register<T>(string? name = null)
        where T : class, IStateHooks, new() => For(RuntimeHost.Required).Register(name ?? typeof(T).Name, static () => new T());

    /// <summary>Whether a type is registered under <paramref name="name"/>.</summary>
    public static bool IsRegistered(string name) => For(RuntimeHost.Required).Find(name) is not null;

    internal static StateHookSet For(RuntimeHost host) => host.Service(static _ => new StateHookSet());
}

/// <summary>One host's state-hook makers.</summary>
internal sealed class StateHookSet
{
    private readonly Dictionary<string, Func<IStateHooks>> makers = new(StringComparer.Ordinal);

    public void Register(string name, Func<IStateHooks> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        makers[name] = make;
    }

    public Func<IStateHooks>? Find(string name) => makers.GetValueOrDefault(name);
}
