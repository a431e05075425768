using System.Globalization;
using Kelto.Engine;

namespace Kelto.Player.Session;

/// <summary>
/// Keys held per physics step, read from lines "STEPS KEY[+KEY...]" ("none" for no key, "#" starts a comment).
/// Indexed by the step count, not by frames, so the same script gives the same run however long the boot took.
/// After the last line no key is held.
/// </summary>
public sealed class InputScript
{
    private static readonly InputKey[] s_keys = Enum.GetValues<InputKey>();

    private readonly List<(ulong End, InputKey[] Keys)> _spans = new();

    public ulong Length => _spans.Count == 0 ? 0 : _spans[^1].End;

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        ulong end = 0;
        int lineNumber = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out ulong steps) || steps == 0)
                throw new FormatException($"Input script line {lineNumber}: expected \"STEPS KEY[+KEY...]\".");
            InputKey[] keys = parts[1].Equals("none", StringComparison.OrdinalIgnoreCase)
                ? Array.Empty<InputKey>()
                : parts[1].Split('+').Select(k => Enum.TryParse(k, ignoreCase: true, out InputKey key) && Enum.IsDefined(key)
                    ? key
                    : throw new FormatException($"Input script line {lineNumber}: unknown key '{k}'.")).ToArray();
            end = checked(end + steps);
            script._spans.Add((end, keys));
        }
        return script;
    }

    /// <summary>Sets every key the script knows to its level for the step after <paramref name="stepsDone"/>.</summary>
    public void Apply(ulong stepsDone)
    {
        InputKey[] held = Array.Empty<InputKey>();
        foreach ((ulong end, InputKey[] keys) in _spans)
        {
            if (stepsDone < end)
            {
                held = keys;
                break;
            }
        }
        foreach (InputKey key in s_keys) Input.SetKey(key, Array.IndexOf(held, key) >= 0);
    }
}
