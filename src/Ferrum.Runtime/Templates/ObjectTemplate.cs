using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;

namespace Ferrum.Runtime.Templates;

/// <summary>
/// An object tree kept outside every scene, to be copied with <see cref="SceneObject.Spawn(SceneObject)"/>
/// on <see cref="Root"/>: a screen, a panel, an effect.
/// </summary>
/// <remarks>
/// <para>The tree lives in a holder of the host that is never activated, is not among the loaded scenes
/// and is not searched by finds. Its objects and components exist (<c>Get</c> answers, fields can be
/// read and written) but get no calls and cannot start routines. A copy takes the fields as they are at
/// the moment of the copy.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class ObjectTemplate : IAsset
{
    private ObjectTemplate(SceneObject root, string origin)
    {
        Root = root;
        Origin = origin;
    }

    /// <summary>The top object of the tree.</summary>
    public SceneObject Root { get; }

    /// <summary>The root's name.</summary>
    public string Name => Root.Name;

    /// <summary>Where the template came from (a file name, a pack entry, or "code").</summary>
    public string Origin { get; }

    /// <summary>Whether <see cref="Discard"/> has run.</summary>
    public bool IsDiscarded => !SceneObject.IsAlive(Root);

    /// <summary>Reads a template file ("*.tree.json": the scene-file format with exactly one top object).</summary>
    /// <exception cref="SceneFileException">The text is not a valid template; nothing is built.</exception>
    public static ObjectTemplate Parse(string text, string origin)
    {
        var host = RuntimeHost.Required;
        host.CheckThread();
        var file = SceneFile.Parse(text, origin, host, template: true);
        return new ObjectTemplate(file.BuildInto(host, host.SceneSet.Templates)[0], origin);
    }

    /// <summary>A template made from a live tree by the copy rules of a spawn; the root keeps the source's name.</summary>
    /// <remarks>Later changes to the live tree do not reach the template.</remarks>
    public static ObjectTemplate From(SceneObject source, string origin = "code")
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(origin);
        return new ObjectTemplate(source.Host.Objects.CopyToTemplates(source), origin);
    }

    /// <summary>Destroys the tree; nothing in it was created, so nothing gets a call. Spawning it afterwards fails.</summary>
    public void Discard()
    {
        Root.Host.CheckThread();
        Root.Host.Objects.DestroyNow(Root);
    }

    /// <summary>The template's name and origin.</summary>
    public override string ToString() => $"{Name} ({Origin})";
}
