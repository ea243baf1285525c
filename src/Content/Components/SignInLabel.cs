namespace RiffRivals.Content.Components;

/// <summary>The sign-in button's label says whether the player is signed in.</summary>
public sealed class SignInLabel : Component
{
    public TextLabel? label;
    bool? shown;

    protected override void Update()
    {
        bool on = ServicesScript.SignedIn;
        if (label == null || shown == on) return;
        shown = on;
        label.text = LocalizationManager.instance?.GetLocalizedValue(on ? "signed_in" : "sign_in") ?? "";
    }
}
