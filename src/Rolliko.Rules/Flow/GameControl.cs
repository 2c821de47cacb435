/*
 * Keeps a running score and its label, reachable through one class-wide instance, and ignores
 * further points once gameOver is set.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Flow;

[NotPlacedYet]
public sealed class GameControl : Behaviour
{
    // Class-wide by design: the first one registered wins.
    public static GameControl? instance;

    public Label scoreText = null!;
    public GameObject gameOvertext = null!;
    public int score;
    public bool gameOver;
    public float scrollSpeed = -1.5f;

    public override void Awake()
    {
        // A later copy destroys its whole object, not just this component.
        if (instance is null) instance = this;
        else if (instance != this) Destroy(GameObject);
    }

    public void BirdScored()
    {
        if (gameOver) return;
        score += 1;
        scoreText.Text = "Score: " + score;
    }

    public void BirdDied() { }
}
