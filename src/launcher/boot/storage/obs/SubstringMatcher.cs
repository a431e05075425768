namespace Kelto.CDN;

/// <summary>
/// Finds which of a set of names occur inside a text, in time linear in the text plus the names found
/// (an automaton over all names at once: a trie with failure links), where trying each name in turn would
/// take the product of the two counts. The empty name occurs in every text.
/// </summary>
internal sealed class SubstringMatcher
{
    private const int Root = 0;

    // Per node: failure link, nearest node on the failure chain that ends a name (-1 for none), name ending here.
    private readonly List<int> _fail = new() { Root };
    private readonly List<int> _output = new() { -1 };
    private readonly List<int> _name = new() { -1 };
    private readonly Dictionary<long, int> _next = new();
    private readonly int _emptyName = -1;

    // Per name: the last text it was found in, so a name occurring twice in one text is reported once.
    private readonly int[] _lastText;
    private int _text;

    public SubstringMatcher(IReadOnlyList<string> names)
    {
        _lastText = new int[names.Count];
        var order = new List<int>(); // nodes in the order made; parents before children
        var parents = new List<int> { Root };
        var labels = new List<char> { '\0' };
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            if (name.Length == 0)
            {
                _emptyName = i;
                continue;
            }

            int node = Root;
            foreach (char c in name)
            {
                if (!_next.TryGetValue(Key(node, c), out int child))
                {
                    child = _fail.Count;
                    _fail.Add(Root);
                    _output.Add(-1);
                    _name.Add(-1);
                    parents.Add(node);
                    labels.Add(c);
                    _next.Add(Key(node, c), child);
                }

                node = child;
            }

            _name[node] = i;
        }

        // Breadth-first, so every failure link points at a node whose own link is already set.
        var queue = new Queue<int>();
        var children = new List<int>[_fail.Count];
        for (int node = 1; node < _fail.Count; node++) (children[parents[node]] ??= new List<int>()).Add(node);
        if (children[Root] != null) foreach (int child in children[Root]) queue.Enqueue(child);
        while (queue.Count > 0)
        {
            int node = queue.Dequeue();
            int parent = parents[node];
            if (parent != Root)
            {
                int f = _fail[parent];
                char c = labels[node];
                _fail[node] = Step(f, c, out int target) && target != node ? target : Root;
            }

            int failure = _fail[node];
            _output[node] = _name[failure] >= 0 ? failure : _output[failure];
            if (children[node] != null) foreach (int child in children[node]) queue.Enqueue(child);
        }
    }

    /// <summary>Replaces <paramref name="found"/> with the indexes of the names that occur in <paramref name="text"/>, each once.</summary>
    public void FindAll(string text, List<int> found)
    {
        found.Clear();
        // Stamps start at 1, so the zeroed array marks no name as found.
        _text++;
        if (_emptyName >= 0) found.Add(_emptyName);
        int state = Root;
        foreach (char c in text)
        {
            state = Step(state, c, out int target) ? target : Root;
            // Every name on a node's output chain was reported with it, so the walk stops at the first one seen.
            for (int node = _name[state] >= 0 ? state : _output[state]; node > Root; node = _output[node])
            {
                int name = _name[node];
                if (_lastText[name] == _text) break;
                _lastText[name] = _text;
                found.Add(name);
            }
        }
    }

    /// <summary>
    /// Follows failure links from <paramref name="node"/> until one has a transition on <paramref name="c"/>; false
    /// (at the root) when none has.
    /// </summary>
    private bool Step(int node, char c, out int target)
    {
        while (!_next.TryGetValue(Key(node, c), out target))
        {
            if (node == Root) return false;
            node = _fail[node];
        }

        return true;
    }

    private static long Key(int node, char c) => ((long)node << 16) | c;
}
