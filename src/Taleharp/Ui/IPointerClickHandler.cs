namespace Taleharp.Ui;

/// <summary>A component that takes clicks on its node.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}
