using System.Globalization;
using System.Numerics;
using Quillary.Engine;
using Quillary.Engine.Scene;

namespace Quillary.Desktop.Hosting;

/// <summary>
/// A list of clicks, keys and waits played into the window, one step at a time, for demos and
/// smoke tests. One command a line: "wait SECONDS", "click X Y" (window pixels), "key NAME",
/// "screenshot FILE", "quit"; "#" starts a comment.
/// </summary>
public sealed class DemoScript
{
    private readonly List<string[]> _steps;
    private int _next;
    private float _wait;
    private bool _releasePending;

    private DemoScript(List<string[]> steps) => _steps = steps;

    public bool Finished => _next >= _steps.Count && !_releasePending;

    public static DemoScript? Load(string path)
    {
        try
        {
            var steps = new List<string[]>();
            foreach (string raw in File.ReadAllLines(path))
            {
                string line = raw.Split('#')[0].Trim();
                if (line.Length > 0) steps.Add(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
            return new DemoScript(steps);
        }
        catch (IOException e)
        {
            Log.Error($"Script '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Feeds this frame's part of the script into the input; returns a screenshot file when one is asked for now.</summary>
    public string? Advance(InputState input, float deltaTime, out bool quit)
    {
        quit = false;
        if (_releasePending)
        {
            input.ReleaseButton(0);
            _releasePending = false;
            return null;
        }
        if (_wait > 0)
        {
            _wait -= deltaTime;
            return null;
        }
        while (_next < _steps.Count)
        {
            string[] step = _steps[_next++];
            switch (step[0].ToLowerInvariant())
            {
                case "wait" when step.Length > 1 && float.TryParse(step[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s):
                    _wait = s;
                    return null;
                case "click" when step.Length > 2
                    && float.TryParse(step[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    && float.TryParse(step[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y):
                    input.SetPointer(new Vector2(x, y));
                    input.PressButton(0);
                    _releasePending = true;
                    return null;
                case "key" when step.Length > 1 && Enum.TryParse(step[1], ignoreCase: true, out Key key):
                    input.PressKey(key);
                    input.ReleaseKey(key);
                    return null;
                case "screenshot" when step.Length > 1:
                    return step[1];
                case "quit":
                    quit = true;
                    return null;
                default:
                    Log.Warning($"Script step not understood: '{string.Join(' ', step)}'.");
                    break;
            }
        }
        return null;
    }
}
