/*
 * Starts analytics with this object's scene, then loads the scene named in nextScene, which must
 * be set before Awake runs.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Services;

namespace Vantrel.Rolliko;

/// <summary>Boot: analytics first, then the next scene.</summary>
public sealed class Initialization : Behaviour
{
    private string nextScene = null!;

    public string NextScene { get => nextScene; set => nextScene = value; }

    public override void Awake()
    {
        Analytics.Initialize(GameObject.Scene!);
        SceneManager.Load(nextScene);
    }
}
