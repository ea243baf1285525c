namespace RiffRivals.Platform.Services;

/// <summary>A short message shown over the game for a moment, as a phone's toast.</summary>
public interface IToasts
{
    void Show(string text);
}

/// <summary>Toasts kept in a list, for tests and runs with no screen.</summary>
public sealed class RecordedToasts : IToasts
{
    public readonly List<string> shown = new();
    public void Show(string text)
    {
        shown.Add(text);
        Log.Info("toast: " + text);
    }
}
