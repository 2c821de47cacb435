using Rolliko.Engine;
using Vantrel.Rolliko.Player;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// While the start screen is up the chef is hidden and stays still: a tap on the sky, on another control or a key
/// that taps does not take off (a take-off would draw him). Only the press on Start itself may, as it always has:
/// the Start button's own press lets the jump through in that frame, before the frame's taps are read.
/// Sits on the chef ahead of the jump, so it has its say first in every frame.
/// </summary>
public sealed class StartScreenIdle : Behaviour
{
    public GameObject StartScreen = null!;
    public Button StartButton = null!;
    public PlayerJump Jump = null!;

    public override void Update()
    {
        if (!StartScreen.ActiveInHierarchy) { Enabled = false; return; }
        if (!StartButton.IsPressed) Jump.Enabled = false;
    }
}

/// <summary>On the Start button: its press is the run's first take-off.</summary>
public sealed class StartPressTakesOff : Behaviour
{
    public PlayerJump Jump = null!;

    public override void OnPointerDown() => Jump.Enabled = true;
}
