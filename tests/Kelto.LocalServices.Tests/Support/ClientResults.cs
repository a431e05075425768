using System.Collections.Concurrent;
using System.Text.Json;
using Kelto.TestSupport;

namespace Kelto.LocalServices.Tests.Support;

/// <summary>What one call of a client script gave: its status, error code and the reply fields it printed.</summary>
internal sealed class CallResult(JsonElement json)
{
    public int? Status => Number("status");

    public string? Code => Text("code");

    public string? Body => Text("body");

    public string? ETag => Text("ETag");

    public string? ContentRange => Text("ContentRange");

    public string[] Keys => List("keys");

    public string[] Prefixes => List("prefixes");

    public int? Number(string name) => json.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : null;

    public long? Long(string name) => json.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : null;

    public string? Text(string name) => json.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private string[] List(string name) =>
        json.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(e => e.GetString()!).ToArray() : [];

    public override string ToString() => json.GetRawText();
}

/// <summary>The JSON object a client script printed, by call name; runs of one scenario are shared by the cases that read them.</summary>
internal sealed class ClientResults
{
    private readonly JsonElement _root;

    private ClientResults(JsonElement root, ClientRun run)
    {
        _root = root;
        Run = run;
    }

    public ClientRun Run { get; }

    public CallResult this[string name] => _root.TryGetProperty(name, out JsonElement v)
        ? new CallResult(v)
        : throw new KeyNotFoundException($"no call '{name}' in {Run}");

    public JsonElement Raw(string name) => _root.GetProperty(name);

    public static ClientResults Parse(ClientRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        string line = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return new ClientResults(JsonDocument.Parse(line).RootElement.Clone(), run);
    }
}

/// <summary>Runs of client scenarios, each made once and read by every case of a theory.</summary>
internal sealed class ScenarioCache
{
    private readonly ConcurrentDictionary<string, Lazy<Task<ClientResults>>> _runs = new(StringComparer.Ordinal);

    public Task<ClientResults> GetAsync(string scenario, Func<Task<ClientResults>> run) =>
        _runs.GetOrAdd(scenario, _ => new Lazy<Task<ClientResults>>(run)).Value;
}
