namespace Taleharp.Ui;

/// <summary>A component told when the pointer leaves its node.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit();
}
