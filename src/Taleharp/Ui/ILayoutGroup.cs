namespace Taleharp.Ui;

/// <summary>A component that places its node's children; run by the scene after each frame.</summary>
public interface ILayoutGroup
{
    void ApplyLayout();
}
