using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>The model server of the revenue experiments on a real Kestrel and SQLite file.</summary>
public sealed class ModelServerTests : OwnCollector
{
    /// <summary>
    /// The two rules of "pacing" overlap on purpose: a returning android player on level 5 meets
    /// both, so the order of rules shows in the answer. "bare" has neither rules nor "otherwise",
    /// which must still be valid and predict 0.
    /// </summary>
    private const string Rules = """
        {
          "experiments": {
            "pacing": {
              "rules": [
                { "when": { "level_id": { ">=": 5 }, "os": { "==": "android" } }, "prediction": 2 },
                { "when": { "returning": { "==": true } }, "prediction": 1 }
              ],
              "otherwise": 0
            },
            "bare": {}
          }
        }
        """;

    public ModelServerTests() : base("collector-ml", model: ModelRules.Parse(Rules)) { }

    private async Task<(HttpStatusCode status, string body)> Post(string url, HttpContent content)
    {
        using var response = await Client.PostAsync(url, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static HttpContent Data(string json) => new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", json) });

    private List<(string adType, double revenue, string? udid, string json)> Stored()
    {
        using var c = new SqliteConnection($"Data Source={Collector.Store.FilePath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ad_type, revenue, udid, json FROM ml_revenue ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, double, string?, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3)));
        return rows;
    }

    [Fact]
    public async Task A_revenue_report_is_stored_as_it_arrived_each_time_it_is_sent()
    {
        const string report = """{"udid":"d1","app_id":"com.velmora.mintline","version":"1.0","sid":"s1","time":1.77E+12,"os":"android","ad_type":"rewarded","revenue":0.0125}""";
        for (int i = 0; i < 2; i++)
        {
            var (status, body) = await Post(Collector.RevenueUrl, Data(report));
            Assert.Equal((HttpStatusCode.OK, 1), (status, (int)JsonNode.Parse(body)!["stored"]!));
        }
        var rows = Stored();
        Assert.Equal(2, rows.Count);
        Assert.Equal(("rewarded", 0.0125, "d1", report), rows[0]);
    }

    /// <summary>
    /// Content type, raw body and the start of the expected reason. The last two cases show that
    /// revenue must be a JSON number, as the text "1" is refused, and that it must not be negative.
    /// </summary>
    public static TheoryData<string, string, string> BadRevenue => new()
    {
        { "application/json", "{\"ad_type\":\"banner\",\"revenue\":1}", "the body is not a form: send application/x-www-form-urlencoded with the field \"data\"" },
        { "application/x-www-form-urlencoded", "datas=%7B%7D", "the form has no field \"data\"" },
        { "application/x-www-form-urlencoded", "data=%7B", "\"data\" is not JSON" },
        { "application/x-www-form-urlencoded", "data=%5B%5D", "\"data\" is not a JSON object" },
        { "application/x-www-form-urlencoded", "data=" + Uri.EscapeDataString("{\"revenue\":1}"), "\"data\" has no \"ad_type\"" },
        { "application/x-www-form-urlencoded", "data=" + Uri.EscapeDataString("{\"ad_type\":\"banner\",\"revenue\":\"1\"}"), "\"data\" has no \"revenue\" of 0 or more US dollars" },
        { "application/x-www-form-urlencoded", "data=" + Uri.EscapeDataString("{\"ad_type\":\"banner\",\"revenue\":-0.5}"), "\"data\" has no \"revenue\" of 0 or more US dollars" },
    };

    [Theory]
    [MemberData(nameof(BadRevenue))]
    public async Task A_bad_revenue_report_gets_400_with_a_one_line_reason_and_nothing_is_stored(string contentType, string body, string reason)
    {
        var (status, text) = await Post(Collector.RevenueUrl, new StringContent(body, Encoding.UTF8, contentType));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith(reason, text);
        Assert.Single(text.TrimEnd('\n').Split('\n'));
        Assert.Empty(Stored());
    }

    [Theory]
    [InlineData("{\"experiment_id\":\"pacing\",\"level_id\":7,\"os\":\"android\"}", 2)]
    [InlineData("{\"experiment_id\":\"pacing\",\"level_id\":5,\"os\":\"android\",\"returning\":true}", 2)]
    [InlineData("{\"experiment_id\":\"pacing\",\"level_id\":4,\"os\":\"android\",\"returning\":true}", 1)]
    [InlineData("{\"experiment_id\":\"pacing\",\"level_id\":9,\"os\":\"ios\"}", 0)]
    [InlineData("{\"experiment_id\":\"pacing\",\"level_id\":\"9\",\"os\":\"android\",\"returning\":\"true\"}", 0)]
    [InlineData("{\"experiment_id\":\"pacing\"}", 0)]
    [InlineData("{\"experiment_id\":\"bare\",\"level_id\":7}", 0)]
    public async Task A_prediction_is_the_first_rule_whose_conditions_all_hold_or_else_the_default(string data, int prediction)
    {
        var (status, body) = await Post(Collector.FeaturesUrl, Data(data));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(prediction, (int)JsonNode.Parse(body)!["prediction"]!);
        Assert.Null(JsonNode.Parse(body)!["err"]);
    }

    [Theory]
    [InlineData("data=" + "%7B%22experiment_id%22%3A%22nope%22%7D", HttpStatusCode.OK, "unknown experiment \"nope\"")]
    [InlineData("data=%7B%22level_id%22%3A7%7D", HttpStatusCode.BadRequest, "\"data\" has no \"experiment_id\"")]
    [InlineData("data=%7Bnot", HttpStatusCode.BadRequest, "\"data\" is not JSON")]
    [InlineData("data=7", HttpStatusCode.BadRequest, "\"data\" is not a JSON object")]
    [InlineData("other=1", HttpStatusCode.BadRequest, "the form has no field \"data\"")]
    public async Task An_unknown_experiment_or_a_malformed_request_is_answered_with_err_and_a_reason(string form, HttpStatusCode expected, string reason)
    {
        var (status, body) = await Post(Collector.FeaturesUrl, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(expected, status);
        var answer = JsonNode.Parse(body)!;
        Assert.True((bool)answer["err"]!);
        Assert.StartsWith(reason, (string)answer["reason"]!);
        Assert.Null(answer["prediction"]);
    }
}

/// <summary>
/// Checks the reading of rule files without HTTP: what is refused, what the shipped file answers,
/// and how a bad file ends the start of the program.
/// </summary>
public sealed class ModelRulesTests
{
    /// <summary>
    /// Apart from the first two cases, the reason begins with the path to the faulty spot:
    /// experiments.a.rules[0].when.x.~ means the comparison "~" on the field x in the first rule of
    /// experiment a. Renaming a key or changing this path format breaks these expectations.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[]", "needs an object \"experiments\"")]
    [InlineData("{\"experiments\":{\"a\":[]}}", "experiments.a: must be an object")]
    [InlineData("{\"experiments\":{\"a\":{\"otherwise\":0.5}}}", "experiments.a.otherwise: must be a whole number, not 0.5")]
    [InlineData("{\"experiments\":{\"a\":{\"rules\":{}}}}", "experiments.a.rules: must be an array")]
    [InlineData("{\"experiments\":{\"a\":{\"rules\":[{\"when\":{}}]}}}", "experiments.a.rules[0]: must be an object with \"when\" and \"prediction\"")]
    [InlineData("{\"experiments\":{\"a\":{\"rules\":[{\"when\":{\"x\":5},\"prediction\":1}]}}}", "experiments.a.rules[0].when.x: must be an object")]
    [InlineData("{\"experiments\":{\"a\":{\"rules\":[{\"when\":{\"x\":{\"~\":5}},\"prediction\":1}]}}}", "experiments.a.rules[0].when.x.~: unknown comparison")]
    [InlineData("{\"experiments\":{\"a\":{\"rules\":[{\"when\":{\"x\":{\">\":\"5\"}},\"prediction\":1}]}}}", "experiments.a.rules[0].when.x.>: compares with a number")]
    [InlineData("{\"experiments\":{\"a\":{\"rules\":[{\"when\":{\"x\":{\"==\":null}},\"prediction\":1}]}}}", "experiments.a.rules[0].when.x.==: compares with a number, a text or true or false")]
    public void A_malformed_rules_file_is_refused_saying_where(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ModelRules.Parse(json));
        Assert.StartsWith(reason, e.Message);
    }

    /// <summary>
    /// Tied to the contents of the shipped file: it must keep this experiment and answer 1 for
    /// level 6, so editing those rules may call for a change here.
    /// </summary>
    [Fact]
    public void The_shipped_rules_read_and_answer_for_the_settings_placeholder_experiment()
    {
        var rules = ModelRules.Load(CollectorOptions.DefaultModelFile);
        Assert.True(rules.Knows("placeholder_experiment"));
        // The document has to stay open until Predict has run, because its RootElement cannot be
        // read after disposal.
        using var doc = System.Text.Json.JsonDocument.Parse("{\"level_id\":6}");
        Assert.Equal(1, rules.Predict("placeholder_experiment", doc.RootElement));
    }

    [Fact]
    public void A_collector_given_a_bad_rules_file_says_so_and_does_not_start()
    {
        var path = Path.Combine(Path.GetTempPath(), "bad-model-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"experiments\":{\"a\":{\"otherwise\":\"x\"}}}");
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when the assertion on the exit code fails.
        var error = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // Main has to return 65 instead of going on to serve. Port 0 lets the system choose a
            // free port, so a port already in use cannot be what stops the start.
            Assert.Equal(65, Program.Main(new[] { "--port", "0", "--db", Path.ChangeExtension(path, ".db"), "--model", path }));
        }
        finally
        {
            Console.SetError(error);
            File.Delete(path);
        }
        // The message must name both the file and the place in it, so that the error can be found
        // from the console alone.
        Assert.Contains($"collector: model {path}: experiments.a.otherwise: must be a whole number", captured.ToString());
    }
}
