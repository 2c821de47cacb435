namespace Rolliko.Engine;

/// <summary>A clickable control; its look is the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    /// <summary>The control a press without a pointer (a gamepad's button) goes to while it is shown.</summary>
    public bool IsDefault;
    public EventList onClick { get; } = new();
    public bool IsPressed { get; internal set; }

    public override void Awake()
    {
        if (GetComponent<UiElement>() is { } e) e.RaycastTarget = true;
    }
}
