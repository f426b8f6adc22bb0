namespace Taleharp.Ui;

/// <summary>
/// Sends key presses and typed text to the component that has the keyboard: the focused text
/// field while there is one, otherwise the scene's shortcut handlers, in the order of the tree.
/// </summary>
public sealed class KeyboardInput
{
    private readonly Scene _scene;
    private ITextInputHandler? _focused;

    internal KeyboardInput(Scene scene) => _scene = scene;

    /// <summary>The text field that has the keyboard, if any; one that was hidden or destroyed has lost it.</summary>
    public ITextInputHandler? Focused
    {
        get
        {
            if (_focused is Component { IsActiveAndEnabled: false } or Component { IsDestroyed: true })
            {
                Blur();
            }

            return _focused;
        }
    }

    public bool IsTyping => Focused is not null;

    public void Focus(ITextInputHandler field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (ReferenceEquals(_focused, field))
        {
            return;
        }

        Blur();
        _focused = field;
        _scene.Deliver("focus of a text field", () => field.OnFocusChanged(true));
    }

    public void Blur()
    {
        if (_focused is { } field)
        {
            _focused = null;
            _scene.Deliver("blur of a text field", () => field.OnFocusChanged(false));
        }
    }

    /// <summary>A key went down; true when something used it.</summary>
    public bool Press(KeyPress key)
    {
        if (Focused is { } field)
        {
            var used = false;
            _scene.Deliver($"key {key.Key} in a text field", () => used = field.OnKey(key));
            return used;
        }

        foreach (var keys in _scene.FindComponents<IKeyHandler>())
        {
            if (keys is Component { IsActiveAndEnabled: true } handler)
            {
                var used = false;
                _scene.Deliver($"key {key.Key} on \"{handler.Node.Name}\"", () => used = keys.OnKey(key));
                if (used)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Characters typed; they go only to a focused text field.</summary>
    public void Type(string text)
    {
        if (!string.IsNullOrEmpty(text) && Focused is { } field)
        {
            _scene.Deliver("typing in a text field", () => field.OnText(text));
        }
    }
}
