using Tirvo.Engine.Gltf;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.Gltf;

/// <summary>The importer's failure points carry the numbers of the runtime's error codes, which the hook casts across.</summary>
public sealed class GltfErrorNumberTests
{
    [Fact]
    public void Every_import_failure_is_a_runtime_error_code_of_the_same_number()
    {
        foreach (var failure in Enum.GetValues<GltfImportFailure>())
            Assert.True(Enum.IsDefined((GltfErrorCode)(uint)failure), $"{failure} = {(uint)failure} has no GltfErrorCode");
    }
}
