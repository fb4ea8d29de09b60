// Sends --render or --interface to its own measurement without the flag; otherwise BenchmarkDotNet
// receives all the arguments.
if (args.Length > 0 && args[0] == "--render")
{
    return CityShift.Benchmarks.Rendering.RenderSpeed.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--interface")
{
    return CityShift.Benchmarks.Interface.InterfaceSpeed.Run(args[1..]);
}

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
