using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>Shows the boot loader's progress on a slider, and the share as a percentage on a label.</summary>
public sealed class LoadingBar : Behaviour
{
    public GameLoading? loader;
    public Slider? bar;
    public TextLabel? percent;

    [RuntimeOnly] int shownPercent = -1;

    protected override void OnUpdate()
    {
        if (loader == null || bar == null) return;
        float progress = loader.Progress;
        // Never backwards on screen, even between a finished preparation and the scene's arrival.
        if (progress > bar.Value) bar.Value = progress;
        int p = (int)(bar.Value * 100f);
        if (percent == null || p == shownPercent) return;
        shownPercent = p;
        percent.Text = Numbers.Decimal(p) + " %";
    }
}
