using System.Numerics;
using System.Text.RegularExpressions;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>
/// The values the scene shader passes from its vertices to its pixels, per build: each costs the
/// software renderer setup per triangle and work per pixel, so a build has only those it uses.
/// </summary>
public sealed class SceneShaderInputsTests
{
    [Theory]
    // without shadows the sun's light joins the sky's in the vertex stage
    [InlineData(0, false, "fragSky fragAlpha fragFog")]
    [InlineData(0, true, "fragUV fragSky fragAlpha fragFog")]
    [InlineData(1, false, "fragSky fragSun fragAlpha fragFog fragLight")]
    [InlineData(4, true, "fragUV fragSky fragSun fragAlpha fragFog fragLight")]
    [InlineData(16, false, "fragSky fragSun fragAlpha fragFog fragLight")]
    public void APixelGetsOnlyWhatItsBuildUses(int taps, bool textured, string expected)
    {
        foreach (bool compare in new[] { false, true })
            foreach (bool worldSpace in new[] { false, true })
            {
                var inputs = Declared(Shaders.SceneFragment(taps, textured, compare, worldSpace), "in");
                var outputs = Declared(Shaders.SceneVertex(taps, textured, compare, worldSpace), "out");
                Assert.Equal(expected, string.Join(' ', inputs));
                // and the vertex stage hands on exactly those
                Assert.Equal(expected, string.Join(' ', outputs));
            }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    [InlineData(16, true)]
    public void ThePointInTheShadowMapReachesAPixelAsThreeValues(int taps, bool compare)
    {
        // the sun's view is orthographic: no fourth value to divide by
        Assert.Contains(Preprocess(Shaders.SceneFragment(taps, true, compare, true)), l => l.Trim() == "in vec3 fragLight;");
        Assert.DoesNotContain("fragLight.w", Shaders.SceneFragment(taps, true, compare, true));
        var view = ShadowPlacement.Place(new Vector3(120f, 3f, -40f), new Vector3(0.4f, -0.75f, 0.52f), 45f, 1024);
        foreach (var p in new[] { new Vector3(120f, 0f, -40f), new Vector3(80f, 30f, 5f), new Vector3(-300f, -2f, 900f) })
            Assert.Equal(1f, Vector4.Transform(new Vector4(p, 1f), view.ViewProjection).W, 5);
    }

    [Fact]
    public void TheHorizonsShaderReadsNoTexture()
    {
        Assert.DoesNotContain("sampler", Shaders.ColorFragment);
        Assert.Equal(["fragColor"], Declared(Shaders.ColorFragment, "in"));
    }

    /// <summary>The names declared <paramref name="qualifier"/> in the source as the GLSL preprocessor leaves it.</summary>
    internal static List<string> Declared(string source, string qualifier)
    {
        var names = new List<string>();
        foreach (var line in Preprocess(source))
        {
            var m = Regex.Match(line, $@"^\s*{qualifier}\s+\w+\s+(\w+)\s*;");
            if (m.Success && !m.Groups[1].Value.StartsWith("vertex", StringComparison.Ordinal)) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    /// <summary>The lines kept by the source's #if, #elif, #else and #endif under its own #defines (the few forms the scene shader uses).</summary>
    internal static IEnumerable<string> Preprocess(string source)
    {
        var defines = new Dictionary<string, int>();
        // per open #if: whether its enclosing lines are kept, whether a branch was taken, whether this one is
        var stack = new Stack<(bool outer, bool taken, bool on)>();
        bool on = true;
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("#define ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (on) defines[parts[1]] = int.Parse(parts[2]);
            }
            else if (line.StartsWith("#if ", StringComparison.Ordinal))
            {
                bool c = on && Holds(line[4..], defines);
                stack.Push((on, c, c));
                on = c;
            }
            else if (line.StartsWith("#elif ", StringComparison.Ordinal))
            {
                var (outer, taken, _) = stack.Pop();
                bool c = outer && !taken && Holds(line[6..], defines);
                stack.Push((outer, taken || c, c));
                on = c;
            }
            else if (line == "#else")
            {
                var (outer, taken, _) = stack.Pop();
                stack.Push((outer, true, outer && !taken));
                on = outer && !taken;
            }
            else if (line == "#endif") on = stack.Pop().outer;
            else if (on) yield return raw;
        }
    }

    static bool Holds(string condition, Dictionary<string, int> defines)
    {
        foreach (var term in condition.Split("&&"))
        {
            var m = Regex.Match(term.Trim(), @"^(!?)(\w+)(?:\s*(>|==)\s*(\d+))?$");
            Assert.True(m.Success, $"a condition the test does not read: {term}");
            int value = defines[m.Groups[2].Value];
            bool holds = m.Groups[3].Value switch
            {
                ">" => value > int.Parse(m.Groups[4].Value),
                "==" => value == int.Parse(m.Groups[4].Value),
                _ => value != 0,
            };
            if (m.Groups[1].Value == "!") holds = !holds;
            if (!holds) return false;
        }
        return true;
    }
}
