using System.Globalization;
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>What a script line does.</summary>
public enum ScriptAction { Tap, TapAt, Type, Key, Screenshot, TimeScale, Resize }

/// <summary>
/// One line of an input script: from <see cref="Frame"/> (and, repeated, every <see cref="Every"/> frames up to
/// <see cref="Until"/>) the action runs before that frame is stepped, or, for a screenshot, once it is drawn.
/// </summary>
public sealed record ScriptStep(int Line, int Frame, ScriptAction Action, string Argument, bool Quoted = false, int Until = 0, int Every = 0)
{
    public Vector2 Point { get; init; }
    public Key Key { get; init; }
    public float Scale { get; init; }
    public (int Width, int Height) Size { get; init; }

    public bool Repeats => Every > 0;

    public bool RunsAt(int frame) =>
        Repeats ? frame >= Frame && frame <= Until && (frame - Frame) % Every == 0 : frame == Frame;
}

/// <summary>
/// Input scripts for looking at the game without a hand on the mouse, one step a line:
/// <code>
/// # comment
/// at 60 tap "Play as Guest"           # the active button whose label reads so (or an object of that name)
/// at 120 tap 3                        # the active object named 3 (or a button labelled 3)
/// at 130 tap 100,-200                 # a point of the 720x1280 canvas, origin at the centre, y up
/// at 140 type "Asha"                  # text into the focused field
/// at 150 key Enter
/// at 160 timescale 4                  # game time runs four times as fast from here
/// at 180 resize 720x1280              # the window takes this size, as a player dragging its corner
/// at 200 screenshot /tmp/look/x.png   # once frame 200 is drawn
/// at 300 to 9000 every 10 tap DiceOffline   # repeated; a target that is not there is skipped quietly
/// at 1000 to 9000 every 1000 screenshot /tmp/look/game-{frame}.png
/// </code>
/// Targets are looked for among the active objects, topmost scene and last drawn first.
/// </summary>
public static class ScriptedInput
{
    /// <summary>Stands for the frame number in the file name of a repeated screenshot.</summary>
    public const string FramePlaceholder = "{frame}";

    /// <exception cref="FormatException">A line cannot be read; the message names it.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var words = Words(lines[i], i + 1);
            if (words.Count == 0) continue;
            steps.Add(ParseLine(words, i + 1));
        }
        return steps;
    }

    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (IOException e)
        {
            throw new FormatException($"The script {path} cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new FormatException($"The script {path} cannot be read: {e.Message}");
        }
    }

    private readonly record struct Word(string Text, bool Quoted);

    /// <summary>Splits a line into words; a double-quoted word may hold spaces and \" or \\; # starts a comment.</summary>
    private static List<Word> Words(string line, int number)
    {
        var words = new List<Word>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { sb.Append(line[i + 1]); i += 2; continue; }
                    if (line[i] == '"') { closed = true; i++; break; }
                    sb.Append(line[i++]);
                }
                if (!closed) throw Bad(number, "a quoted text is not closed");
                words.Add(new Word(sb.ToString(), true));
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') i++;
            words.Add(new Word(line[start..i], false));
        }
        return words;
    }

    private static ScriptStep ParseLine(List<Word> w, int number)
    {
        if (w.Count < 3 || w[0].Quoted || !w[0].Text.Equals("at", StringComparison.OrdinalIgnoreCase))
            throw Bad(number, "expected 'at FRAME ACTION ...'");
        var frame = Frame(w[1], number);
        var next = 2;
        int until = 0, every = 0;
        if (Is(w[next], "to"))
        {
            if (w.Count < next + 5 || !Is(w[next + 2], "every")) throw Bad(number, "expected 'at FRAME to FRAME every N ACTION ...'");
            until = Frame(w[next + 1], number);
            every = Frame(w[next + 3], number);
            if (until < frame || every < 1) throw Bad(number, "the repeat needs a last frame after the first and a step of at least 1");
            next += 4;
        }
        var action = w[next].Text.ToLowerInvariant();
        var args = w.Skip(next + 1).ToList();
        if (args.Count != 1) throw Bad(number, $"'{action}' takes one argument (quote a text with spaces)");
        var arg = args[0];
        var step = new ScriptStep(number, frame, ScriptAction.Tap, arg.Text, arg.Quoted, until, every);
        switch (action)
        {
            case "tap":
                if (!arg.Quoted && TryPoint(arg.Text, out var point)) return step with { Action = ScriptAction.TapAt, Point = point };
                if (arg.Text.Length == 0) throw Bad(number, "tap needs an object name or a label");
                return step;
            case "type":
                return step with { Action = ScriptAction.Type };
            case "key":
                // By name only: a number would name whichever key has that position.
                if (arg.Quoted || !Enum.GetNames<Key>().Any(n => n.Equals(arg.Text, StringComparison.OrdinalIgnoreCase))
                    || !Enum.TryParse<Key>(arg.Text, ignoreCase: true, out var key))
                    throw Bad(number, $"unknown key '{arg.Text}' (one of {string.Join(", ", Enum.GetNames<Key>())})");
                return step with { Action = ScriptAction.Key, Key = key };
            case "screenshot":
                if (arg.Text.Length == 0) throw Bad(number, "screenshot needs a file name");
                if (step.Repeats && !arg.Text.Contains(FramePlaceholder, StringComparison.Ordinal))
                    throw Bad(number, $"a repeated screenshot needs {FramePlaceholder} in its file name");
                return step with { Action = ScriptAction.Screenshot, Argument = Path.GetFullPath(arg.Text) };
            case "timescale":
                if (!float.TryParse(arg.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale >= 0) || scale > 100)
                    throw Bad(number, "timescale takes a number from 0 to 100");
                return step with { Action = ScriptAction.TimeScale, Scale = scale };
            case "resize":
                var wh = arg.Text.Split('x', 'X');
                if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                    || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                    || width is < 100 or > 8192 || height is < 100 or > 8192)
                    throw Bad(number, "resize takes a window size WIDTHxHEIGHT, each from 100 to 8192");
                return step with { Action = ScriptAction.Resize, Size = (width, height) };
            default:
                throw Bad(number, $"unknown action '{w[next].Text}' (tap, type, key, screenshot, timescale, resize)");
        }
    }

    private static bool Is(Word w, string keyword) => !w.Quoted && w.Text.Equals(keyword, StringComparison.OrdinalIgnoreCase);

    private static int Frame(Word w, int number) =>
        !w.Quoted && int.TryParse(w.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f >= 1
            ? f
            : throw Bad(number, $"'{w.Text}' is not a frame number (1 or more)");

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
            !float.IsFinite(x) || !float.IsFinite(y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    private static FormatException Bad(int line, string what) => new($"Script line {line}: {what}.");

    // ---- finding a target ------------------------------------------------------------------------------

    /// <summary>
    /// The active object a tap on <paramref name="target"/> means: by name, or else a button whose label (a text on
    /// the button's object or a child) reads the same, ignoring case and surrounding spaces. A quoted target looks
    /// for the label first. The topmost scene and the last drawn object come first.
    /// </summary>
    public static SceneObject? Find(Engine engine, string target, bool labelFirst)
    {
        var candidates = ActiveTopmostFirst(engine).ToList();
        SceneObject? ByName() => candidates.FirstOrDefault(o => o.Name == target);
        SceneObject? ByLabel() => candidates.FirstOrDefault(o => o.GetComponent<Button>() is not null && Labels(o).Any(t => Same(t, target)));
        return labelFirst ? ByLabel() ?? ByName() : ByName() ?? ByLabel();
    }

    private static bool Same(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> Labels(SceneObject button)
    {
        foreach (var o in button.Descendants().Prepend(button))
            if (o.ActiveInHierarchy && o.GetComponent<Text>() is { } text) yield return text.Content;
    }

    private static IEnumerable<SceneObject> ActiveTopmostFirst(Engine engine)
    {
        foreach (var scene in engine.Scenes.DrawOrder.Reverse())
        {
            var roots = scene.Roots.Select((r, i) => (r, i)).OrderByDescending(x => x.r.DrawLayer).ThenByDescending(x => x.i).Select(x => x.r);
            foreach (var root in roots)
                foreach (var o in root.Descendants().Prepend(root).Reverse())
                    if (o.ActiveInHierarchy && !o.IsDestroyed) yield return o;
        }
    }
}

/// <summary>Runs a parsed script against an engine, frame by frame, for the window host.</summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptStep> steps, Log log)
{
    /// <summary>Gives the window a new size (the window host's); without it a resize is logged and skipped.</summary>
    public Action<int, int>? Resize { get; set; }

    /// <summary>The last frame any step needs.</summary>
    public int LastFrame => steps.Count == 0 ? 0 : steps.Max(s => s.Repeats ? s.Until : s.Frame);

    /// <summary>Taps, text, keys and time scale due at <paramref name="frame"/>, queued before it is stepped.</summary>
    public void BeforeStep(Engine engine, int frame)
    {
        foreach (var s in steps)
        {
            if (!s.RunsAt(frame)) continue;
            switch (s.Action)
            {
                case ScriptAction.Tap:
                    using (engine.Enter())
                    {
                        if (ScriptedInput.Find(engine, s.Argument, s.Quoted) is { } target) engine.Input.Tap(target);
                        else if (!s.Repeats) log.Warn($"Script line {s.Line}, frame {frame}: nothing active to tap called '{s.Argument}'.");
                    }
                    break;
                case ScriptAction.TapAt:
                    engine.Input.Tap(s.Point);
                    break;
                case ScriptAction.Type:
                    engine.Input.TypeText(s.Argument);
                    break;
                case ScriptAction.Key:
                    engine.Input.PressKey(s.Key);
                    break;
                case ScriptAction.TimeScale:
                    engine.Clock.TimeScale = s.Scale;
                    break;
                case ScriptAction.Resize:
                    if (Resize is { } resize) resize(s.Size.Width, s.Size.Height);
                    else log.Warn($"Script line {s.Line}: no window to resize.");
                    break;
            }
        }
    }

    /// <summary>The screenshots due once <paramref name="frame"/> is drawn.</summary>
    public IEnumerable<string> ScreenshotsAt(int frame) =>
        steps.Where(s => s.Action == ScriptAction.Screenshot && s.RunsAt(frame))
            .Select(s => s.Argument.Replace(ScriptedInput.FramePlaceholder, frame.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
}
