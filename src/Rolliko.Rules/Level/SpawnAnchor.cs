using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>Keeps a spawn point on the surface the chef last stood on, at the tower's axis.</summary>
public sealed class SpawnAnchor : Behaviour
{
    public GameObject Chef = null!;
    public float StepHeight = WorldSizes.BoardHeight;

    public override void FixedUpdate()
    {
        if (!WorldSizes.TryGetFooting(Chef, out var surface)) return;
        var y = MathF.Round(surface / StepHeight) * StepHeight;
        var p = Transform.Position;
        Transform.Position = new Vector3(0f, y, p.Z);
    }
}
