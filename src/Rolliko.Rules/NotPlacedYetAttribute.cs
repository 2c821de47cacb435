namespace Vantrel.Rolliko;

/// <summary>
/// A component of the design that no scene of ours places yet: its rules are built and tested, and a level or
/// screen will use it. Take the mark off when a scene places it (a test holds marks and scenes in step).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NotPlacedYetAttribute : Attribute;
