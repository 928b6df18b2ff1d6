/*
 * Runs the soak or load loop when the first argument names it, and otherwise hands all arguments
 * to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Pillion.Bench;

if (args is ["soak", ..])
{
    int loads = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 200;
    SceneSoak.Run(loads);
    return;
}
if (args is ["loads", ..])
{
    CityLoads.Run(args.Length > 1 && int.TryParse(args[1], out var count) && count > 0 ? count : 5);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
