namespace Taleharp.Ui;

/// <summary>Where a component is in its life; it only moves forward.</summary>
public enum ComponentStage
{
    /// <summary>On a template or a node that is not in a scene: no hook has run.</summary>
    Detached,

    /// <summary>Told of its creation; its before-first-frame call is still due.</summary>
    Created,

    /// <summary>Its before-first-frame call has run.</summary>
    Started,

    Destroyed,
}
