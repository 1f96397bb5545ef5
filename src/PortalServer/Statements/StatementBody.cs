using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>
/// The body the application posts: { "version": text, "anonym": bool, "statements": [statement…] },
/// each statement an object with an "actor" (object or null), a "verb" with an "id", and an "object".
/// </summary>
public static class StatementBody
{
    private static readonly JsonLoadSettings LOAD = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    /// <summary>The parsed body, or null with the reason it is refused.</summary>
    public static JObject? Parse(string text, out string? problem)
    {
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                // Texts stay as sent: dates and numbers are not rewritten on the way to the file.
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
            };
            token = JToken.ReadFrom(reader, LOAD);
            if (reader.Read()) throw new JsonReaderException("text after the body");
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
        problem = Check(token);
        return problem == null ? (JObject)token : null;
    }

    private static string? Check(JToken token)
    {
        if (token is not JObject body) return "the body is not an object";
        if (body["version"]?.Type != JTokenType.String) return "\"version\" must be a text";
        if (body["anonym"]?.Type != JTokenType.Boolean) return "\"anonym\" must be true or false";
        if (body["statements"] is not JArray statements) return "\"statements\" must be an array";
        for (var i = 0; i < statements.Count; i++)
        {
            if (statements[i] is not JObject statement) return $"statement {i} is not an object";
            if (!statement.TryGetValue("actor", out var actor) || actor.Type is not (JTokenType.Object or JTokenType.Null))
                return $"statement {i}: \"actor\" must be an object or null";
            if (statement["verb"] is not JObject verb || verb["id"]?.Type != JTokenType.String)
                return $"statement {i}: \"verb\" must be an object with an \"id\"";
            if (statement["object"] is not JObject target || target["objectType"]?.Type is not (JTokenType.String or null))
                return $"statement {i}: \"object\" must be an object";
        }
        return null;
    }
}
