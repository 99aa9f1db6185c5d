using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;

namespace Ferrum.Runtime.Tests.Templates;

/// <summary>A binding entry: a name and the controls it binds.</summary>
[TemplateRecord]
public sealed class BindEntry
{
    public string name = string.Empty;
    public object?[] targets = [null];
    public BindEntry? next;
}

/// <summary>Binding data with every kind of container a copy must own.</summary>
public sealed class BindingData : Component
{
    public List<BindEntry> entries = [];
    public List<Component> controls = [];
    public int[] counts = [];
    public BindEntry? first;
    public BindEntry? second;
    public SceneObject? outside;
    public FakeAsset? icon;
    public PlainBox? box;
    private List<BindEntry> hidden = [];

    public List<BindEntry> Hidden => hidden;

    public void SetHidden(List<BindEntry> value) => hidden = value;
}

/// <summary>A class that is not a record, which files may not describe.</summary>
public sealed class PlainBox
{
    public int x;
}

/// <summary>A control for binding data to point at.</summary>
public sealed class TplButton : Component
{
    public string caption = string.Empty;
}

/// <summary>Holds handlers: one its constructor binds to itself, and a list a test fills.</summary>
public sealed class HandlerHolder : Component
{
    private readonly Func<HandlerHolder> own;

    public HandlerHolder() => own = Self;

    public List<Func<object?>> handlers = [];

    public Func<HandlerHolder> Own => own;

    private HandlerHolder Self() => this;
}

/// <summary>Refers to itself, as an integrity marker on a template root does.</summary>
public sealed class SelfMarker : Component
{
    public SelfMarker? SelfObj;

    public bool IsIntact => ReferenceEquals(SelfObj, this);
}

/// <summary>An asset the tests resolve through a fake scheme.</summary>
public sealed class FakeAsset(string name) : IAsset
{
    public string Name { get; } = name;
}

/// <summary>Answers the names it was given and nothing else.</summary>
public sealed class FakeResolver : IAssetResolver
{
    public Dictionary<string, IAsset> Known { get; } = new(StringComparer.Ordinal);

    public IAsset? Resolve(string reference, Type type) => Known.GetValueOrDefault(reference);
}

/// <summary>A placement kind with state of its own.</summary>
public sealed class TaggedPlacement : Placement
{
    public TaggedPlacement(SceneObject owner)
        : base(owner)
    {
    }

    public string Anchor { get; set; } = string.Empty;

    protected override void CopyStateFrom(Placement source)
    {
        base.CopyStateFrom(source);
        Anchor = ((TaggedPlacement)source).Anchor;
    }
}
