namespace Rolliko.Engine;

/// <summary>One side of a contact: the other collider's object is "the touched object".</summary>
public readonly struct Contact(Collider2D self, Collider2D other)
{
    public Collider2D Collider { get; } = self;
    public Collider2D OtherCollider { get; } = other;
    public GameObject Other => OtherCollider.GameObject;
    public string OtherTag => OtherCollider.GameObject.Tag;
}
