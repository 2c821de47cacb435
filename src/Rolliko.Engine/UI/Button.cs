namespace Rolliko.Engine;

/// <summary>A clickable control; its look is the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public EventList onClick { get; } = new();
    public bool IsPressed { get; internal set; }

    public override void Awake()
    {
        if (GetComponent<UiElement>() is { } e) e.RaycastTarget = true;
    }
}
