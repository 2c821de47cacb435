using System.Diagnostics.CodeAnalysis;

// Members the design declares that no operation of the game reads. They stay as the design gives them (anyone
// checking against it finds them), and this is the one place that excepts them from the dead-code rules.
// docs/glossary.md says what each is and why it is kept.

[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Vantrel.Rolliko.Player.gameoverplayer.quebrando~System.Collections.Generic.IEnumerator{Rolliko.Engine.Wait}",
    Justification = "Design routine that no rule starts: the way back from the first slicing pose.")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Vantrel.Rolliko.Player.gameoverplayer.quebrando1~System.Collections.Generic.IEnumerator{Rolliko.Engine.Wait}",
    Justification = "Design routine that no rule starts: the way back from the second slicing pose.")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:Vantrel.Rolliko.Player.golpelado.touchStartTime",
    Justification = "Design field: the time of the last press, recorded at every press and read by no rule.")]
