/*
 * Reports a level that stays 1, as nothing here reassigns it, and offers methods with empty
 * bodies, so calling them changes no state.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko;

// Placeholder until the level director lands: only the operations other components call.
public sealed class spawnLVLS : Behaviour
{
    /// <summary>
    /// TutorialChoice.Skips needs level 2 or more, so at 1 it is false whatever choice is stored.
    /// </summary>
    private int levels = 1;
    public int CurrentLevel => levels;
    public void Save() { }
    public void spawnns() { }
    public void restartpor() { }
    public void barraprogressaoprxlvl() { }
    public void barraprogressao() { }
    public void barraprogressao1() { }
    public void barraprogressao2() { }
    public void barraprogressao3() { }
    public void barraprogressao4() { }
    public void barraprogressao5() { }
    public void barraprogressao6() { }
    public void barraprogressao7() { }
    public void barraprogressao8() { }
    public void barraprogressao9() { }
}
