/*
 * Ties the warm-up's number of rotations to the compile threshold in the built game's runtime
 * configuration, and checks that the warm-up's result equals the same sum worked out here with
 * MathUtil.Euler.
 */
using System.Text.Json;
using Pillion.Engine;
using Xunit;

namespace Pillion.App.Tests;

/// <summary>The warm-up's rotations reach the full compile of the framework's sine and cosine before a ride needs them.</summary>
public class RotationWarmUpTests
{
    [Fact]
    public void TheWarmUpCallsTheRotationMoreOftenThanTheGameCompilesAMethodFullyAfter()
    {
        var config = Path.ChangeExtension(AppProcess.Dll, ".runtimeconfig.json");
        using var json = JsonDocument.Parse(File.ReadAllText(config));
        var threshold = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties")
            .GetProperty("System.Runtime.TieredCompilation.CallCountThreshold");
        // The setting may be written in the JSON as a number or as a string.
        int calls = threshold.ValueKind == JsonValueKind.Number ? threshold.GetInt32() : int.Parse(threshold.GetString()!);

        Assert.True(PhysicsWarmUp.RotationCalls > calls, $"{PhysicsWarmUp.RotationCalls} rotations, a method is compiled fully after {calls} calls");
    }

    [Fact]
    public void TheWarmUpsRotationsAreTheGamesOwn()
    {
        var sum = System.Numerics.Quaternion.Zero;
        // Angles and order must match the warm-up's own loop, because the float sums are compared
        // exactly.
        for (int i = 0; i < PhysicsWarmUp.RotationCalls; i++) sum += MathUtil.Euler(i * 0.9f - 180f, i * 1.7f, i * -0.3f);

        Assert.Equal(sum, PhysicsWarmUp.Rotations());
        // Rules out two sums that agree just because both are zero.
        Assert.NotEqual(System.Numerics.Quaternion.Zero, sum);
    }
}
