using Rolliko.Engine;
using Vantrel.Rolliko.Scoring;

namespace Vantrel.Rolliko.Ui;

/// <summary>Shows the energy meter's value as a bar (the meter itself never writes one).</summary>
public sealed class EnergyGauge : Behaviour
{
    public GameObject Meter = null!;

    public override void Update()
    {
        if (Meter.GetComponent<Energy>() is { } e && GetComponent<FilledImage>() is { } bar)
            bar.FillAmount = e.max_health / 120f;
    }
}
