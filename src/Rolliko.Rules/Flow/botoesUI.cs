using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

public sealed class botoesUI : Behaviour
{
    public void restartt()
    {
        // Time first, so a restart from a frozen screen runs at normal speed.
        Time.TimeScale = 1f;
        SceneManager.Load(Scenes.Main);
    }
}
