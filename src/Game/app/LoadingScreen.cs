namespace RiffRivals.Game;

/// <summary>A loading screen: asks for its load on its first frame and shows the load's progress.</summary>
public abstract class LoadingScreen : Component
{
    public bool isFirstUpdate = true;
    public UIImage? imageProgressBar;
    public TextLabel? textProgressBar;

    /// <summary>Starts the load asked for at the screen's start.</summary>
    private protected abstract void StartLoad();

    private protected abstract float Progress { get; }

    protected override void Update()
    {
        if (isFirstUpdate)
        {
            isFirstUpdate = false;
            StartLoad();
        }
        float p = Progress;
        if (imageProgressBar != null) imageProgressBar.fillAmount = p;
        if (textProgressBar != null) textProgressBar.text = (p * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }
}
