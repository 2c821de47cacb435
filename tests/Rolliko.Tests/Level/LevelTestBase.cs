using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Level;

/// <summary>Hands out headless worlds and disposes them (and their temporary data folders) after the test.</summary>
public abstract class LevelTestBase : IDisposable
{
    private readonly List<HeadlessRunner> _worlds = new();

    protected HeadlessRunner World(int seed = 1)
    {
        var h = TestWorld.Create(seed);
        _worlds.Add(h);
        return h;
    }

    /// <summary>Adds a component chosen at run time (for tables over component classes).</summary>
    protected static T Add<T>(GameObject obj, Type type) where T : Component => (T)obj.AddComponent((Component)Activator.CreateInstance(type)!);

    public void Dispose()
    {
        foreach (var h in _worlds) h.Dispose();
        GC.SuppressFinalize(this);
    }
}
