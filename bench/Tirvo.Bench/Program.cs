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
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
