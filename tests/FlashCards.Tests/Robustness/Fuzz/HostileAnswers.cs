/*
 * Corrupts a share of the portal's answers so that a run can be repeated from its seed. Reset sets
 * the seed and the rate, then Rewrite draws for each answer whether to touch it and how, and Apply
 * changes the answer in place. Some kinds work on bytes, status or timing and return early; the
 * others parse the body as JSON, change one token and write it back. All draws come from one
 * generator, so a seed gives the same damage only if the answers arrive in the same order.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace FlashCards.Robustness;

/// <summary>Turns the portal's answers into hostile ones, drawn from a seeded generator: truncation, type swaps,
/// missing or extra members, huge numbers and strings, path-like ids, error statuses with and without the portal's
/// error header, slow and cut connections, garbage pictures.</summary>
public sealed class HostileAnswers
{
    /// <summary>
    /// These names are both the keys of Applied and the cases in Apply, so a new kind needs a case
    /// there. Adding or reordering names changes what an existing seed produces.
    /// </summary>
    public static readonly string[] Kinds =
    {
        "truncate", "type-swap", "drop-member", "extra-member", "huge-number", "huge-string", "path-id",
        "error-status", "slow", "cut", "garbage-picture",
    };

    private static readonly object[] HugeNumbers =
    {
        BigInteger.Parse("99999999999999999999999999999999999"), long.MaxValue, long.MinValue, -1e308, 1e308,
        4294967295L, -1L, 253402400000000L, double.Epsilon,
    };

    /// <summary>
    /// Texts that change meaning once joined into a path or address: parent steps, both slash
    /// styles, a null character, percent-encoding and a blank.
    /// </summary>
    private static readonly string[] PathIds =
    {
        "/../UserData", "../../../../tmp/x", "a/b", "..", "..\\..\\x", "x\u0000y", "%2e%2e%2fUserData", "/etc/passwd", " ",
    };

    /// <summary>
    /// Guards the generator, the rate and the counters: Random is not thread-safe, and answers may
    /// arrive on several threads.
    /// </summary>
    private readonly object _gate = new();
    private Random _random = new(0);
    private double _rate;

    /// <summary>How often each kind was applied.</summary>
    public Dictionary<string, int> Applied { get; } = Kinds.ToDictionary(k => k, _ => 0);
    /// <summary>
    /// Counts untouched answers too. Reset leaves this and Applied alone, so totals add up over
    /// several seeds.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>Restarts the draws for one seed; <paramref name="rate"/> is the share of answers made hostile.</summary>
    public void Reset(int seed, double rate)
    {
        lock (_gate)
        {
            _random = new Random(seed);
            _rate = rate;
        }
    }

    /// <summary>
    /// Null means the answer stays as it was; otherwise the same object comes back, modified.
    /// </summary>
    public ProxyAnswer? Rewrite(string target, ProxyAnswer answer)
    {
        lock (_gate)
        {
            Requests++;
            // The draw lies in [0, 1), so rate 0, the value before Reset, changes nothing and rate
            // 1 changes each answer.
            if (_random.NextDouble() >= _rate) return null;
            var picture = target.Contains("/images/", StringComparison.Ordinal) || target.Contains("/avatars/", StringComparison.Ordinal)
                || (answer.ContentType?.StartsWith("image/", StringComparison.Ordinal) ?? false);
            // Pictures get garbage in about 55% of cases: half directly, plus one in eleven of the
            // other half. Other answers skip the extra draw.
            var kind = picture && _random.NextDouble() < 0.5 ? "garbage-picture" : Kinds[_random.Next(Kinds.Length)];
            Applied[kind]++;
            Apply(kind, answer, picture);
            return answer;
        }
    }

    private void Apply(string kind, ProxyAnswer answer, bool picture)
    {
        switch (kind)
        {
            case "truncate":
                // The new length is below the old one, so at least one byte is lost; an empty body
                // stays empty.
                answer.Body = answer.Body[..(answer.Body.Length == 0 ? 0 : _random.Next(answer.Body.Length))];
                return;
            case "slow":
                answer.Delay = TimeSpan.FromMilliseconds(_random.Next(100, 1200));
                return;
            case "cut":
                // The body stays whole here; only the point where the connection breaks is set,
                // short of the full length.
                answer.CutAfter = answer.Body.Length == 0 ? 0 : _random.Next(answer.Body.Length);
                return;
            case "garbage-picture":
                var garbage = new byte[_random.Next(0, 4096)];
                _random.NextBytes(garbage);
                // half of them look like a picture at first sight
                if (_random.NextDouble() < 0.5 && garbage.Length >= 8) new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(garbage, 0);
                answer.Body = garbage;
                if (picture) answer.ContentType = "image/png";
                return;
            case "error-status":
                // The bound 10 must follow the number of statuses in the array.
                answer.Status = new[] { 400, 401, 403, 404, 418, 429, 500, 502, 503, 504 }[_random.Next(10)];
                if (_random.NextDouble() < 0.5)
                {
                    answer.Headers["norvane-error"] = _random.NextDouble() < 0.5 ? "bad_request" : new string('e', 3000);
                    // With the header, the body is a proper message, a very long one, one of the
                    // wrong type, or broken JSON. Without it, the original body stays.
                    answer.Body = Encoding.UTF8.GetBytes(_random.Next(4) switch
                    {
                        0 => "{\"translation\":\"Erreur du portail.\"}",
                        1 => "{\"translation\":" + new JValue(new string('é', 100_000)).ToString(Formatting.None) + "}",
                        2 => "{\"translation\":12}",
                        _ => "{\"translation\":",
                    });
                }
                else
                {
                    answer.Headers.Remove("norvane-error");
                }
                return;
        }
        JToken root;
        try
        {
            root = JToken.Parse(Encoding.UTF8.GetString(answer.Body));
        }
        catch (JsonException)
        {
            // A body that is not JSON cannot be edited by member, so it is halved instead.
            answer.Body = answer.Body[..(answer.Body.Length / 2)];
            return;
        }
        // A bare value at the root has no descendants and is listed alone.
        var all = root is JContainer container ? container.DescendantsAndSelf().ToList() : new List<JToken> { root };
        var values = all.OfType<JValue>().ToList();
        var objects = all.OfType<JObject>().ToList();
        // A kind with no candidate matches no case, and the body is only written back in compact
        // form.
        switch (kind)
        {
            case "type-swap" when values.Count > 0:
                Replace(values[_random.Next(values.Count)], _random.Next(6) switch
                {
                    0 => new JValue("texte"),
                    1 => new JValue(42),
                    2 => JValue.CreateNull(),
                    3 => new JArray(1, "deux"),
                    4 => new JObject { ["a"] = 1 },
                    _ => new JValue(true),
                });
                break;
            case "drop-member" when objects.Count > 0:
                var holder = objects[_random.Next(objects.Count)];
                var members = holder.Properties().ToList();
                if (members.Count > 0) members[_random.Next(members.Count)].Remove();
                break;
            case "extra-member" when objects.Count > 0:
                objects[_random.Next(objects.Count)]["extra" + _random.Next(1000)] = new JArray(new string('x', 1000), 1e300, JValue.CreateNull());
                break;
            case "huge-number" when values.Count > 0:
                Replace(values[_random.Next(values.Count)], new JValue(HugeNumbers[_random.Next(HugeNumbers.Length)]));
                break;
            case "huge-string" when values.Count > 0:
                // From 100,000 to 999,999 characters; 'é' takes two bytes in UTF-8, which doubles
                // the size sent.
                Replace(values[_random.Next(values.Count)], new JValue(new string(_random.NextDouble() < 0.5 ? 'é' : 'x', _random.Next(100_000, 1_000_000))));
                break;
            case "path-id" when values.Count > 0:
                // ids first: they name files on the device
                var ids = values.Where(v => v.Parent is JProperty p && p.Name.Contains("id", StringComparison.OrdinalIgnoreCase)).ToList();
                // Four times in five an id is chosen when there is one; otherwise the draw covers
                // all values.
                var pool = ids.Count > 0 && _random.NextDouble() < 0.8 ? ids : values;
                Replace(pool[_random.Next(pool.Count)], new JValue(PathIds[_random.Next(PathIds.Length)]));
                break;
        }
        answer.Body = Encoding.UTF8.GetBytes(root.ToString(Formatting.None));
    }

    private static void Replace(JValue value, JToken by)
    {
        // A root value has no parent, and Json.NET throws when asked to replace one, so it is left
        // unchanged.
        if (value.Parent == null) return;
        value.Replace(by);
    }
}
