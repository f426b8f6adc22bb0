using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

/// <summary>A component with one of each kind of reference: the check must see the wires and pass over the rest.</summary>
public sealed class WiredPart : Component
{
    public UiNode target = null!;

    public TextLabel? optionalLabel;

    public Picture Icon { get; set; } = null!;

    public Colour tint;

    // Its own state, set by its hooks; not a wire.
    private UiNode _own = null!;

    public UiNode Own => _own;

    /// <summary>Read-only: nothing outside can wire it.</summary>
    public string Computed => _own is null ? "none" : _own.Name;

    protected override void OnStart() => _own = Node;
}
