using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Services;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// What touching a tagged object does to the character, after the jump's own landing has run
/// (PlayerJump sits before this on the character, so a rule here has the last word on the camera).
/// </summary>
public sealed class gameoverplayer : Behaviour
{
    public override int HookOrder => ChefHookOrder.ContactRules;

    public GameObject gameoverr = null!;
    public GameObject playeer = null!;
    public GameObject dano = null!;
    public GameObject dano1 = null!;
    public GameObject stopplats = null!;
    public GameObject efeitos = null!;
    public GameObject Savegame = null!;
    public GameObject UIlevelgame = null!;
    public GameObject camerafollow = null!;
    public GameObject playercortandoarte = null!;
    public GameObject playercortandoarte1 = null!;
    public GameObject playerposicao1 = null!;
    public GameObject playerposicao2 = null!;
    public GameObject Abaixado = null!;
    public GameObject golpebaixo = null!;
    public GameObject efeitoHOLD = null!;
    public Transform myChildObject = null!;
    public Transform myChildObject2 = null!;
    public GameObject botao1 = null!;
    public GameObject botao2 = null!;

    public override void OnCollisionEnter(Contact contact)
    {
        // Independent tests, each reading the tag again.
        if (contact.OtherTag == Tags.GO) Die(contact, hazardGo1: false);
        if (contact.OtherTag == Tags.GO1) Die(contact, hazardGo1: true);
        if (contact.OtherTag == Tags.Posicao)
        {
            playeer.Require<PlayerJump>().Enabled = false;
            botao1.SetActive(true);
            efeitoHOLD.SetActive(true);
        }
        if (contact.OtherTag == Tags.Posicao1)
        {
            playeer.Require<PlayerJump>().Enabled = false;
            botao2.SetActive(true);
            efeitoHOLD.SetActive(true);
            Debug.Log("posicao");
        }
        if (contact.OtherTag == Tags.Disable)
        {
            playeer.Require<PlayerJump>().Enabled = false;
            camerafollow.Require<CameraFollow2D>().Enabled = false;
            Debug.Log("disablecontrole");
        }
        if (contact.OtherTag == Tags.Quebra) SliceLanding();
        if (contact.OtherTag == Tags.Quebra1) SliceLanding();
        if (contact.OtherTag == Tags.Normal) playeer.Require<PlayerJump>().Enabled = true;
    }

    private void Die(Contact contact, bool hazardGo1)
    {
        var driver = Savegame.Require<GameOver2>();
        if (hazardGo1) driver.Go2(); else driver.Go1();
        (hazardGo1 ? myChildObject2 : myChildObject).DetachFromParent();
        // Still addressable until the end of the frame.
        Destroy(playeer);
        (hazardGo1 ? botao2 : botao1).SetActive(false);
        Savegame.Require<spawnLVLS>().Save();
        playerposicao1.SetActive(false);
        playerposicao2.SetActive(false);
        Abaixado.SetActive(false);
        golpebaixo.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = false;
        playeer.Require<PlayerJump>().Enabled = false;
        (hazardGo1 ? dano1 : dano).SetActive(true);
        StartRoutine(gameoverui());
        stopplats.SetActive(true);
        camerafollow.Require<CameraFollow2D>().Enabled = false;
        StartRoutine(pausegame());
        Destroy(efeitos);
        Analytics.DeathCause(GameObject.Scene!, contact.OtherTag);
        RunStats.Of(this)?.Death(contact.OtherTag);
    }

    private void SliceLanding()
    {
        playeer.Require<SpriteRenderer>().Enabled = true;
        playercortandoarte.SetActive(false);
        playerposicao1.SetActive(false);
        efeitoHOLD.SetActive(false);
        camerafollow.Require<CameraFollow2D>().Enabled = false;
        playeer.Require<PlayerJump>().Enabled = true;
        Debug.Log("quebra");
    }

    // Twins of the game-over driver's routines; on the character they end with it.
    private IEnumerator<Wait> gameoverui()
    {
        yield return 1f;
        UIlevelgame.SetActive(false);
        gameoverr.SetActive(true);
    }

    private IEnumerator<Wait> pausegame()
    {
        yield return 3f;
        Time.TimeScale = 0f;
    }

    // Part of the component's kit, though no rule of the game starts them.
    private IEnumerator<Wait> quebrando() => BackFromSlice(playercortandoarte);
    private IEnumerator<Wait> quebrando1() => BackFromSlice(playercortandoarte1);

    private IEnumerator<Wait> BackFromSlice(GameObject pose)
    {
        yield return 0.6f;
        pose.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = true;
        playeer.Require<PlayerJump>().Enabled = true;
        camerafollow.Require<CameraFollow2D>().Enabled = true;
    }
}

/// <summary>A sliding board stops where the character touches it, by landing or by overlap.</summary>
public abstract class BoardStop<TMover> : Behaviour where TMover : Behaviour
{
    public GameObject platanda = null!;

    public override void OnCollisionEnter(Contact contact) => Stop(contact);
    public override void OnTriggerEnter(Contact contact) => Stop(contact);

    private void Stop(Contact contact)
    {
        if (contact.OtherTag == Tags.Player) platanda.Require<TMover>().Enabled = false;
    }
}

/// <summary>The board from the right.</summary>
public sealed class plataforma_player_stop : BoardStop<PlatMove>;

/// <summary>The board from the left.</summary>
public sealed class plataforma_player_stop1 : BoardStop<PlatMove1>;

/// <summary>Once the slice has cut the roll, the sushi board becomes an ordinary landing.</summary>
public sealed class ativarpulocortar : Behaviour
{
    public GameObject platanda = null!;

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag == Tags.AtivarPulo) platanda.Tag = Tags.Normal;
    }
}

/// <summary>The dive's strike area: arms the second strike on any landing, pays 10 on a breakable.</summary>
public sealed class ativarabaixado : Behaviour
{
    public GameObject golpewbaixo2 = null!;
    public GameObject ScoreManagerr = null!;
    public GameObject maisdezz = null!;

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag == Tags.Plat) golpewbaixo2.SetActive(true);
        if (contact.OtherTag == Tags.Normal) golpewbaixo2.SetActive(true);
        if (contact.OtherTag == Tags.Posicao) golpewbaixo2.SetActive(true);
        if (contact.OtherTag == Tags.Posicao1) golpewbaixo2.SetActive(true);
        if (contact.OtherTag == Tags.Disable) golpewbaixo2.SetActive(true);
        if (contact.OtherTag == Tags.ScoreQuebra)
        {
            var keeper = ScoreManagerr.Require<ScoreManager>();
            keeper.SetScoreText();
            keeper.scorenormal += 10;
            keeper.SetScoreText();
            maisdezz.SetActive(true);
        }
    }
}
