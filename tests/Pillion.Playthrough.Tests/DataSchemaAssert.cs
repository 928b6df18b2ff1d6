using System.Text.Json;
using Json.Schema;

namespace Pillion.Playthrough.Tests;

/// <summary>The checks every data file kind shares: its published schema is the one its records make, and every shipped file passes it.</summary>
static class DataSchemaAssert
{
    /// <summary>The schema at <paramref name="shippedPath"/> is <paramref name="made"/>; if not, the fresh one is written beside the tests to copy over <paramref name="sourcePath"/>.</summary>
    public static void Published(string made, string shippedPath, string sourcePath)
    {
        string shipped = File.ReadAllText(shippedPath).ReplaceLineEndings("\n");
        if (shipped == made) return;
        string fresh = Path.Combine(AppContext.BaseDirectory, Path.GetFileName(shippedPath) + ".made");
        File.WriteAllText(fresh, made);
        Assert.Fail($"{sourcePath} is out of date with the records; the records make {fresh}: copy it over.");
    }

    /// <summary>Each of <paramref name="files"/> names the schema <paramref name="schemaName"/> and passes the one at <paramref name="schemaPath"/>.</summary>
    public static void FilesPass(string schemaPath, string schemaName, IReadOnlyList<string> files)
    {
        var schema = JsonSchema.FromText(File.ReadAllText(schemaPath));
        Assert.NotEmpty(files);
        Assert.DoesNotContain(files, f => f.EndsWith(schemaName, StringComparison.Ordinal));
        foreach (string file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(schemaName, doc.RootElement.GetProperty("$schema").GetString());
            var result = schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
            Assert.True(result.IsValid, $"{Path.GetFileName(file)}: " + string.Join("; ",
                (result.Details ?? []).Where(d => d.Errors != null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))));
        }
    }
}
