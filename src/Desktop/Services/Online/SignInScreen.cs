/*
 * Shows a modal panel that signs a player in to the score service or creates an account, with two
 * text fields and three buttons in one ring of focus. Each tick Poll reads keys, typed text and
 * clicks, acts on them, consumes the input and redraws from the current state. Submitting hands
 * name and password to the online services and blocks further actions until the callback arrives;
 * a refusal reopens the form, a success closes it. Success and cancelling both mark the screen
 * done before calling the close callback, and only cancelling also tells the services.
 */
using System.Numerics;
using RiffRivals.Content.Scenes;
using RiffRivals.Game;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services.Online;

/// <summary>An overlay that reads the engine's input itself each tick (typed text included) and takes it from the game.</summary>
public interface ITakesInput
{
    void Poll(Runtime rt);
}

/// <summary>
/// Signing in to the score service, or creating an account: a name and a password typed in text
/// fields, Tab between them, Enter to confirm, Escape to cancel. The service's refusals are shown
/// in the player's language under the fields.
/// </summary>
public sealed class SignInScreen : IModalOverlay, ITakesInput
{
    const float PanelW = 1100, PanelH = 760, FieldW = 760, FieldH = 84;

    readonly OnlineGameServices services;
    readonly Func<string?>? clipboard;
    readonly Action close;
    readonly TextLabel title, nameText, passwordText, message, submitLabel, switchLabel;
    readonly UIImage nameBack, passwordBack;
    readonly SceneObject nameBox, passwordBox, submitButton, switchButton, cancelButton;
    /// <summary>
    /// Holds the backgrounds in focus order: entry i belongs to focus i + 2. Show relies on this,
    /// so the order of the ButtonRow calls in the constructor must match the focus numbers.
    /// </summary>
    readonly List<UIImage> buttonBacks = new();
    /// <summary>
    /// 0 is the name field, 1 the password field, 2 submit, 3 the switch between signing in and
    /// creating, 4 cancel. Poll, Activate, Show and Click all use these numbers, so a new control
    /// has to be added in each.
    /// </summary>
    int focus;
    /// <summary>
    /// create selects the form's mode. busy is true from a submit until its answer and blocks keys
    /// and clicks; done is set once the screen has ended and is never cleared, so a screen serves
    /// for one sign-in.
    /// </summary>
    bool create, busy, done;
    /// <summary>
    /// Counts ticks, only to blink the caret.
    /// </summary>
    long frames;

    public SceneObject Root { get; }
    /// <summary>
    /// The limit equals the upper bound in the text for an invalid name, 3 to 24 characters; the
    /// lower bound is left to the service's answer.
    /// </summary>
    public TextField Name { get; } = new() { maxLength = 24 };
    public TextField Password { get; } = new() { maxLength = 256, masked = true };
    /// <summary>What the screen says under the fields (an error, or that it is waiting for the service).</summary>
    public string Message => message.text;
    public bool Creating => create;
    public int Focus => focus;

    static readonly Color Pink = Color.Rgb(0xff9fe6), Cyan = Color.Rgb(0x9fe8ff), Error = Color.Rgb(0xff7a8a), Dim = Color.Rgb(0xb9b0c9);
    static readonly Sprite Shade = new("signin_shade", new VectorDrawing(8, 8).Rect(0, 0, 8, 8, Color.Rgb(0x05020a, 0.78f)));
    static readonly Sprite Panel = new("signin_panel", new VectorDrawing(PanelW, PanelH)
        .RoundRect(3, 3, PanelW - 6, PanelH - 6, 34, Paint.Linear(Color.Rgb(0x1b0f2e, 0.97f), Color.Rgb(0x0d0717, 0.97f), new(0, 0), new(0, PanelH)), Color.Rgb(0xff5fd2, 0.9f), 5));
    static readonly Sprite Field = new("signin_field", new VectorDrawing(FieldW, FieldH).RoundRect(2, 2, FieldW - 4, FieldH - 4, 18, Color.Rgb(0x000000, 0.45f), Color.White, 3));
    static readonly Sprite ButtonBack = new("signin_button", new VectorDrawing(300, 80)
        .RoundRect(2, 2, 296, 76, 36, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x7a3cff), new(0, 0), new(300, 0)), Color.Rgb(0x160b22), 3));

    public static IEnumerable<Sprite> Sprites => [Shade, Panel, Field, ButtonBack];

    public SignInScreen(OnlineGameServices services, Func<string?>? clipboard, Action close)
    {
        this.services = services; this.clipboard = clipboard; this.close = close;
        Root = new SceneObject("SignInScreen");
        Root.AddComponent<Canvas>().sortingOrder = 2100;
        Ui.Stretch(Root.AddComponent<LayoutRect>());
        Ui.Image(Root, Shade, raycast: true);
        var panel = Ui.Node("Panel", Root, Ui.Center, Vector2.Zero, new(PanelW, PanelH));
        Ui.Image(panel, Panel);
        title = Ui.Text(Ui.Node("Title", panel, Ui.Top, new(0, -34), new(PanelW - 100, 80)), "", 56, TextAlign.Center, Color.White, bold: true);
        title.outline = Color.Rgb(0x160b22);

        (nameBox, nameBack, nameText) = FieldRow("Name", panel, -170, T("signin_name", "Name"));
        (passwordBox, passwordBack, passwordText) = FieldRow("Password", panel, -310, T("signin_password", "Password"));

        message = Ui.Text(Ui.Node("Message", panel, Ui.Top, new(0, -420), new(PanelW - 120, 50)), "", 30, TextAlign.Center, Error, bold: true);
        (submitButton, submitLabel) = ButtonRow("Button_Submit", panel, new(-340, -540), "");
        (switchButton, switchLabel) = ButtonRow("Button_Switch", panel, new(0, -540), "");
        (cancelButton, _) = ButtonRow("Button_Cancel", panel, new(340, -540), T("signin_cancel", "Cancel") + "  (Esc)");
        // Smaller than the 28 the other buttons use, because this button carries the longest
        // labels in the same 300 width.
        switchLabel.fontSize = 22;
        Ui.Text(Ui.Node("Hint", panel, Ui.Top, new(0, -660), new(PanelW - 120, 40)), T("signin_hint", "Tab moves between fields · Enter confirms · Esc cancels"), 24, TextAlign.Center, Dim);
        // Title, submit and switch labels were created empty; this fills them, so the screen is
        // complete before its first Poll.
        Show();
    }

    (SceneObject box, UIImage back, TextLabel text) FieldRow(string name, SceneObject panel, float y, string label)
    {
        // The label is placed from the field's geometry: the field is centred at 90 and 760 wide,
        // so its left edge is at -290 and the label ends 24 further left, at -314. Half the
        // field's height is taken off y to centre the label beside it.
        Ui.Text(Ui.Node(name + "Label", panel, Ui.Top, new(90 - FieldW / 2 - 24, y - FieldH / 2), new(240, 44), new(1, 0.5f)), label, 32, TextAlign.Right, Pink, bold: true);
        var box = Ui.Node("Field_" + name, panel, Ui.Top, new(90, y), new(FieldW, FieldH), new(0.5f, 1));
        var back = Ui.Image(box, Field, Color.Rgb(0xffffff, 0.6f), raycast: true);
        var text = Ui.Text(Ui.Node("Text", box, Ui.Left, new(26, 0), new(FieldW - 52, FieldH), new(0, 0.5f)), "", 38, TextAlign.Left, Color.White);
        // Needed because Show fills this label from RichShown, whose result is rich text.
        text.richText = true;
        text.outline = null;
        return (box, back, text);
    }

    (SceneObject, TextLabel) ButtonRow(string name, SceneObject panel, Vector2 at, string text)
    {
        var o = Ui.Node(name, panel, Ui.Top, at, new(300, 80), new(0.5f, 1));
        // Adding to the list here gives the button its focus number, by order of creation.
        buttonBacks.Add(Ui.Image(o, ButtonBack, raycast: true));
        var label = Ui.Text(Ui.Full("Label", o), text, 28, TextAlign.Center, Color.White, bold: true);
        return (o, label);
    }

    static string T(string key, string fallback) => LocalizationManager.TextOr(key, fallback);

    /// <summary>A score the service would not rank, with its reason (the service's own words).</summary>
    public static string Refused(string board, string reason) =>
        string.Format(CultureInfo.InvariantCulture, T("score_rejected", "Score not accepted on {0}: {1}"), T(board, board), reason.Length > 80 ? reason[..79] + "…" : reason);

    public static string Expired => T("signin_expired", "Your session has ended: sign in again");

    /// <summary>The service's refusal in the player's words.</summary>
    public static string Explain<TValue>(ServiceAnswer<TValue> answer) => answer.Error switch
    {
        ServiceErrors.NameTaken => T("signin_error_name_taken", "That name is taken: choose another"),
        ServiceErrors.WrongCredentials or "invalid_credentials" => T("signin_error_wrong", "Wrong name or password"),
        ServiceErrors.Locked => string.Format(CultureInfo.InvariantCulture, T("signin_error_locked", "Too many tries: locked for {0} minutes"),
            Math.Max(1, ((answer.RetryAfterSeconds ?? 60) + 59) / 60)),
        ServiceErrors.RateLimited => T("signin_error_rate", "Too many tries: wait a moment"),
        ServiceErrors.InvalidName => T("signin_error_invalid_name", "A name is 3 to 24 letters, digits, spaces, _ - or ."),
        ServiceErrors.InvalidPassword => T("signin_error_invalid_password", "A password has at least 10 characters"),
        ServiceErrors.Unreachable => T("signin_error_unreachable", "The score service cannot be reached"),
        _ => string.Format(CultureInfo.InvariantCulture, T("signin_error_other", "The score service refused: {0}"), answer.Message ?? answer.Error),
    };

    /// <summary>
    /// Rewrites every changing text and colour from the fields, so state changes need no drawing
    /// code of their own. Poll calls it each tick, and the answer's callback calls it once more.
    /// </summary>
    void Show()
    {
        title.text = create ? T("signin_create_title", "Create an account") : T("signin_title", "Sign in");
        submitLabel.text = create ? T("signin_create", "Create account") : T("signin_submit", "Sign in");
        switchLabel.text = create ? T("signin_to_signin", "Have an account? Sign in") : T("signin_to_create", "New here? Create an account");
        // Division comes first: ticks 0 to 29 give 0 and show the caret, 30 to 59 give 1 and hide
        // it. While busy it stays hidden, as typing is ignored.
        bool caretOn = !busy && frames / 30 % 2 == 0;
        nameText.text = Name.RichShown(caretOn && focus == 0);
        passwordText.text = Password.RichShown(caretOn && focus == 1);
        nameBack.color = focus == 0 ? Cyan : Color.Rgb(0xffffff, 0.45f);
        passwordBack.color = focus == 1 ? Cyan : Color.Rgb(0xffffff, 0.45f);
        // The focused button stays fully white even while busy; the others drop from 0.7 to 0.35
        // opacity.
        for (int i = 0; i < buttonBacks.Count; i++) buttonBacks[i].color = focus == i + 2 ? Color.White : Color.Rgb(0xffffff, busy ? 0.35f : 0.7f);
    }

    /// <summary>
    /// Must run each tick while the screen is open. Input is consumed on every way out, also while
    /// busy or done, when nothing else is done with it.
    /// </summary>
    public void Poll(Runtime rt)
    {
        frames++;
        var input = rt.input;
        if (!busy && !done)
        {
            bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            // Returns at once because the screen is closed by now; consuming first keeps the same
            // Escape from reaching the game underneath.
            if (input.GetKeyDown(Key.Escape)) { Cancel("key Escape"); input.Consume(); return; }
            // Adding 4 modulo 5 is one step back: from 0, Shift+Tab gives 4, and Tab from 4 gives
            // 0. The chain handles one thing per tick, so Tab and Enter are never typed into a
            // field. Left and Right are reached only with a button focused and stop at 2 and 4
            // without wrapping.
            if (input.GetKeyDown(Key.Tab)) focus = (focus + (shift ? 4 : 1)) % 5;
            else if (input.GetKeyDown(Key.Enter)) Activate();
            else if (focus == 0) Name.Edit(input, clipboard);
            else if (focus == 1) Password.Edit(input, clipboard);
            else if (input.GetNavDown(Nav.Left)) focus = Math.Max(2, focus - 1);
            else if (input.GetNavDown(Nav.Right)) focus = Math.Min(4, focus + 1);
            // Acts on release, not on press. An earlier key or click in this tick may already have
            // submitted or closed, which is why Click checks busy and done again.
            foreach (var e in input.PointerEvents)
                if (e.Phase == PointerPhase.Up) Click(e.Position);
        }
        // nothing of this reaches the game under the screen
        input.Consume();
        // The steps above may have closed the screen, and its labels are not touched after that.
        if (!done) Show();
    }

    void Activate()
    {
        switch (focus)
        {
            // Only the mode and the old message change; the typed name and password stay for the
            // other form.
            case 3: create = !create; message.text = ""; break;
            case 4: Cancel("button"); break;
            // Enter in either text field submits just as the submit button does.
            default: Submit(); break;
        }
    }

    /// <summary>
    /// Starts one request at a time. An empty field sends nothing and shows no message; it only
    /// moves the focus there, the name first.
    /// </summary>
    public void Submit()
    {
        if (busy) return;
        if (Name.Text.Trim() == "") { focus = 0; return; }
        // Unlike the name, the password is not trimmed: spaces count and are sent as typed.
        if (Password.Text == "") { focus = 1; return; }
        // Set before the call, so that a callback running immediately could clear it without being
        // overwritten afterwards.
        busy = true;
        message.color = Cyan;
        message.text = T("signin_busy", "Talking to the score service…");
        Log.Info(create ? "game services: creating an account" : "game services: signing in with a name and password");
        services.SignInWith(Name.Text.Trim(), Password.Text, create, answer =>
        {
            busy = false;
            if (answer.Ok)
            {
                // Set before close so that nothing later in the same tick acts on or redraws the
                // screen.
                done = true;
                Password.Clear();
                close();
                return;
            }
            message.color = Error;
            message.text = Explain(answer);
            // The password has to be typed again after any refusal, even when the service was
            // merely unreachable. Hence the focus goes to the password, unless the name itself was
            // refused.
            Password.Clear();
            focus = answer.Error is ServiceErrors.NameTaken or ServiceErrors.InvalidName ? 0 : 1;
            // The callback need not come from within Poll, so the new focus and the emptied field
            // are drawn right away.
            Show();
        });
    }

    /// <summary>
    /// Reached only while no request is under way, since Poll and Click both stop when busy; no
    /// answer can therefore arrive for a cancelled screen. The services are told after the screen
    /// has closed.
    /// </summary>
    void Cancel(string how)
    {
        if (done) return;
        done = true;
        Log.Info("game services: sign-in screen closed by " + how);
        Password.Clear();
        close();
        services.SignInCancelled();
    }

    /// <summary>
    /// Empty because Poll reads the keys itself; handling them here as well could act on one press
    /// twice.
    /// </summary>
    public void KeyPressed(Key key) { }

    /// <summary>
    /// The position must be in the same pixel space as the controls' PixelRect. A click moves the
    /// focus as well as acting, so the keyboard continues from the control last clicked; one
    /// outside all five controls does nothing.
    /// </summary>
    public void Click(Vector2 position)
    {
        if (busy || done) return;
        if (nameBox.rect!.PixelRect.Contains(position)) focus = 0;
        else if (passwordBox.rect!.PixelRect.Contains(position)) focus = 1;
        else if (submitButton.rect!.PixelRect.Contains(position)) { focus = 2; Submit(); }
        else if (switchButton.rect!.PixelRect.Contains(position)) { focus = 3; Activate(); }
        else if (cancelButton.rect!.PixelRect.Contains(position)) Cancel("button");
    }
}
