using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Player;

namespace Vantrel.Rolliko.Wiring;

// What each builder of the Main scene hands the ones after it.

/// <summary>The chef, the start base and the ground that replaces it, the spawn point of the patterns and of the bonus cloud.</summary>
internal sealed record MainWorld(ChefBuilder Chef, GameObject Basee, GameObject Chao, GameObject Spawn, Transform[] BonusSpawns);

/// <summary>The follow rig, the start camera and the run camera under the rig.</summary>
internal sealed record MainCameras(GameObject Rig, GameObject Start, GameObject Run);

/// <summary>The pattern templates by pattern class, the first level and the bonus cloud template.</summary>
internal sealed record MainLevels(IReadOnlyDictionary<Type, GameObject> Templates, GameObject FirstLevel, GameObject BonusBoard);

/// <summary>The game controller and what hangs off it, the score keeper and the energy meter.</summary>
internal sealed record MainDirector(GameObject Controller, GameObject StopBoards, botoesUI Restart, GameObject ScoreKeeper, GameObject Meter);

/// <summary>The chef's rules the controls call into.</summary>
internal sealed record MainChefRules(PlayerJump Jump, Player_NxtLvl Completion);
