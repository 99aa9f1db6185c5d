namespace Ferrum.Runtime.Animation;

/// <summary>The parameters of a graph player.</summary>
public sealed partial class AnimGraphPlayer
{
    /// <summary>Sets the bool <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => SetInt(name, value ? 1 : 0, AnimParamKind.Bool);

    /// <summary>Sets the int <paramref name="name"/>.</summary>
    public void SetInt(string name, int value) => SetInt(name, value, AnimParamKind.Int);

    /// <summary>Sets the float <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        if (Param(name, AnimParamKind.Float) is var i and >= 0)
        {
            run!.Floats[i] = value;
        }
    }

    /// <summary>Sets the trigger <paramref name="name"/>; it stays set until a transition that tests it starts, or <see cref="Unfire"/>.</summary>
    public void Fire(string name) => SetInt(name, 1, AnimParamKind.Trigger);

    /// <summary>Clears the trigger <paramref name="name"/>.</summary>
    public void Unfire(string name) => SetInt(name, 0, AnimParamKind.Trigger);

    /// <summary>The bool <paramref name="name"/>; false when there is none.</summary>
    public bool GetBool(string name) => Param(name, AnimParamKind.Bool) is var i and >= 0 && run!.Ints[i] != 0;

    /// <summary>The int <paramref name="name"/>; 0 when there is none.</summary>
    public int GetInt(string name) => Param(name, AnimParamKind.Int) is var i and >= 0 ? run!.Ints[i] : 0;

    /// <summary>The float <paramref name="name"/>; 0 when there is none.</summary>
    public float GetFloat(string name) => Param(name, AnimParamKind.Float) is var i and >= 0 ? run!.Floats[i] : 0f;

    /// <summary>Whether the trigger <paramref name="name"/> is set.</summary>
    public bool IsFired(string name) => Param(name, AnimParamKind.Trigger) is var i and >= 0 && run!.Ints[i] != 0;

    private void SetInt(string name, int value, AnimParamKind kind)
    {
        if (Param(name, kind) is var i and >= 0)
        {
            run!.Ints[i] = value;
        }
    }

    /// <summary>The index of parameter <paramref name="name"/> of <paramref name="kind"/>; -1 (with one warning per name) when there is none.</summary>
    private int Param(string name, AnimParamKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        owner?.Host.CheckThread();
        if (graph is null)
        {
            Warn("no graph", $"{Describe()} has no graph; parameter '{name}' is not set");
            return -1;
        }

        var g = graph.BaseGraph;
        int i = g.ParameterIndex(name);
        if (i < 0 || g.Parameters[i].Kind != kind)
        {
            Warn("parameter " + name, $"{Describe()}: graph '{g.Name}' has no {kind.ToString().ToLowerInvariant()} parameter '{name}'");
            return -1;
        }

        Built();
        return i;
    }
}
