using System.Numerics;
using RiffRivals.Platform.Storage;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// A list of timed inputs replayed into the game, one step a line, in order:
/// <code>
/// # comment
/// after Menu            wait for the next load of the scene "Menu"
/// at 600 tap Enter      at frame 600, press and release Enter
/// wait 30               30 frames (or "wait 1.5s": every frame is 1/60 s)
/// press Down / release Down / tap Down
/// click week1           press and release the pointer on the front-most shown control of that name
///                       (waiting until one is shown)
/// click panel_quit/ButtonClose   (a path picks among controls of the same name)
/// wheel -3              turn the mouse wheel (positive scrolls up)
/// type Hanna 한나         type the rest of the line as text, as the keyboard's input method would
/// quit                  end the game through its quit path, as the end of --frames does
/// </code>
/// Any step may start with "at FRAME" or "after SCENE"; the step then waits for that first.
/// Each input takes a frame of its own (a tap two: down, then up).
/// </summary>
public sealed class InputScript
{
    enum Kind { Wait, Press, Release, Tap, Click, Wheel, Type, Quit, Nothing }

    sealed record Step(int line, string text, long? atFrame, string? afterScene, Kind kind, Key key, string target, double amount);

    readonly List<Step> steps = new();
    readonly string name;
    int next, sceneCursor;
    long waitUntil = -1, busyUntil;
    readonly List<Key> held = new(), releaseNext = new();

    public int Count => steps.Count;
    public int Done => next;
    public bool Finished => next >= steps.Count;

    InputScript(string name) { this.name = name; }

    /// <summary>A script of a whole session is a few hundred lines; anything near this is not a script.</summary>
    public const long MaxFileBytes = 4 * RegularFile.MiB;

    public static InputScript Load(string path)
    {
        string text;
        try { text = RegularFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new OptionsException($"--script: cannot read {path}: {e.Message}"); }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>What a message quotes of a line or a word: a long one would fill the log.</summary>
    public const int QuotedChars = 80;

    static string Quote(string text) => text.Length <= QuotedChars ? text : text[..QuotedChars] + $"… ({text.Length} characters)";

    /// <summary>Reads a script; a bad line is an error that names it.</summary>
    public static InputScript Parse(string text, string name)
    {
        var script = new InputScript(name);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try { script.steps.Add(ParseStep(i + 1, Quote(lines[i].Trim()), words)); }
            catch (FormatException e) { throw new OptionsException($"--script {name} line {i + 1}: {e.Message}: {Quote(lines[i].Trim())}"); }
        }
        return script;
    }

    static Step ParseStep(int line, string text, string[] w)
    {
        long? at = null;
        string? after = null;
        int k = 0;
        if (w[0] == "at")
        {
            if (w.Length < 2 || !long.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                throw new FormatException("\"at\" wants a frame number from 1");
            at = f; k = 2;
        }
        else if (w[0] == "after")
        {
            if (w.Length < 2) throw new FormatException("\"after\" wants a scene name");
            after = w[1]; k = 2;
        }
        if (k == w.Length) return new Step(line, text, at, after, Kind.Nothing, Key.None, "", 0);
        var verb = w[k];
        var args = w[(k + 1)..];
        void Want(int n) { if (args.Length != n) throw new FormatException($"\"{verb}\" takes {n} argument{(n == 1 ? "" : "s")}"); }
        switch (verb)
        {
            case "press" or "release" or "tap":
                Want(1);
                if (!Enum.TryParse<Key>(args[0], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw new FormatException($"no key named '{Quote(args[0])}' (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
                return new Step(line, text, at, after, verb == "press" ? Kind.Press : verb == "release" ? Kind.Release : Kind.Tap, key, "", 0);
            case "click":
                Want(1);
                return new Step(line, text, at, after, Kind.Click, Key.None, args[0], 0);
            case "wheel":
                Want(1);
                if (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !double.IsFinite(notches) || Math.Abs(notches) > 100)
                    throw new FormatException("\"wheel\" wants a number of notches between -100 and 100");
                return new Step(line, text, at, after, Kind.Wheel, Key.None, "", notches);
            case "type":
                // the text as written after the verb, spaces inside it kept
                if (args.Length == 0) throw new FormatException("\"type\" wants the text to type");
                var rest = text.Split('#')[0].TrimEnd();
                var from = rest.IndexOf("type", rest.IndexOf(verb, StringComparison.Ordinal), StringComparison.Ordinal) + 4;
                return new Step(line, text, at, after, Kind.Type, Key.None, rest[from..].Trim(), 0);
            case "wait":
                Want(1);
                return new Step(line, text, at, after, Kind.Wait, Key.None, "", Frames(args[0]));
            case "quit":
                Want(0);
                return new Step(line, text, at, after, Kind.Quit, Key.None, "", 0);
            default:
                throw new FormatException($"unknown step '{Quote(verb)}' (press, release, tap, click, wheel, type, wait, quit)");
        }
    }

    static double Frames(string v)
    {
        bool seconds = v.EndsWith('s');
        var n = seconds ? v[..^1] : v;
        if (!double.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x) || x < 0 || x > 1e7)
            throw new FormatException("\"wait\" wants a number of frames, or of seconds with \"s\"");
        if (!seconds && x != Math.Floor(x)) throw new FormatException("frames are whole numbers; write seconds with \"s\"");
        return Math.Round(seconds ? x * 60 : x);
    }

    /// <summary>Feeds the inputs due before the next frame; called right before each frame is stepped.</summary>
    public void BeforeFrame(Runtime rt)
    {
        var input = rt.input;
        foreach (var k in releaseNext) input.FeedKey(k, false);
        releaseNext.Clear();
        long frame = rt.FrameCount + 1; // the frame about to run
        while (next < steps.Count && frame >= busyUntil)
        {
            var s = steps[next];
            if (s.atFrame is { } at && frame < at) break;
            if (s.afterScene != null && !SceneLoaded(rt, s.afterScene)) break;
            if (s.kind == Kind.Wait)
            {
                if (waitUntil < 0) waitUntil = frame + (long)s.amount;
                if (frame < waitUntil) break;
                waitUntil = -1;
                next++;
                continue;
            }
            if (s.kind == Kind.Click && FindControl(rt, s.target) == null)
            {
                if (waitUntil < 0) waitUntil = frame;
                else if (frame - waitUntil == 60 * 300) Log.Warning($"script {name} line {s.line}: still no control named '{Quote(s.target)}' on screen after 5 minutes");
                break;
            }
            waitUntil = -1;
            Run(rt, s);
            next++;
            // one input a frame, and a tap's release gets a frame of its own
            busyUntil = frame + (s.kind == Kind.Tap ? 2 : s.kind == Kind.Nothing ? 0 : 1);
        }
        // keys held by the script stay down whatever the keyboard says
        foreach (var k in held) input.FeedKey(k, true);
    }

    bool SceneLoaded(Runtime rt, string scene)
    {
        var loads = rt.LoadedScenes;
        for (int i = sceneCursor; i < loads.Count; i++)
            if (loads[i] == scene) { sceneCursor = i + 1; return true; }
        return false;
    }

    void Run(Runtime rt, Step s)
    {
        var input = rt.input;
        switch (s.kind)
        {
            case Kind.Press:
                input.FeedKey(s.key, true);
                if (!held.Contains(s.key)) held.Add(s.key);
                break;
            case Kind.Release:
                held.Remove(s.key);
                input.FeedKey(s.key, false);
                break;
            case Kind.Tap:
                input.FeedKey(s.key, true);
                releaseNext.Add(s.key);
                break;
            case Kind.Wheel:
                input.FeedWheel((float)s.amount);
                break;
            case Kind.Type:
                input.FeedText(s.target);
                break;
            case Kind.Quit:
                rt.Quit();
                break;
            case Kind.Click:
                var at = FindControl(rt, s.target)!.rect!.PixelRect.Center;
                input.FeedPointer(PointerPhase.Down, at);
                input.FeedPointer(PointerPhase.Up, at);
                break;
        }
        // typed text may be a password: the log says how much, never what
        var said = s.kind == Kind.Type ? $"type ({Platform.UI.TextField.Elements(s.target)} characters)" : s.text;
        Log.Info($"script {name} line {s.line} at frame {rt.FrameCount + 1}: {said}");
    }

    /// <summary>The front-most shown UI object whose name (and parents', for a path) match.</summary>
    public static SceneObject? FindControl(Runtime rt, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        SceneObject? found = null;
        foreach (var canvas in PointerDispatch.UiRootsInOrder(rt)) Walk(canvas);
        return found;

        void Walk(SceneObject o)
        {
            if (!o.activeSelfFlag || !o.Exists) return;
            if (o.rect != null && Matches(o)) found = o;
            foreach (var ch in o.Children) Walk(ch);
        }

        bool Matches(SceneObject o)
        {
            var x = o;
            for (int i = parts.Length - 1; i >= 0; i--)
            {
                while (x != null && i < parts.Length - 1 && x.name != parts[i]) x = x.parent;
                if (x == null || x.name != parts[i]) return false;
                x = x.parent;
            }
            return true;
        }
    }
}
