/*
 * Pins importer failures to the error codes of scripts in two ways: by name across the whole enum,
 * and by number for four values sent through GltfCacheHooks and read back from GltfError.
 */
using Tirvo.Engine.Gltf;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.Gltf;

/// <summary>Each importer failure reaches scripts as the error code of the same meaning.</summary>
[Collection("Serial")]
public sealed class GltfErrorNumberTests
{
    [Fact]
    public void Every_import_failure_maps_to_the_error_code_of_its_name()
    {
        // Walking the enum means a failure added without a code of the same name fails here.
        foreach (var failure in Enum.GetValues<GltfImportFailure>())
            Assert.Equal(failure.ToString(), GltfCacheHooks.CodeOf(failure).ToString());
    }

    [Theory]
    [InlineData(GltfImportFailure.DownloadFailed, 1001)]
    [InlineData(GltfImportFailure.LoadCacheFailed, 1004)]
    [InlineData(GltfImportFailure.ExtensionUnsupported, 2008)]
    [InlineData(GltfImportFailure.CreatePrimitiveFailed, 2106)]
    public void Reported_failures_carry_the_numbers_scripts_read(GltfImportFailure failure, int code)
    {
        using var world = new GltfWorld();
        GltfCacheHooks.Instance.ReportError(failure, ["x", "y"]);
        Assert.Equal(code, GltfError.GetErrorCode());
    }
}
