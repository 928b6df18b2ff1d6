using System.ComponentModel;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Schema;
using System.Text.Json.Serialization.Metadata;

namespace Pillion.Content.Data;

/// <summary>
/// Reads a data file strictly into its records (System.Text.Json, generated code), collecting
/// every problem as one line "file: field: problem" (e.g. "city.json: levels[0].pickUps[1].numSec:
/// is missing."). The file's JSON is checked against the records' own contract first, so a
/// misspelt member, a missing one or a wrong kind of value is named with its place in the file;
/// only a file with no such problem is read into records. Safe on any thread.
/// </summary>
public static class DataFile
{
    static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The records of <paramref name="json"/>, or null with the problems added to <paramref name="problems"/>.</summary>
    public static T? Read<T>(string json, string file, JsonTypeInfo<T> info, List<string> problems) where T : class
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException ex)
        {
            problems.Add($"{file}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
            return null;
        }
        using (doc) return ReadElement(doc.RootElement, file, "", info, problems);
    }

    /// <summary>
    /// The records of one part of a file found at <paramref name="at"/> ("" for the whole file),
    /// checked as <see cref="Read{T}"/> checks a file; null with the problems added when it is not good.
    /// </summary>
    public static T? ReadElement<T>(JsonElement element, string file, string at, JsonTypeInfo<T> info, List<string> problems) where T : class
    {
        int before = problems.Count;
        new Walker(file, info.Options, problems).Check(element, info, at, root: at.Length == 0);
        if (problems.Count > before) return null;
        try { return element.Deserialize(info) ?? throw new JsonException("the file is empty"); }
        catch (JsonException ex)
        {
            // the contract check above should have caught it; still one line, never a crash
            string path = ex.Path?.TrimStart('$', '.') ?? "";
            problems.Add($"{file}: {(at.Length == 0 ? (path.Length == 0 ? "(top)" : path) : path.Length == 0 ? at : at + "." + path)}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The JSON Schema of a data file kind, made from its records: descriptions from their
    /// [Description] attributes, vectors as three numbers, no nulls, unknown members refused.
    /// It is published beside the files so an editor completes and checks them as they are written.
    /// </summary>
    public static string Schema(JsonTypeInfo info, string title) => Text(SchemaRoot(SchemaNode(info), title));

    /// <summary>A schema's top: the draft it is written to and its title before the rest.</summary>
    public static JsonObject SchemaRoot(JsonObject schema, string title)
    {
        schema.Insert(0, "$schema", "https://json-schema.org/draft/2020-12/schema");
        schema.Insert(1, "title", title);
        return schema;
    }

    /// <summary>A schema as the file beside the data holds it: indented, ending in a new line.</summary>
    public static string Text(JsonNode schema) =>
        schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";

    /// <summary>The schema of one record type, made as <see cref="Schema"/> makes a file's, without its top.</summary>
    public static JsonObject SchemaNode(JsonTypeInfo info)
    {
        var options = new JsonSchemaExporterOptions
        {
            TreatNullObliviousAsNonNullable = true,
            TransformSchemaNode = (context, node) =>
            {
                if (node is not JsonObject schema) return node;
                // the files never hold null: a missing optional member takes its default
                if (schema["type"] is JsonArray types && types.Any(t => t?.GetValue<string>() == "null"))
                {
                    var rest = types.Select(t => t!.GetValue<string>()).Where(t => t != "null").ToList();
                    schema["type"] = rest.Count == 1 ? rest[0] : new JsonArray(rest.Select(t => (JsonNode)t).ToArray());
                }
                if (context.TypeInfo.Type == typeof(float[])) { schema["minItems"] = 3; schema["maxItems"] = 3; }
                ICustomAttributeProvider? described = context.PropertyInfo?.AttributeProvider ?? (context.Path.IsEmpty ? context.TypeInfo.Type : null);
                if (described?.GetCustomAttributes(typeof(DescriptionAttribute), false) is [DescriptionAttribute d, ..])
                    schema.Insert(0, "description", d.Description);
                return schema;
            },
        };
        return (JsonObject)info.Options.GetJsonSchemaAsNode(info.Type, options);
    }

    /// <summary>One problem as a line: "file: field: problem." (a question keeps its mark).</summary>
    public static string Line(string file, string at, string what) => $"{file}: {(at.Length == 0 ? "(top)" : at)}: {what}{(what.EndsWith('?') ? "" : ".")}";

    /// <summary>The data files in <paramref name="folder"/> in name order, the schemas beside them left out.</summary>
    public static string[] Files(string folder) =>
        Directory.GetFiles(folder, "*.json")
            .Where(f => !f.EndsWith(".schema.json", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).ToArray();

    sealed class Walker(string file, JsonSerializerOptions options, List<string> problems)
    {
        void Problem(string at, string what) => problems.Add(Line(file, at, what));

        static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

        public void Check(JsonElement e, JsonTypeInfo info, string at, bool root = false)
        {
            var type = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
            if (type == typeof(float[])) { Vector(e, at); return; }
            if (type == typeof(JsonElement)) return; // read later by whoever knows its shape (a scene object by its kind)
            switch (info.Kind)
            {
                case JsonTypeInfoKind.Object: Object(e, info, at, root); return;
                case JsonTypeInfoKind.Enumerable:
                    if (e.ValueKind != JsonValueKind.Array) { Problem(at, "must be a list"); return; }
                    var items = options.GetTypeInfo(info.ElementType!);
                    int i = 0;
                    foreach (var item in e.EnumerateArray()) Check(item, items, $"{at}[{i++}]");
                    return;
                default: Value(e, type, at); return;
            }
        }

        void Object(JsonElement e, JsonTypeInfo info, string at, bool root)
        {
            if (e.ValueKind != JsonValueKind.Object) { Problem(at, "must be an object"); return; }
            var known = info.Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
            var unknown = e.EnumerateObject().Select(m => m.Name).Where(n => !known.ContainsKey(n)).ToList();
            var missing = info.Properties.Where(p => p.IsRequired && !e.TryGetProperty(p.Name, out _)).Select(p => p.Name).ToList();
            string thing = root ? "the file" : Thing(info.Type);
            foreach (string name in missing)
            {
                // a misspelt required member shows as missing, with the stray name beside it
                string stray = unknown.Count == 0 ? "" : $" {string.Join(", ", unknown.Select(u => $"\"{u}\""))} {(unknown.Count == 1 ? "is not a field" : "are not fields")} of {thing}.";
                problems.Add($"{file}: {Join(at, name)}: is missing.{stray}");
                unknown.Clear();
            }
            foreach (string name in unknown)
            {
                string? near = Nearest(name, known.Keys);
                Problem(Join(at, name), $"is not a field of {thing}{(near == null ? $" (its fields: {string.Join(", ", known.Keys.Where(k => k != "$schema"))})" : $"; did you mean \"{near}\"?")}");
            }
            foreach (var member in e.EnumerateObject())
                if (known.TryGetValue(member.Name, out var property))
                    Check(member.Value, options.GetTypeInfo(property.PropertyType), Join(at, member.Name));
        }

        void Value(JsonElement e, Type type, string at)
        {
            if (type == typeof(string)) { if (e.ValueKind != JsonValueKind.String) Problem(at, "must be text"); }
            else if (type == typeof(bool)) { if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Problem(at, "must be true or false"); }
            else if (type == typeof(int)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)) Problem(at, "must be a whole number"); }
            else if (type == typeof(float)) { if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) Problem(at, "must be a number"); }
            else Problem(at, $"cannot be read (no reader for {type.Name})");
        }

        void Vector(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                Problem(at, "must be three numbers [x, y, z]");
            else if (e.EnumerateArray().Any(x => !float.IsFinite(x.GetSingle())))
                Problem(at, "must be finite numbers");
        }
    }

    /// <summary>"a pick-up" for PickUpRecord: how an error names an object of a record type.</summary>
    internal static string Thing(Type type)
    {
        string name = type.Name.EndsWith("Record", StringComparison.Ordinal) ? type.Name[..^"Record".Length] : type.Name;
        var words = new StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append('-');
            words.Append(char.ToLowerInvariant(c));
        }
        return ("aeiou".Contains(words[0]) ? "an " : "a ") + words;
    }

    /// <summary>The known name a misspelling most likely meant: at most two edits away (case aside).</summary>
    internal static string? Nearest(string name, IEnumerable<string> known) =>
        known.Select(k => (k, d: Distance(name.ToLowerInvariant(), k.ToLowerInvariant())))
            .Where(p => p.d <= Math.Min(2, Math.Max(1, p.k.Length / 3)))
            .OrderBy(p => p.d).Select(p => p.k).FirstOrDefault();

    static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = up;
            }
        }
        return row[b.Length];
    }
}

/// <summary>A data file that cannot be used; the message is its first problem, naming the file and the field.</summary>
public class DataFileException : Exception
{
    public DataFileException(string message, Exception? inner = null) : base(message, inner) => Problems = [message];

    /// <summary>A file's problems, one line each; the message is the first.</summary>
    public DataFileException(IReadOnlyList<string> problems) : base(problems[0]) => Problems = problems;

    /// <summary>Every problem found, one line each as "file: field: problem".</summary>
    public IReadOnlyList<string> Problems { get; }
}
