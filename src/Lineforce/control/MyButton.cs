using Lineforce.Platform.Scene;

namespace Lineforce.Control;

/// <summary>A hold-to-run button: while pressed it feeds its value to the controller, on release 0.</summary>
public sealed class MyButton : Component
{
    /// <summary>The input this button stands for: positive for the right-hand button, negative for the left.</summary>
    public float value;
    public Controller? controller;

    public void OnPress()
    {
        if (controller != null) controller.valueOfMovement = value;
    }

    public void OnRelease()
    {
        if (controller != null) controller.valueOfMovement = 0f;
    }
}
