using System.Globalization;
using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>A number that counts to its new value on real time and pops when it changes.</summary>
public sealed class CountUpLabel : Component
{
    public const float COUNT_SECONDS = 0.6f;

    public Label? label;
    public string prefix = string.Empty;

    /// <summary>Also punches this transform (the coin icon) as the count starts.</summary>
    public Transform? punchTarget;

    private float shown;
    private int target;

    /// <summary>The value the counter is at, or counting to.</summary>
    public int Target => target;

    public void Show(int value, bool animate)
    {
        target = value;
        if (!animate || !IsActiveAndEnabled || (int)MathF.Round(shown) == value)
        {
            Host.Tweens.Kill(this);
            shown = value;
            Draw();
            return;
        }
        Host.Tweens.To(this, "count", () => shown, v =>
        {
            shown = v;
            Draw();
        }, value, COUNT_SECONDS).SetEase(Ease.OutCubic).SetRealTime();
        (punchTarget ?? label?.Transform)?.PunchScale(new Vector3(0.18f), 0.3f).SetRealTime();
    }

    private void Draw()
    {
        if (label.Exists()) label!.Text = prefix + ((int)MathF.Round(shown)).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisable()
    {
        // A hidden counter shows its final value when it comes back.
        Host.Tweens.Kill(this);
        shown = target;
        Draw();
    }
}
