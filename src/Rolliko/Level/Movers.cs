using Rolliko.Engine;

namespace Vantrel.Rolliko;

// Placeholders until the movers land.
public sealed class PlatMove : Behaviour { public float speed; public GameObject efeitoscombo = null!; public GameObject bonus = null!; }
public sealed class PlatMove1 : Behaviour { public float speed; public GameObject efeitoscombo = null!; public GameObject bonus = null!; }
