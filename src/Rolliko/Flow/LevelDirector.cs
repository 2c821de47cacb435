using Rolliko.Engine;

namespace Vantrel.Rolliko;

// Placeholder until the level director lands.
public sealed class spawnLVLS : Behaviour
{
    private int levels = 1;
    public int CurrentLevel => levels;
    public void Save() { }
}
