using Ferrum.Runtime.Objects;

// Global namespace: the scripts' memory-leak checks call CS.MemLeakTestUnit.

/// <summary>Serves the scripts' memory-leak checks: a throw-away scene object and an action that destroys it.</summary>
public sealed class MemLeakTestUnit : Component
{
    /// <summary>The callback last handed to <see cref="getCB"/>; nothing here invokes it.</summary>
    public Action? cb;

    /// <summary>A new empty scene object carrying a new unit.</summary>
    public static MemLeakTestUnit getOne() => new SceneObject("MemLeakTestUnit").Add<MemLeakTestUnit>();

    /// <summary>Keeps <paramref name="cb"/> and answers an action that destroys this unit's object.</summary>
    public Action getCB(Action? cb)
    {
        this.cb = cb;
        var owner = Owner;
        return () => SceneObject.Discard(owner);
    }
}
