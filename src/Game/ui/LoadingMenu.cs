/*
 * Runs the loading screen's caption animation and fill bar. Showing the screen does not start the
 * caption; that takes a separate call to Loading, whose routine runs until doneLoading is set or
 * Hide stops it.
 */
using Tovimo.Engine.UI;

/// <summary>The first screen: a bar that the menu manager fills step by step, and a "Now Loading" caption.</summary>
public sealed class LoadingMenu : MenuScreen
{
    public Label? tmpLoadProgress;
    public Image? imgFillLoading;
    public bool doneLoading;
    public string strLoading = "Now Loading";
    public readonly WaitSeconds wfs02 = new(0.2f);
    public Routine? crLoading;

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else Hide();
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide()
    {
        doneLoading = true;
        if (crLoading is not null) StopRoutine(crLoading);
        crLoading = null;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Takes a step, not a total: two calls with 0.25 raise the fill by 0.5.
    /// </summary>
    public void AddFillBar(float progress)
    {
        if (imgFillLoading.Exists()) imgFillLoading!.FillAmount += progress;
    }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Fill => imgFillLoading?.FillAmount ?? 0f;

    public void Loading()
    {
        // Without this stop, a second call would leave two routines writing the same label.
        if (crLoading is not null) StopRoutine(crLoading);
        crLoading = StartRoutine(_Loading());
    }

    private IEnumerator _Loading()
    {
        // Hide leaves the flag true, so without this reset a later run would skip its loop.
        doneLoading = false;
        string caption = strLoading;
        int count = 0;
        SetCaption(caption);
        while (!doneLoading)
        {
            // Captions cycle through one, two, three dots, then none: four waits of 0.2, about 0.8
            // seconds a round.
            if (count < 3)
            {
                caption += " .";
                count += 1;
            }
            else
            {
                caption = strLoading;
                count = 0;
            }
            SetCaption(caption);
            yield return wfs02;
        }
    }

    private void SetCaption(string text)
    {
        if (tmpLoadProgress.Exists()) tmpLoadProgress!.Text = text;
    }
}
