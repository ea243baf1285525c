namespace RiffRivals.Platform.Services;

/// <summary>The platform's share sheet: hands a text and a link to whatever the player picks.</summary>
public interface IShareSheet
{
    void Share(string text, string url);
}
