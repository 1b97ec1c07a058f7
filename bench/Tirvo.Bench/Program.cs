/*
 * Runs a probe directly when the first argument names one, then returns; other arguments go
 * unchanged to BenchmarkDotNet's switcher, which selects among this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;
using Tirvo.Bench.Gltf;

if (args.Length > 0 && args[0] == "--gltf-frames")
{
    GltfFrameProbe.Run();
    return;
}
if (args.Length > 0 && args[0] == "--gltf-profile")
{
    GltfImportProfile.Run();
    GltfImportProfile.RunImporter();
    return;
}
if (args.Length > 0 && args[0] == "--gltf-memory")
{
    GltfMemoryProbe.Run();
    return;
}
if (args.Length > 0 && args[0] == "--gltf-shared")
{
    GltfSharedMeshProbe.Run();
    return;
}
if (args.Length > 0 && args[0] == "--gltf-pair")
{
    // An optional second argument replaces 25; non-numeric text throws.
    GltfImportPair.Run(args.Length > 1 ? int.Parse(args[1]) : 25);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
