namespace Taleharp.Ui;

/// <summary>A component told when the pointer moves onto its node.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}
