using Rolliko.Engine;

namespace Vantrel.Rolliko;

// Placeholder until the score keeper lands.
public sealed class ScoreManager : Behaviour
{
    public int scorenormal;
    public int hiscore;
}
