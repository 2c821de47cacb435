using Rolliko.Engine;
using Vantrel.Rolliko.Scoring;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// The charge button: a press shows the stance and the bar, the hold is counted per fixed step, and once it has
/// lasted longer than <see cref="requiredHoldTime"/> the long-click listeners run, once per press.
/// With <see cref="toggle"/> (the slice-control option) letting go does not stop the charge: it goes on counting, and
/// once it is full the next press's release strikes; a press while it is still filling calls it off.
/// </summary>
public sealed class LongClickButton : Behaviour
{
    private bool pointerDown;
    private float pointerDownTimer;
    public float requiredHoldTime;
    public EventList onLongClick { get; } = new();
    public FilledImage fillImage = null!;
    public GameObject playerposicao1 = null!;
    public GameObject playeer = null!;
    public GameObject barra = null!;
    /// <summary>Tap to charge, tap to strike; read from the options at each press when the game has them.</summary>
    public bool toggle;
    // Toggle: the charge is full and the next release strikes.
    private bool _armed;

    public bool IsHeld => pointerDown;

    public override void Awake()
    {
        // Presses land on the button's own picture.
        if (GetComponent<UiElement>() is { } e) e.RaycastTarget = true;
    }

    public override void OnPointerDown()
    {
        if (Services.Find<Options>() is { } options) toggle = options.SliceToggles;
        if (toggle && _armed) return;
        if (toggle && pointerDown)
        {
            // A second press before the charge is full: called off, as letting go early is when holding.
            Reset();
            playerposicao1.SetActive(false);
            playeer.Require<SpriteRenderer>().Enabled = true;
            return;
        }
        pointerDown = true;
        playerposicao1.SetActive(true);
        barra.SetActive(true);
        playeer.Require<SpriteRenderer>().Enabled = false;
        Debug.Log("OnPointerDown");
    }

    public override void FixedUpdate()
    {
        if (!pointerDown) return;
        pointerDownTimer += Time.FixedDeltaTime;
        if (pointerDownTimer > requiredHoldTime)
        {
            if (onLongClick.Count > 0) onLongClick.Invoke();
            Reset();
            _armed = toggle;
        }
        fillImage.FillAmount = pointerDownTimer / requiredHoldTime;
    }

    // The release that follows a full charge is the strike (the strikes read it themselves): the next press starts afresh.
    public override void Update()
    {
        if (_armed && Input.WentUp) _armed = false;
    }

    public void Reset()
    {
        pointerDown = false;
        pointerDownTimer = 0f;
        fillImage.FillAmount = 0f / requiredHoldTime;
    }

    public override void OnPointerUp()
    {
        // Toggle: let go while filling, the charge goes on.
        if (toggle && pointerDown) return;
        Reset();
        playerposicao1.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = true;
    }
}

/// <summary>The self-contained side slice: a press shows the stance, the release strikes, and 0.5 s later it is ready again.</summary>
public sealed class golpelado : Behaviour
{
    private float touchStartTime = 3f;
    public GameObject playerposicao1 = null!;
    public GameObject cortando = null!;
    public GameObject playeer = null!;

    public override void Update()
    {
        if (Input.WentDown)
        {
            touchStartTime = Time.Time;
            playeer.Require<SpriteRenderer>().Enabled = false;
            playerposicao1.SetActive(true);
            Debug.Log("preparando");
        }
        if (Input.WentUp)
        {
            cortando.SetActive(true);
            RunStats.Of(this)?.Slice();
            playeer.Require<golpelado>().Enabled = false;
            playerposicao1.SetActive(false);
            StartRoutine(soltandoow());
            Debug.Log("soltando");
        }
    }

    private IEnumerator<Wait> soltandoow()
    {
        yield return 0.5f;
        cortando.SetActive(false);
        playerposicao1.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = true;
        playeer.Require<golpelado>().Enabled = true;
    }
}

/// <summary>The left release strike: once charged, letting go switches its hit area on.</summary>
public sealed class golpelado1 : Behaviour
{
    public GameObject cortando = null!;

    public override void Update()
    {
        if (!Input.WentUp) return;
        cortando.SetActive(true);
        RunStats.Of(this)?.Slice();
    }
}

/// <summary>The right release strike.</summary>
public sealed class golpelado2 : Behaviour
{
    public GameObject cortando2 = null!;

    public override void Update()
    {
        if (!Input.WentUp) return;
        cortando2.SetActive(true);
        RunStats.Of(this)?.Slice();
    }
}

/// <summary>
/// The way back from a slice. Every fixed step starts a fresh return: the charge art goes at once, and half a
/// second later the chef looks normal, may jump again and the release strikes are off. Switching this object off
/// drops every return still waiting.
/// </summary>
public sealed class voltandogolpe : Behaviour
{
    public GameObject playeer = null!;
    public GameObject playercortandoarte1 = null!;
    public GameObject holdarte = null!;
    public GameObject barracheia = null!;
    public GameObject barracheia2 = null!;

    public override void FixedUpdate() => StartRoutine(golpeando());

    private IEnumerator<Wait> golpeando()
    {
        holdarte.SetActive(false);
        barracheia.SetActive(false);
        barracheia2.SetActive(false);
        yield return 0.5f;
        playercortandoarte1.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = true;
        playeer.Require<PlayerJump>().Enabled = true;
        playeer.Require<golpelado1>().Enabled = false;
        playeer.Require<golpelado2>().Enabled = false;
    }
}
