using CsCheck;
using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class AdTypeDocumentTests
{
    private static readonly string[] Flags =
    {
        PrefKeys.Play_Interstitial, PrefKeys.Next_Interstitial, PrefKeys.Home_Banner, PrefKeys.Game_Banner,
        PrefKeys.Skip_Reward, PrefKeys.DoubleCoin_Reward, PrefKeys.Bottle_Reward, PrefKeys.Revive,
    };

    private static int[] State(IPreferenceStore p) =>
        new[] { AdsController.Require().AdsType_server, p.GetInt(PrefKeys.AdsType_server, -99) }.Concat(Flags.Select(f => p.GetInt(f, -99))).ToArray();

    /// <summary>Home seeded with code 1 (flags 1,1,0,0,0,0,0,0); then the document is processed.</summary>
    private static (HeadlessRunner r, int[] before) Apply(string document)
    {
        var r = AdScenario.Home();
        var before = State(r.Services.Prefs);
        new GameObject("reader").AddComponent<JSon_Controller>().Process_Adstype_Data(document);
        return (r, before);
    }

    // code and the eight flags after processing, from a home seeded with code 1
    [Theory]
    [InlineData("{\"adstype\":[{\"type\":\"2\"}]}", 2, "0,0,1,1,0,0,0,0")]            // rewarded flags wait for the next seeding
    [InlineData("{\"adstype\":[{\"type\":\"1\"},{\"type\":\"2\"}]}", 2, "0,0,1,1,0,0,0,0")] // the last element wins
    [InlineData("{\"adstype\":[{\"type\":\" +2 \"}]}", 2, "0,0,1,1,0,0,0,0")]          // blanks and a sign
    [InlineData("{\"adstype\":[{\"type\":2}]}", 2, "0,0,1,1,0,0,0,0")]                 // an unquoted number is read too
    [InlineData("{\"adstype\":[{\"type\":\"3\"}]}", 3, "1,1,0,0,0,0,0,0")]            // other codes leave the flags
    [InlineData("{\"adstype\":[{\"type\":\"-2147483648\"}]}", int.MinValue, "1,1,0,0,0,0,0,0")]
    [InlineData("{\"extra\":true,\"adstype\":[{\"type\":\"2\",\"note\":\"x\"}]}", 2, "0,0,1,1,0,0,0,0")]
    public void A_valid_document_stores_the_code_and_moves_only_the_interstitial_and_banner_flags(string doc, int code, string flags)
    {
        var (r, _) = Apply(doc);
        using (r)
        {
            var s = State(r.Services.Prefs);
            Assert.Equal(code, s[0]);
            Assert.Equal(code, s[1]);
            Assert.Equal(flags, string.Join(",", s.Skip(2)));
        }
    }

    [Theory]
    [InlineData("{\"adstype\":[{\"type\":\"abc\"}]}")]
    [InlineData("{\"adstype\":[{\"type\":\"2147483648\"}]}")]
    [InlineData("{\"adstype\":[{\"type\":\"2.0\"}]}")]
    [InlineData("{\"adstype\":[{\"type\":\"2\\u0000\"}]}")]
    [InlineData("{\"adstype\":[{\"type\":\"\"}]}")]
    [InlineData("{\"adstype\":[{}]}")]
    [InlineData("{\"adstype\":[null]}")]
    [InlineData("{\"adstype\":[{\"type\":[2]}]}")]
    [InlineData("{\"adstype\":{\"type\":\"2\"}}")]
    [InlineData("{\"other\":[]}")]
    [InlineData("[{\"type\":\"2\"}]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"adstype\":[{\"type\":\"2\"}]")]
    public void A_rejected_document_changes_neither_the_code_nor_any_flag(string doc)
    {
        var (r, before) = Apply(doc);
        using (r)
        {
            Assert.Equal(before, State(r.Services.Prefs));
            Assert.Contains(r.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Ad-type document", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_bad_element_after_good_ones_keeps_their_code_but_skips_the_flag_step()
    {
        var (r, before) = Apply("{\"adstype\":[{\"type\":\"2\"},{\"type\":\"x\"},{\"type\":\"1\"}]}");
        using (r)
        {
            var s = State(r.Services.Prefs);
            Assert.Equal(2, s[0]);
            Assert.Equal(2, s[1]);
            Assert.Equal(before.Skip(2), s.Skip(2));
        }
    }

    [Fact]
    public void An_empty_array_changes_no_code_and_restates_the_flags_of_the_current_code()
    {
        var (r, _) = Apply("{\"adstype\":[]}");
        using (r)
        {
            r.Services.Prefs.SetInt(PrefKeys.Play_Interstitial, 0);
            new GameObject("reader2").AddComponent<JSon_Controller>().Process_Adstype_Data("{\"adstype\":[]}");
            Assert.Equal(1, AdsController.Require().AdsType_server);
            Assert.Equal(1, r.Services.Prefs.GetInt(PrefKeys.Play_Interstitial));
        }
    }

    /// <summary>Counts the writes under one key, so a long document shows whether it hits the store once or per element.</summary>
    private sealed class WriteCounter : IPreferenceStore
    {
        private readonly InMemoryPreferenceStore _inner = new();
        public int CodeWrites;
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { if (key == PrefKeys.AdsType_server) CodeWrites++; _inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
    }

    private static string Elements(int n, Func<int, string> type) =>
        "{\"adstype\":[" + string.Join(",", Enumerable.Range(0, n).Select(i => "{\"type\":\"" + type(i) + "\"}")) + "]}";

    // elements, the code of element i, stored code afterwards (1 = unchanged), store writes of the code, refused
    [Theory]
    [InlineData(AdTypeDocument.MaxElements, "alternate", 2, 1, false)]       // the largest accepted document: one write, the last element wins
    [InlineData(AdTypeDocument.MaxElements + 1, "alternate", 1, 0, true)]    // one more is refused before anything is stored
    [InlineData(50_000, "alternate", 1, 0, true)]                            // a megabyte of elements costs one log line
    [InlineData(10, "bad at 4", 2, 1, false)]                                // a bad element keeps the code of the good ones before it, written once
    public void The_code_is_stored_once_per_document_and_an_overlong_one_is_refused(int n, string pattern, int code, int writes, bool refused)
    {
        var prefs = new WriteCounter();
        using var r = AdScenario.Home(prefs: prefs);
        prefs.CodeWrites = 0;
        string Type(int i) => pattern == "bad at 4" && i == 4 ? "x" : (i % 2 == 0 ? "1" : "2");
        new GameObject("reader").AddComponent<JSon_Controller>().Process_Adstype_Data(Elements(n, Type));
        Assert.Equal(code, AdsController.Require().AdsType_server);
        Assert.Equal(code, prefs.GetInt(PrefKeys.AdsType_server));
        Assert.Equal(writes, prefs.CodeWrites);
        var errors = r.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("Ad-type document", StringComparison.Ordinal)).ToArray();
        Assert.Equal(refused || pattern == "bad at 4" ? 1 : 0, errors.Length);
        if (refused) Assert.Contains($"{n} elements", errors[0].Message);
    }

    /// <summary>Hostile documents: truncations, deep nesting, huge numbers, wrong types, NUL bytes, megabyte strings.</summary>
    private static readonly Gen<string> Hostile = Gen.OneOf(
        // truncated or mangled valid documents
        Gen.Int[0, 40].Select(n => "{\"adstype\":[{\"type\":\"2\"},{\"type\":\"1\"}]}"[..Math.Min(n, 38)]),
        // deep nesting, around and inside the array
        Gen.Int[1, 2000].Select(d => new string('[', d) + new string(']', d)),
        Gen.Int[1, 400].Select(d => "{\"adstype\":[{\"type\":" + new string('[', d) + "\"2\"" + new string(']', d) + "}]}"),
        Gen.Int[60, 300].Select(d => string.Concat(Enumerable.Repeat("{\"adstype\":", d)) + "[]" + new string('}', d)),
        // huge or odd numbers, as text and as JSON numbers
        Gen.OneOf(Gen.Long.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)), Gen.Double.Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
                Gen.Const("99999999999999999999999"), Gen.Const("1e400"), Gen.Const("-0"), Gen.Const("0x2"))
            .SelectMany(n => Gen.Bool.Select(quoted => "{\"adstype\":[{\"type\":" + (quoted ? "\"" + n + "\"" : n) + "}]}")),
        // wrong types everywhere
        Gen.OneOf(Gen.Const("true"), Gen.Const("null"), Gen.Const("{}"), Gen.Const("[]"), Gen.Const("\"2\""), Gen.Const("12"))
            .SelectMany(v => Gen.Int[0, 2].Select(where => where switch
            {
                0 => "{\"adstype\":" + v + "}",
                1 => "{\"adstype\":[" + v + "]}",
                _ => "{\"adstype\":[{\"type\":" + v + "}]}",
            })),
        // NUL bytes and control characters, raw and escaped
        Gen.String[Gen.Char[(char)0, (char)40], 0, 40].Select(s => "{\"adstype\":[{\"type\":\"" + s + "\"}]}"),
        Gen.Int[0, 5].Select(n => "{\"adstype\":[{\"type\":\"" + string.Concat(Enumerable.Repeat("\\u0000", n)) + "2\"}]}"),
        // megabyte strings as values and as member names
        Gen.Int[1, 3].Select(n => "{\"adstype\":[{\"type\":\"" + new string('7', n << 19) + "\"}]}"),
        Gen.Int[1, 3].Select(n => "{\"" + new string('a', n << 19) + "\":1,\"adstype\":[{\"type\":\"x\"}]}"),
        // plain noise
        Gen.String[0, 200]);

    private static Gen<T> AnyOf<T>(params T[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    /// <summary>Documents close to valid ones: a few elements whose codes are near-integers, blanks, signs and odd members.</summary>
    private static readonly Gen<string> NearlyValid =
        Gen.OneOf(
                Gen.Int.Select(n => "\"" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\""),
                Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                Gen.String[AnyOf('0', '1', '2', '9', '+', '-', ' ', '\t', 'x', '.', ','), 0, 12].Select(t => "\"" + t + "\""),
                AnyOf("\"2\\u0000\"", "\"\\u00a02\"", "\"\\u0663\"", "\"2\\n\"", "null", "true", "{}", "[1]", "2.0", "-0", "1e1"))
            .SelectMany(type => AnyOf("", ",\"type\":\"1\"", ",\"Type\":\"1\"", ",\"note\":[{}]")
                .Select(more => "{\"type\":" + type + more + "}"))
            .Array[0, 4]
            .SelectMany(elements => AnyOf("", "\"adstype\":null,", "\"extra\":{\"adstype\":5},", "\"AdsType\":[],")
                .Select(before => "{" + before + "\"adstype\":[" + string.Join(",", elements) + "]}"));

    [Fact]
    public void Any_document_leaves_the_code_and_flags_the_rule_gives_and_never_throws()
    {
        using var r = AdScenario.Home();
        var reader = new GameObject("reader").AddComponent<JSon_Controller>();
        var prefs = r.Services.Prefs;
        Gen.OneOf(Hostile, NearlyValid).Sample(doc =>
        {
            // start every case from code 1 with its seeded flags
            prefs.SetInt(PrefKeys.AdsType_server, 1);
            AdPlacement.Seed();
            var before = State(prefs);
            reader.Process_Adstype_Data(doc);
            var expected = AdTypeRule.Apply(doc, before[0], Flags, before[2..]);
            return State(prefs).SequenceEqual(expected);
        }, iter: 3000, threads: 1);
        Assert.Equal(0, r.Host.ExceptionCount);
    }
}
