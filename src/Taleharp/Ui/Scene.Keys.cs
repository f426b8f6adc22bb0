namespace Taleharp.Ui;

public sealed partial class Scene
{
    private KeyboardInput? _keyboard;

    /// <summary>Where the host sends key presses and typed text.</summary>
    public KeyboardInput Keyboard => _keyboard ??= new KeyboardInput(this);
}
